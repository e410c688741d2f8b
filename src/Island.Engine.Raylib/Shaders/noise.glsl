// Value noise and fractal sums for the island's shaders, baked into one tiling texture by the
// renderer (red: value noise, period 64 cells; green: five-octave sum, base period 16 cells), so a
// pixel pays one texture read instead of four (or twenty) hashes.
uniform sampler2D u_noise;

float islandNoise(vec2 p)
{
    return texture(u_noise, p * (1.0 / 64.0)).r;
}

float islandFbm(vec2 p)
{
    return texture(u_noise, p * (1.0 / 16.0)).g;
}

// Soft highlight roll-off: keeps sunlit sand and foam from clipping to white.
vec3 islandToneMap(vec3 c)
{
    return vec3(1.0) - exp(-c * 1.15);
}

// Far haze towards the fog colour whether or not fog is on, so the sea's far edge melts into the sky.
vec3 islandHaze(vec3 color, float distanceToEye)
{
    return mix(color, u_fogColor, smoothstep(140.0, 300.0, distanceToEye) * 0.85);
}
