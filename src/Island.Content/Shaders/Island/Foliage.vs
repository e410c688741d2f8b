#version 330
// Leaves and grass sway: the higher a vertex stands above "_SwayStart" the further it moves,
// faster and wider as "_WeatherWindMultiplier" rises in rain and storms.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
// Merged static meshes carry each vertex's object origin (xyz) and local height (w - 1000) here;
// other meshes have w = -1.
in vec4 vertexTangent;

uniform mat4 u_model;
uniform mat4 u_normalMatrix;
uniform mat4 u_viewProj;
uniform float u_time;
uniform float _WeatherWindMultiplier;
uniform float _SwayStrength;
uniform float _SwayStart;

#include "curve.glsl"

out vec3 fragWorld;
out vec3 fragFlatWorld;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragColor;

void main()
{
    vec3 flatWorld = (u_model * vec4(vertexPosition, 1.0)).xyz;
    bool merged = vertexTangent.w > 500.0;
    vec3 origin = (u_model * vec4(merged ? vertexTangent.xyz : vec3(0.0), 1.0)).xyz;
    float localY = merged ? vertexTangent.w - 1000.0 : vertexPosition.y;
    float wind = _WeatherWindMultiplier > 0.0 ? _WeatherWindMultiplier : 1.0;
    float height = max(localY - _SwayStart, 0.0);
    float phase = u_time * (1.1 + 0.6 * wind) + origin.x * 0.37 + origin.z * 0.23;
    float gust = 0.65 + 0.35 * sin(u_time * 0.55 + origin.x * 0.11);
    float amount = height * _SwayStrength * wind * gust;
    // A steady lean downwind in strong weather, plus the back-and-forth.
    vec3 sway = vec3(sin(phase) + 0.35 * (wind - 1.0), 0.0, 0.55 * cos(phase * 0.83 + 1.3)) * amount;
    flatWorld += sway;
    vec3 world = islandCurve(flatWorld);
    fragWorld = world;
    fragFlatWorld = flatWorld;
    fragNormal = mat3(u_normalMatrix) * vertexNormal;
    fragUV = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = u_viewProj * vec4(world, 1.0);
}
