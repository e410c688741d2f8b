#version 330
// Island/Character for merged meshes: every vertex follows one bone of the palette (three rows per bone
// that take a bone-space point to the world), and the fragment stage is Island/Character's own.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord2;

uniform vec4 u_bones[192];
uniform mat4 u_viewProj;

#include "curve.glsl"

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragColor;

void main()
{
    int b = int(vertexTexCoord2.x + 0.5) * 3;
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 placed = vec3(dot(u_bones[b], p), dot(u_bones[b + 1], p), dot(u_bones[b + 2], p));
    vec3 world = islandCurve(placed);
    fragWorld = world;
    // Bones are rotations and translations (uniform scale at most): their 3x3 part turns normals too.
    fragNormal = vec3(dot(u_bones[b].xyz, vertexNormal), dot(u_bones[b + 1].xyz, vertexNormal), dot(u_bones[b + 2].xyz, vertexNormal));
    fragUV = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = u_viewProj * vec4(world, 1.0);
}
