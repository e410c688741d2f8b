// Value noise and fractal sums for the island's shaders.
float islandHash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float islandNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    float a = islandHash(i);
    float b = islandHash(i + vec2(1.0, 0.0));
    float c = islandHash(i + vec2(0.0, 1.0));
    float d = islandHash(i + vec2(1.0, 1.0));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

float islandFbm(vec2 p)
{
    float sum = 0.0;
    float amplitude = 0.5;
    for (int i = 0; i < 5; i++)
    {
        sum += amplitude * islandNoise(p);
        p = p * 2.03 + vec2(17.1, 9.2);
        amplitude *= 0.5;
    }
    return sum;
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
