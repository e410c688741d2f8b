// Soft toon lighting: directional lights (sun first, then moon and others), up to four point
// lights, flat or gradient ambient, and a rim light. "_ShadowsIntensity" darkens the shadow side,
// "_RimIntensity" scales the rim.
uniform int u_lightCount;
uniform vec3 u_lightDirection[4];
uniform vec3 u_lightColor[4];
uniform int u_pointCount;
uniform vec3 u_pointPosition[4];
uniform vec3 u_pointColor[4];
uniform float u_pointRange[4];
uniform int u_ambientMode;
uniform vec3 u_ambientSky;
uniform vec3 u_ambientEquator;
uniform vec3 u_ambientGround;
uniform float _ShadowsIntensity;
uniform float _RimIntensity;

vec3 islandAmbient(vec3 n)
{
    if (u_ambientMode == 1)
        return n.y >= 0.0 ? mix(u_ambientEquator, u_ambientSky, n.y) : mix(u_ambientEquator, u_ambientGround, -n.y);
    return u_ambientSky;
}

float islandToonBand(float ndl)
{
    float lit = smoothstep(-0.02, 0.08, ndl);
    float full = smoothstep(0.35, 0.5, ndl);
    float shadow = 1.0 - 0.8 * clamp(_ShadowsIntensity, 0.0, 1.0);
    return mix(shadow, 1.0, lit * (0.78 + 0.22 * full));
}

vec3 islandLighting(vec3 n, vec3 viewDir, vec3 world)
{
    vec3 ambient = islandAmbient(n);
    vec3 light = vec3(0.0);
    for (int i = 0; i < u_lightCount; i++)
        light += u_lightColor[i] * islandToonBand(dot(n, -u_lightDirection[i]));
    for (int i = 0; i < u_pointCount; i++)
    {
        vec3 toLight = u_pointPosition[i] - world;
        float d = length(toLight);
        float fall = clamp(1.0 - d / max(u_pointRange[i], 1e-4), 0.0, 1.0);
        light += u_pointColor[i] * fall * fall * islandToonBand(dot(n, toLight / max(d, 1e-4)));
    }
    float rim = pow(1.0 - clamp(dot(n, viewDir), 0.0, 1.0), 4.0) * _RimIntensity;
    return ambient + light + rim * (ambient + 0.35 * light) * 0.8;
}
