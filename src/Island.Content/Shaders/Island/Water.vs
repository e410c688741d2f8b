#version 330
#include "water_surface.vs.glsl"
