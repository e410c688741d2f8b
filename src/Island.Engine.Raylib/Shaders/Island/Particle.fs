#version 330
in vec3 fragWorld;
in vec2 fragUV;
in vec4 fragColor;

uniform vec3 u_cameraPosition;

#include "fog.glsl"

out vec4 finalColor;

void main()
{
    float edge = 1.0 - smoothstep(0.55, 1.0, length(fragUV * 2.0 - 1.0));
    if (edge <= 0.0)
        discard;
    finalColor = vec4(islandFog(fragColor.rgb, fragWorld), fragColor.a * edge);
}
