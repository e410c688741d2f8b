#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec3 u_cameraPosition;

#include "lighting.glsl"
#include "character_lighting.glsl"
#include "fog.glsl"

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragUV) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 viewDir = normalize(u_cameraPosition - fragWorld);
    vec3 color = albedo.rgb * characterLighting(n, viewDir, fragWorld);
    finalColor = vec4(islandFog(color, fragWorld), albedo.a);
}
