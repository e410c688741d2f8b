using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>One hit of a ray or sphere cast. Plain value, filled by the physics queries.</summary>
public struct RaycastHit
{
    /// <summary>How far the ray's origin (or the sphere's centre) travelled before touching; 0 for a shape it started in.</summary>
    public float Distance { get; internal set; }

    /// <summary>The touched point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit, pointing away from the collider (opposite the cast for a start overlap).</summary>
    public Vector3 Normal { get; internal set; }

    public Collider? Collider { get; internal set; }

    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"RaycastHit({Collider}, distance {Distance}, point {Point}, normal {Normal})";
}
