// The lit surface of Island/Lit and the shaders built on it: texture x material x vertex colour, lit and
// fogged. An includer may name its own lighting function (same arguments as islandLighting) in
// SURFACE_LIGHTING before including this, declaring it above and defining it after.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec3 u_cameraPosition;

#include "lighting.glsl"
#include "fog.glsl"

#ifndef SURFACE_LIGHTING
#define SURFACE_LIGHTING islandLighting
#endif

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragUV) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 viewDir = normalize(u_cameraPosition - fragWorld);
    vec3 color = albedo.rgb * SURFACE_LIGHTING(n, viewDir, fragWorld);
    finalColor = vec4(islandFog(color, fragWorld), albedo.a);
}
