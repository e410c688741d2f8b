using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// A static shape on a scene object that casts, overlaps and character controllers collide with.
/// It takes part while it is enabled and its object is active: it joins the engine's
/// <see cref="PhysicsWorld"/> when enabled and leaves it when disabled or destroyed. Its layer is
/// the object's <see cref="SceneObject.Layer"/>. The shape follows the transform (position,
/// rotation, scale); the world notices a moved transform by its <see cref="Transform.Version"/>.
/// Trigger colliders are kept in the world but never block casts or moves. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool isTrigger;

    internal PhysicsWorld? world;
    internal int proxy = -1;
    internal int worldIndex = -1;
    internal int movingIndex = -1;
    internal int syncedVersion = int.MinValue;
    internal long placementFrame = -1;
    internal bool changeQueued;
    internal AxisAlignedBox bounds;

    /// <summary>A trigger is ignored by casts, overlaps and moves.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The object's physics layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public AxisAlignedBox Bounds
    {
        get
        {
            Refresh();
            return bounds;
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        var gap = DistanceAnywhere(position, out var point);
        return gap <= 0f ? position : point;
    }

    /// <summary>Whether this collider currently takes part in queries of a world (enabled, active, alive).</summary>
    internal bool IsQueryable => world is not null && !IsDestroyed;

    protected override void OnEnable()
    {
        world = PhysicsWorld.Of(EngineContext.Current);
        world.Register(this);
    }

    protected override void OnDisable()
    {
        world?.Unregister(this);
        world = null;
    }

    /// <summary>Call after a shape setting changed, so the world refreshes the shape before its next query.</summary>
    protected void ShapeChanged()
    {
        syncedVersion = int.MinValue;
        world?.MarkChanged(this);
    }

    /// <summary>
    /// Recomputes the world shape when the transform moved or a setting changed, and tells the world
    /// so it can re-file the collider. Returns whether the shape changed.
    /// </summary>
    internal bool Refresh()
    {
        var version = Transform.Version;
        if (version == syncedVersion)
            return false;
        syncedVersion = version;
        bounds = RebuildShape();
        world?.ShapeMoved(this);
        return true;
    }

    /// <summary>Builds the world-space shape from the transform and settings and returns its box.</summary>
    private protected abstract AxisAlignedBox RebuildShape();

    /// <summary>Signed gap to the capsule a–b of <paramref name="radius"/> (see <see cref="IConvexShape"/>).</summary>
    internal abstract float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point);

    /// <summary>Gap from a point to the shape, however far away (meshes only search near the query in <see cref="Distance"/>).</summary>
    private protected virtual float DistanceAnywhere(Vector3 position, out Vector3 point) =>
        Distance(position, position, 0f, out _, out point);

    /// <summary>Sweeps the capsule along <paramref name="motion"/> to <paramref name="targetGap"/> (see <see cref="Sweeps"/>).</summary>
    internal abstract bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point);

    /// <summary>Largest absolute component of a scale, used for radii.</summary>
    private protected static float MaxAbs(float x, float y) => MathF.Max(MathF.Abs(x), MathF.Abs(y));
}
