#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 u_model;
uniform mat4 u_normalMatrix;
uniform mat4 u_viewProj;

#include "curve.glsl"

out vec3 fragWorld;
out vec3 fragFlatWorld;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragColor;

void main()
{
    vec3 flatWorld = (u_model * vec4(vertexPosition, 1.0)).xyz;
    vec3 world = islandCurve(flatWorld);
    fragWorld = world;
    fragFlatWorld = flatWorld;
    fragNormal = mat3(u_normalMatrix) * vertexNormal;
    fragUV = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = u_viewProj * vec4(world, 1.0);
}
