// What the island's ground and its foliage share: the varyings, the lighting, fog and noise, and the
// shading that follows each one's own colour variation.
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

out vec4 finalColor;

// The two noise octaves laid across the world (x broad, y fine), so neighbouring tiles never look stamped.
vec2 islandSurfaceNoise(vec2 p)
{
    return vec2(islandFbm(p * 0.07), islandNoise(p * 1.7));
}

// Toon light, rim, haze and fog over the varied colour.
vec4 islandShadeSurface(vec3 n, vec3 albedo)
{
    vec3 viewDir = normalize(u_cameraPosition - fragWorld);
    vec3 color = albedo * islandLighting(n, viewDir, fragWorld);
    color = islandHaze(islandToneMap(color), distance(fragWorld, u_cameraPosition));
    return vec4(islandFog(color, fragWorld), _Color.a * fragColor.a);
}
