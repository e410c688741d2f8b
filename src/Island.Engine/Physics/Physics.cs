/*
 * Static shorthand for the physics world, so callers need not hold a reference to it. Each method
 * passes its arguments on unchanged and keeps no state here; validation, layer filtering and shape
 * refreshing happen in PhysicsWorld. The world refreshes shapes before it searches, so
 * SyncTransforms is needed only when a static collider moved in mid-frame must be seen at once.
 * The NonAlloc methods fill the caller's array and return the count written, leaving later entries
 * as they were. Default arguments are repeated here and must be kept equal to those of
 * PhysicsWorld.
 */
using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// Queries against the calling thread's engine's <see cref="PhysicsWorld"/>. Casts, overlaps and
/// moves ignore trigger colliders. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = LayerMask.Everything;

    /// <summary>
    /// Looked up on every call through the current engine context. Storing the result in a static
    /// field would tie all threads to whichever engine asked first, and would keep pointing at that
    /// engine's world after the current one changed.
    /// </summary>
    private static PhysicsWorld World => PhysicsWorld.Current;

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.RaycastNonAlloc"/>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.SphereCastNonAlloc"/>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereNonAlloc"/>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapCapsuleNonAlloc"/>
    public static int OverlapCapsuleNonAlloc(Vector3 a, Vector3 b, float radius, Collider[] results, int layerMask = AllLayers) =>
        World.OverlapCapsuleNonAlloc(a, b, radius, results, layerMask);

    /// <inheritdoc cref="PhysicsWorld.CheckSphere"/>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World.CheckSphere(center, radius, layerMask);

    /// <inheritdoc cref="PhysicsWorld.CheckCapsule"/>
    public static bool CheckCapsule(Vector3 a, Vector3 b, float radius, int layerMask = AllLayers) =>
        World.CheckCapsule(a, b, radius, layerMask);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => World.SyncTransforms();
}
