// Shared vertex stage of the sea and the pond: rolling waves from a few crossing sines in world
// space (so neighbouring surfaces line up), their analytic normal, then the curved-view bend.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 u_model;
uniform mat4 u_viewProj;
uniform float u_time;
uniform float _WaveHeight;
uniform float _WeatherWindMultiplier;

#include "curve.glsl"

out vec3 fragWorld;
out vec3 fragFlatWorld;
out vec3 fragNormal;
out vec2 fragUV;

void main()
{
    vec3 flatWorld = (u_model * vec4(vertexPosition, 1.0)).xyz;
    float wind = _WeatherWindMultiplier > 0.0 ? _WeatherWindMultiplier : 1.0;
    float a = _WaveHeight * (0.7 + 0.3 * wind);
    vec2 p = flatWorld.xz;
    float t = u_time;
    vec2 d1 = vec2(0.8, 0.6);
    vec2 d2 = vec2(-0.45, 0.9);
    vec2 d3 = vec2(0.2, -1.0);
    float f1 = 0.21, f2 = 0.37, f3 = 0.63;
    float s1 = dot(d1, p) * f1 + t * 0.9;
    float s2 = dot(d2, p) * f2 + t * 1.3;
    float s3 = dot(d3, p) * f3 + t * 1.7;
    float h = a * (sin(s1) + 0.6 * sin(s2) + 0.3 * sin(s3));
    vec2 slope = a * (d1 * f1 * cos(s1) + 0.6 * d2 * f2 * cos(s2) + 0.3 * d3 * f3 * cos(s3));
    flatWorld.y += h;
    fragNormal = normalize(vec3(-slope.x, 1.0, -slope.y));
    vec3 world = islandCurve(flatWorld);
    fragWorld = world;
    fragFlatWorld = flatWorld;
    fragUV = vertexTexCoord;
    gl_Position = u_viewProj * vec4(world, 1.0);
}
