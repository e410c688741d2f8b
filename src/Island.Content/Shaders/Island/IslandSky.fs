#version 330
// The island sky: a three-colour gradient, twinkling stars, two drifting cloud layers with
// coverage, softness and opacity, stormy darkening and lightning flashes.
in vec2 fragNdc;

uniform mat4 u_inverseViewProj;
uniform float u_time;
uniform vec4 _TopColor;
uniform vec4 _HorizonColor;
uniform vec4 _BottomColor;
uniform float _StarIntensity;
uniform float _CloudCoverage;
uniform float _CloudOpacity;
uniform float _CloudSoftness;
uniform float _CloudScale;
uniform vec4 _CloudOffset;
uniform vec4 _CloudDetailOffset;
uniform vec4 _CloudLightColor;
uniform vec4 _CloudDarkColor;
uniform float _CloudStorminess;
uniform float _LightningFlash;
// The fog colour stands in for the far sea below the horizon, where the water's haze ends.
uniform vec3 u_fogColor;
// The sun (or, at night, the moon) in the first light slot: a disc and a glow around it.
uniform int u_lightCount;
uniform vec3 u_lightDirection[4];
uniform vec3 u_lightColor[4];

#include "noise.glsl"

out vec4 finalColor;

float starField(vec3 direction)
{
    // Stars on a grid of cells over the sphere of directions; one in a few hundred cells lights.
    vec3 cell = floor(direction * 240.0);
    float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
    if (h < 0.9965)
        return 0.0;
    vec3 centre = (cell + 0.5) / 240.0;
    float d = length(direction - normalize(centre)) * 240.0;
    float twinkle = 0.65 + 0.35 * sin(u_time * (1.5 + h * 40.0) + h * 100.0);
    return smoothstep(0.9, 0.0, d) * twinkle * (0.5 + 0.5 * fract(h * 977.0));
}

void main()
{
    vec4 near = u_inverseViewProj * vec4(fragNdc, -1.0, 1.0);
    vec4 far = u_inverseViewProj * vec4(fragNdc, 1.0, 1.0);
    vec3 direction = normalize(far.xyz / far.w - near.xyz / near.w);
    float y = direction.y;

    vec3 below = mix(u_fogColor, _BottomColor.rgb, smoothstep(0.15, 0.8, -y));
    vec3 color = y >= 0.0
        ? mix(_HorizonColor.rgb, _TopColor.rgb, pow(y, 0.55))
        : below;
    // Blend the horizon line itself.
    color = mix(color, mix(_HorizonColor.rgb, u_fogColor, 0.5), 1.0 - smoothstep(0.0, 0.035, abs(y)));

    float sunGlow = 0.0;
    if (u_lightCount > 0)
    {
        vec3 toSun = -normalize(u_lightDirection[0]);
        float along = max(dot(direction, toSun), 0.0);
        float strength = clamp(length(u_lightColor[0]), 0.0, 1.5);
        // Warm glow from the horizon colour, strongest when the light is low.
        float low = 1.0 - smoothstep(0.0, 0.5, abs(toSun.y));
        sunGlow = smoothstep(0.9995, 0.99985, along) * strength;
        color += _HorizonColor.rgb * vec3(1.0, 0.85, 0.7) * pow(along, 10.0) * (0.15 + 0.7 * low) * strength;
        color += vec3(1.0, 0.95, 0.85) * sunGlow * 1.5 * (0.25 + 0.75 * step(0.0, y));
    }

    if (y > 0.0)
    {
        color += vec3(0.9, 0.92, 1.0) * starField(direction) * _StarIntensity * smoothstep(0.0, 0.25, y);

        // Clouds on a flat layer overhead: project the view ray onto it.
        vec2 plane = direction.xz / (y + 0.12);
        float scale = _CloudScale > 0.0 ? _CloudScale : 1.0;
        vec2 uvMain = plane * 0.55 * scale + _CloudOffset.xy * 6.0;
        vec2 uvDetail = plane * 1.45 * scale + _CloudDetailOffset.xy * 10.0;
        float base = islandFbm(uvMain);
        float detail = islandFbm(uvDetail + vec2(base * 0.6));
        float shape = base * 0.72 + detail * 0.38;
        float coverage = clamp(_CloudCoverage, 0.0, 1.0);
        float softness = max(_CloudSoftness, 0.01);
        float threshold = 0.72 - coverage * 0.52;
        float density = smoothstep(threshold - softness, threshold + softness, shape);
        // Denser at the core; storms thicken and flatten the deck.
        float core = smoothstep(threshold, threshold + 0.35, shape);
        density = mix(density, max(density, smoothstep(threshold - 0.3, threshold + 0.1, shape)), clamp(_CloudStorminess, 0.0, 1.0) * 0.6);
        float horizonFade = smoothstep(0.0, 0.18, y);
        float alpha = density * clamp(_CloudOpacity, 0.0, 1.0) * horizonFade;

        float lit = clamp(1.0 - core * 0.8 + (detail - 0.5) * 0.5, 0.0, 1.0);
        vec3 cloud = mix(_CloudDarkColor.rgb, _CloudLightColor.rgb, lit);
        cloud = mix(cloud, cloud * 0.65, clamp(_CloudStorminess, 0.0, 1.0) * core);
        // A strike lights the cloud deck from within, strongest in the thick parts.
        cloud += vec3(0.75, 0.82, 1.0) * _LightningFlash * (0.6 + 1.2 * core);
        color = mix(color, cloud, alpha);
    }
    color += vec3(0.55, 0.62, 0.8) * _LightningFlash * 0.35;
    finalColor = vec4(color, 1.0);
}
