#version 330
in vec2 fragNdc;

uniform mat4 u_inverseViewProj;
uniform vec4 _TopColor;
uniform vec4 _HorizonColor;
uniform vec4 _BottomColor;

out vec4 finalColor;

void main()
{
    vec4 near = u_inverseViewProj * vec4(fragNdc, -1.0, 1.0);
    vec4 far = u_inverseViewProj * vec4(fragNdc, 1.0, 1.0);
    vec3 direction = normalize(far.xyz / far.w - near.xyz / near.w);
    float y = direction.y;
    vec3 color = y >= 0.0
        ? mix(_HorizonColor.rgb, _TopColor.rgb, pow(y, 0.6))
        : mix(_HorizonColor.rgb, _BottomColor.rgb, pow(-y, 0.6));
    finalColor = vec4(color, 1.0);
}
