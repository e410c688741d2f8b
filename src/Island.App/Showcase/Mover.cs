using Island.Engine;
using System.Numerics;

namespace Island.App.Showcase;

/// <summary>Moves its object on a circle and spins it, so the showcase shows motion.</summary>
internal sealed class Mover : Component
{
    public Vector3 Centre;
    public float Radius = 3f;
    public float Speed = 0.6f;
    public float Phase;
    public float Bob = 0.5f;

    protected override void Update()
    {
        var t = Time.TimeSinceStart * Speed + Phase;
        Transform.Position = Centre + new Vector3(MathF.Cos(t) * Radius, MathF.Sin(t * 2.3f) * Bob, MathF.Sin(t) * Radius);
        Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 40f * Time.DeltaTime));
    }
}
