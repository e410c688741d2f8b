#version 330
#include "lit_surface.glsl"
