#version 330
// Island ground, stones and bark: vertex colours with a soft colour noise laid across the world,
// so neighbouring tiles never look stamped, then toon light, rim and fog.
#include "island_surface.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 albedo = _Color.rgb * fragColor.rgb;
    vec2 p = fragFlatWorld.xz;
    vec2 noise = islandSurfaceNoise(p);
    float broad = noise.x;
    float fine = noise.y;
    if (n.y > 0.6)
    {
        // Patches: lighter and yellower in places, darker and cooler in others.
        albedo *= 0.84 + 0.3 * broad + 0.08 * fine;
        albedo = mix(albedo, albedo * vec3(1.08, 1.04, 0.82), smoothstep(0.45, 0.75, broad));
    }
    else
    {
        // Layered rock and earth on the cliffs.
        float strata = sin(fragFlatWorld.y * 7.0 + islandNoise(p * 0.6) * 4.0);
        albedo *= 0.86 + 0.08 * strata + 0.1 * fine;
    }
    finalColor = islandShadeSurface(n, albedo);
}
