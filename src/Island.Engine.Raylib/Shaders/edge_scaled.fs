#version 330
// The cheap edge smoothing of edge.fs for a scene drawn smaller than the frame buffer (a render scale
// below 1): the same three reads, filtered, so the stretched scene stays smooth.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 u_texel;

out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    vec3 n = texture(texture0, fragTexCoord + vec2(0.0, u_texel.y)).rgb;
    vec3 e = texture(texture0, fragTexCoord + vec2(u_texel.x, 0.0)).rgb;
    float lc = dot(c, LUMA);
    float dn = abs(dot(n, LUMA) - lc);
    float de = abs(dot(e, LUMA) - lc);
    vec3 other = dn >= de ? n : e;
    float amount = smoothstep(0.06, 0.3, max(dn, de)) * 0.4;
    finalColor = vec4(mix(c, other, amount), 1.0);
}
