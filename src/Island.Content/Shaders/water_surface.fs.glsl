// Shared fragment stage of the sea and the pond: turquoise where you look down into it, deeper
// blue towards the horizon, drifting caustic ripples, a sun glint, toon light and fog.
in vec3 fragWorld;
in vec3 fragFlatWorld;
in vec3 fragNormal;
in vec2 fragUV;

uniform vec4 _ShallowColor;
uniform vec4 _DeepColor;
uniform vec3 u_cameraPosition;
uniform float u_time;

#include "lighting.glsl"
#include "fog.glsl"
#include "noise.glsl"

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = u_cameraPosition - fragWorld;
    float distanceToEye = length(toEye);
    vec3 viewDir = toEye / max(distanceToEye, 1e-4);
    float facing = clamp(dot(n, viewDir), 0.0, 1.0);
    float fresnel = pow(1.0 - facing, 3.0);

    vec4 shallow = _ShallowColor.a > 0.0 ? _ShallowColor : vec4(0.16, 0.78, 0.78, 0.72);
    vec4 deep = _DeepColor.a > 0.0 ? _DeepColor : vec4(0.03, 0.36, 0.55, 0.9);
    vec4 body = mix(shallow, deep, clamp(fresnel * 1.4 + distanceToEye / 260.0, 0.0, 1.0));

    // Caustic ripples: two noise layers drifting against each other, sharpened into bright lines.
    vec2 p = fragFlatWorld.xz;
    float r1 = islandNoise(p * 0.55 + vec2(u_time * 0.18, u_time * 0.11));
    float r2 = islandNoise(p * 0.55 * 1.7 - vec2(u_time * 0.13, -u_time * 0.16));
    float ripple = pow(1.0 - abs(r1 - r2), 6.0);
    float near = 1.0 - clamp(distanceToEye / 120.0, 0.0, 1.0);
    vec3 albedo = body.rgb + vec3(0.22, 0.28, 0.26) * ripple * near;

    vec3 color = albedo * islandLighting(n, viewDir, fragWorld);
    // Sun glint from the first directional light, and a sky-coloured sheen at grazing angles.
    if (u_lightCount > 0)
    {
        vec3 h = normalize(-u_lightDirection[0] + viewDir);
        float glint = pow(clamp(dot(n, h), 0.0, 1.0), 180.0);
        color += u_lightColor[0] * glint * 1.6;
    }
    color = mix(color, u_fogColor * 0.9 + u_ambientSky * 0.3, fresnel * 0.35);
    color = islandHaze(islandToneMap(color), distanceToEye);
    float alpha = clamp(body.a + fresnel * 0.2 + ripple * near * 0.1, 0.0, 1.0);
    alpha = mix(alpha, 1.0, smoothstep(140.0, 300.0, distanceToEye));
    finalColor = vec4(islandFog(color, fragWorld), alpha);
}
