#version 330
// Leaves, grass and flowers: vertex colours with a soft colour noise across the world,
// then toon light, rim and fog.
in vec3 fragWorld;
in vec3 fragFlatWorld;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform vec4 _Color;
uniform vec3 u_cameraPosition;

#include "lighting.glsl"
#include "fog.glsl"
#include "noise.glsl"
#include "focus_fade.glsl"

out vec4 finalColor;

void main()
{
    islandFocusFade(fragWorld);
    vec3 n = normalize(fragNormal);
    vec3 albedo = _Color.rgb * fragColor.rgb;
    vec2 p = fragFlatWorld.xz;
    float broad = islandFbm(p * 0.07);
    float fine = islandNoise(p * 1.7);
    albedo *= 0.88 + 0.22 * broad + 0.06 * fine;
    vec3 viewDir = normalize(u_cameraPosition - fragWorld);
    vec3 color = albedo * islandLighting(n, viewDir, fragWorld);
    color = islandHaze(islandToneMap(color), distance(fragWorld, u_cameraPosition));
    finalColor = vec4(islandFog(color, fragWorld), _Color.a * fragColor.a);
}
