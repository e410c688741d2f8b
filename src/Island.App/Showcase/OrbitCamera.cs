/*
 * Circles the target at a fixed radius and height, placed from game time alone.
 */
using Island.Engine;
using System.Numerics;

namespace Island.App.Showcase;

/// <summary>Turns the camera slowly around the showcase's centre.</summary>
internal sealed class OrbitCamera : Component
{
    public Vector3 Target = new(0f, 1f, 0f);
    public float Distance = 16f;
    public float Height = 6f;
    public float Speed = 0.08f;

    protected override void LateUpdate()
    {
        // The quarter turn back starts the circle on the -Z side, at (0, 7, -16) with the
        // defaults.
        var t = Time.TimeSinceStart * Speed - MathF.PI / 2f;
        Transform.Position = Target + new Vector3(MathF.Cos(t) * Distance, Height, MathF.Sin(t) * Distance);
        Transform.LookAt(Target);
    }
}
