#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

#include "curve.glsl"

out vec3 fragWorld;
out vec2 fragUV;
out vec4 fragColor;

void main()
{
    vec3 world = islandCurve(vertexPosition);
    fragWorld = world;
    fragUV = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(world, 1.0);
}
