// Distance fog towards u_fogColor: mode 0 off, 1 linear, 2 exponential, 3 exponential squared.
// Expects u_cameraPosition to be declared by the including shader.
uniform int u_fogMode;
uniform float u_fogDensity;
uniform float u_fogStart;
uniform float u_fogEnd;
uniform vec3 u_fogColor;

vec3 islandFog(vec3 color, vec3 world)
{
    if (u_fogMode == 0)
        return color;
    float d = distance(world, u_cameraPosition);
    float keep;
    if (u_fogMode == 1)
        keep = clamp((u_fogEnd - d) / max(u_fogEnd - u_fogStart, 1e-4), 0.0, 1.0);
    else if (u_fogMode == 2)
        keep = exp(-u_fogDensity * d);
    else
    {
        float k = u_fogDensity * d;
        keep = exp(-k * k);
    }
    return mix(u_fogColor, color, keep);
}
