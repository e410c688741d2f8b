#version 330
#include "water_surface.fs.glsl"
