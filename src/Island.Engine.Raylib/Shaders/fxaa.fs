#version 330
// Fast approximate anti-aliasing over the finished scene: where neighbouring brightness changes
// sharply, blend along the edge's direction; flat areas pass through untouched.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 u_texel;

out vec4 finalColor;

float lumaOf(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 centre = texture(texture0, uv).rgb;
    float lc = lumaOf(centre);
    float l00 = lumaOf(texture(texture0, uv + vec2(-1.0, -1.0) * u_texel).rgb);
    float l10 = lumaOf(texture(texture0, uv + vec2(1.0, -1.0) * u_texel).rgb);
    float l01 = lumaOf(texture(texture0, uv + vec2(-1.0, 1.0) * u_texel).rgb);
    float l11 = lumaOf(texture(texture0, uv + vec2(1.0, 1.0) * u_texel).rgb);
    float low = min(lc, min(min(l00, l10), min(l01, l11)));
    float high = max(lc, max(max(l00, l10), max(l01, l11)));
    if (high - low < max(0.04, high * 0.15))
    {
        finalColor = vec4(centre, 1.0);
        return;
    }
    // The edge runs across the steepest brightness change.
    vec2 along = vec2((l01 + l11) - (l00 + l10), (l00 + l01) - (l10 + l11));
    float damp = max((l00 + l10 + l01 + l11) * 0.03125, 0.0078125);
    float scale = 1.0 / (min(abs(along.x), abs(along.y)) + damp);
    along = clamp(along * scale, vec2(-8.0), vec2(8.0)) * u_texel;
    vec3 inner = 0.5 * (texture(texture0, uv - along * (1.0 / 6.0)).rgb + texture(texture0, uv + along * (1.0 / 6.0)).rgb);
    vec3 outer = inner * 0.5 + 0.25 * (texture(texture0, uv - along * 0.5).rgb + texture(texture0, uv + along * 0.5).rgb);
    float lo = lumaOf(outer);
    finalColor = vec4((lo < low || lo > high) ? inner : outer, 1.0);
}
