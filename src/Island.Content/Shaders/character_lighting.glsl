// Character lighting on top of lighting.glsl: the same lights, read as a brightness and a mild
// tint instead of a sum, so a look keeps its own colours in the studio, at noon and at dusk
// instead of washing out to white or taking the sky's blue. A floor and a cool rim keep
// characters readable at night.
uniform float _CharacterFloor;

vec3 characterLighting(vec3 n, vec3 viewDir, vec3 world)
{
    vec3 ambient = islandAmbient(n);
    vec3 direct = vec3(0.0);
    for (int i = 0; i < u_lightCount; i++)
        direct += u_lightColor[i] * islandToonBand(dot(n, -u_lightDirection[i]));
    for (int i = 0; i < u_pointCount; i++)
    {
        vec3 toLight = u_pointPosition[i] - world;
        float d = length(toLight);
        float fall = clamp(1.0 - d / max(u_pointRange[i], 1e-4), 0.0, 1.0);
        direct += u_pointColor[i] * fall * fall * islandToonBand(dot(n, toLight / max(d, 1e-4)));
    }
    vec3 total = ambient + direct;
    float level = dot(total, vec3(0.299, 0.587, 0.114));
    // Soft knee: full light reads as the albedo itself, more light cannot push it to white.
    float shaped = level < 0.75 ? level : 0.75 + 0.25 * (1.0 - exp(-(level - 0.75) * 4.0));
    float floorLevel = max(_CharacterFloor, 0.0);
    shaped = max(shaped, floorLevel);
    vec3 tint = total / max(level, 1e-4);
    tint = clamp(mix(vec3(1.0), tint, 0.22), vec3(0.6), vec3(1.25));
    // Rim: strongest where the scene is dark, so silhouettes stand out at night.
    float facing = clamp(dot(n, viewDir), 0.0, 1.0);
    float rim = pow(1.0 - facing, 3.0) * clamp(_RimIntensity, 0.0, 1.0) * mix(0.35, 0.12, clamp(level, 0.0, 1.0));
    return tint * shaped + vec3(0.85, 0.9, 1.0) * rim;
}
