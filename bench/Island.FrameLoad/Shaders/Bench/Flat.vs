#version 330
// The least a vertex stage can do: one matrix product.
in vec3 vertexPosition;

uniform mat4 u_model;
uniform mat4 u_viewProj;

void main()
{
    gl_Position = u_viewProj * (u_model * vec4(vertexPosition, 1.0));
}
