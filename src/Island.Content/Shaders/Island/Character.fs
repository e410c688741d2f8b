#version 330
// Island/Lit's surface with the character's own light (a floor for the shadow side, see character_lighting.glsl).
vec3 characterLighting(vec3 n, vec3 viewDir, vec3 world);
#define SURFACE_LIGHTING characterLighting
#include "lit_surface.glsl"
#include "character_lighting.glsl"
