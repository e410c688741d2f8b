#version 330
// A cheap edge smoothing over the finished scene, for software GL where FXAA costs too much: three
// reads (the pixel, the one above and the one to its right). Where the brightness jumps towards one
// of them, the pixel takes part of its colour, which softens a stair step by a fraction of a pixel;
// flat areas and soft gradients pass through. Unfiltered reads at the window's size; a smaller scene
// (a render scale below 1) is read filtered, so it still stretches smoothly.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 u_texel;
uniform int u_scaled;

out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

void main()
{
    vec3 c, n, e;
    if (u_scaled != 0)
    {
        c = texture(texture0, fragTexCoord).rgb;
        n = texture(texture0, fragTexCoord + vec2(0.0, u_texel.y)).rgb;
        e = texture(texture0, fragTexCoord + vec2(u_texel.x, 0.0)).rgb;
    }
    else
    {
        ivec2 top = textureSize(texture0, 0) - 1;
        ivec2 p = min(ivec2(gl_FragCoord.xy), top);
        c = texelFetch(texture0, p, 0).rgb;
        n = texelFetch(texture0, ivec2(p.x, min(p.y + 1, top.y)), 0).rgb;
        e = texelFetch(texture0, ivec2(min(p.x + 1, top.x), p.y), 0).rgb;
    }
    float lc = dot(c, LUMA);
    float dn = abs(dot(n, LUMA) - lc);
    float de = abs(dot(e, LUMA) - lc);
    vec3 other = dn >= de ? n : e;
    float amount = smoothstep(0.06, 0.3, max(dn, de)) * 0.4;
    finalColor = vec4(mix(c, other, amount), 1.0);
}
