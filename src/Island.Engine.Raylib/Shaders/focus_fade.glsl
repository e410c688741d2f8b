// Leaves between the camera and its subject dissolve with an ordered dither, so the player is
// never hidden behind a canopy. "_CameraFocus": xyz the subject's centre, w the tube radius (0: off).
// Expects u_cameraPosition to be declared by the including shader.
uniform vec4 _CameraFocus;

float islandBayer4(vec2 p)
{
    ivec2 q = ivec2(mod(p, 4.0));
    int i = q.x + q.y * 4;
    int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
    return (float(m[i]) + 0.5) / 16.0;
}

void islandFocusFade(vec3 world)
{
    if (_CameraFocus.w <= 0.0)
        return;
    vec3 seg = _CameraFocus.xyz - u_cameraPosition;
    float len2 = dot(seg, seg);
    if (len2 < 1e-4)
        return;
    float t = dot(world - u_cameraPosition, seg) / len2;
    if (t <= 0.0 || t >= 1.0)
        return;
    float d = distance(world, u_cameraPosition + seg * t);
    // Fully clear near the line of sight, solid again at the tube's edge and right at the subject.
    float keep = smoothstep(_CameraFocus.w * 0.55, _CameraFocus.w, d);
    keep = max(keep, smoothstep(0.9, 1.0, t));
    if (keep < islandBayer4(gl_FragCoord.xy))
        discard;
}
