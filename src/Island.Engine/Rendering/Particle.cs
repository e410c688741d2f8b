using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>One live particle, in world space when its system simulates in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
