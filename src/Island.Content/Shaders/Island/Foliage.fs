#version 330
// Leaves, grass and flowers: vertex colours with a soft colour noise across the world,
// then toon light, rim and fog.
#include "island_surface.glsl"
#include "focus_fade.glsl"

void main()
{
    islandFocusFade(fragWorld);
    vec3 n = normalize(fragNormal);
    vec3 albedo = _Color.rgb * fragColor.rgb;
    vec2 noise = islandSurfaceNoise(fragFlatWorld.xz);
    albedo *= 0.88 + 0.22 * noise.x + 0.06 * noise.y;
    finalColor = islandShadeSurface(n, albedo);
}
