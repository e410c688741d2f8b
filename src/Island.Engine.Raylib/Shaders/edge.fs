#version 330
// A cheap edge smoothing over the finished scene, for software GL where FXAA costs too much: three
// unfiltered reads (the pixel, the one above and the one to its right). Where the brightness jumps
// towards one of them, the pixel takes part of its colour, which softens a stair step by a fraction of
// a pixel; flat areas and soft gradients pass through. For a scene at the frame buffer's size
// (edge_scaled.fs reads a smaller one filtered, so it still stretches smoothly).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;

out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

void main()
{
    ivec2 top = textureSize(texture0, 0) - 1;
    ivec2 p = min(ivec2(gl_FragCoord.xy), top);
    vec3 c = texelFetch(texture0, p, 0).rgb;
    vec3 n = texelFetch(texture0, ivec2(p.x, min(p.y + 1, top.y)), 0).rgb;
    vec3 e = texelFetch(texture0, ivec2(min(p.x + 1, top.x), p.y), 0).rgb;
    float lc = dot(c, LUMA);
    float dn = abs(dot(n, LUMA) - lc);
    float de = abs(dot(e, LUMA) - lc);
    vec3 other = dn >= de ? n : e;
    float amount = smoothstep(0.06, 0.3, max(dn, de)) * 0.4;
    finalColor = vec4(mix(c, other, amount), 1.0);
}
