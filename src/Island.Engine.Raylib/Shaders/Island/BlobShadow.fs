#version 330
// A soft round contact shadow: darkest in the middle of the quad, nothing at its rim.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    float r = length(fragUV - vec2(0.5)) * 2.0;
    float a = 1.0 - smoothstep(0.2, 1.0, r);
    a *= a;
    finalColor = vec4(_Color.rgb, _Color.a * a);
}
