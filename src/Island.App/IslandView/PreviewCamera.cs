using System.Numerics;
using Island.Engine;

namespace Island.App.IslandView;

/// <summary>
/// The preview's orbit camera around a point: arrow keys or A/D turn it, W/S tilt it, Q/E or the
/// mouse wheel zoom. Main thread only.
/// </summary>
internal sealed class PreviewCamera : Component
{
    public Vector3 Target;
    public float Yaw;
    public float Pitch;
    public float Distance;

    /// <summary>Degrees per second of automatic turning (0 holds still).</summary>
    public float OrbitSpeed;

    protected override void LateUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        var turn = Input.GetAxisRaw("Horizontal");
        var tilt = Input.GetAxisRaw("Vertical");
        Yaw += (OrbitSpeed + turn * 45f) * dt;
        Pitch = Math.Clamp(Pitch + tilt * 30f * dt, 2f, 88f);
        var zoom = (Input.GetKey(Key.E) ? 1f : 0f) - (Input.GetKey(Key.Q) ? 1f : 0f) - Input.ScrollDelta * 4f;
        Distance = Math.Clamp(Distance * (1f + zoom * dt), 3f, 300f);
        Place();
    }

    public void Place()
    {
        var rotation = Rotations.Euler(Pitch, Yaw, 0f);
        Transform.Position = Target - Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
        Transform.Rotation = rotation;
    }
}
