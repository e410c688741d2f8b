// Curved view: bends world positions down ahead of (and beside) the player, flat while the
// powers are 0. The bend grows with the square of the distance past the offset, divided by the power.
uniform vec4 _PlayerPosition;
uniform float _CurveForwardOffset;
uniform float _CurveForwardPower;
uniform float _CurveSideOffset;
uniform float _CurveSidePower;
uniform vec3 u_cameraForward;

vec3 islandCurve(vec3 world)
{
    vec3 forward = vec3(u_cameraForward.x, 0.0, u_cameraForward.z);
    float len = length(forward);
    forward = len > 1e-5 ? forward / len : vec3(0.0, 0.0, 1.0);
    vec3 right = vec3(forward.z, 0.0, -forward.x);
    vec3 d = world - _PlayerPosition.xyz;
    float ahead = max(dot(d, forward) - _CurveForwardOffset, 0.0);
    float side = max(abs(dot(d, right)) - _CurveSideOffset, 0.0);
    float drop = 0.0;
    if (_CurveForwardPower > 0.0)
        drop += ahead * ahead / _CurveForwardPower;
    if (_CurveSidePower > 0.0)
        drop += side * side / _CurveSidePower;
    world.y -= drop;
    return world;
}
