using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// The colliders of one engine and the queries against them, one of the engine systems
/// (<see cref="EngineSystems.Install"/>, <see cref="Of"/>). Enabled colliders
/// register themselves; a broad-phase tree keeps queries near O(log n) in the number of colliders.
///
/// Keeping shapes current: a collider's world shape is rebuilt when its transform's
/// <see cref="Transform.Version"/> changed. Every collider is checked at the first query of each
/// frame (and after a registration), and one whose settings changed at the next query. A collider
/// that changed in two different frames counts as moving from then on and is checked at every
/// query. A static
/// collider moved in the middle of a frame is therefore seen by queries from the next frame on, or
/// at once after <see cref="SyncTransforms"/>. Character controllers refresh themselves after each
/// move and count as moving once they have moved in two frames.
///
/// Queries never allocate once their scratch lists have grown. Main thread only.
/// </summary>
public sealed class PhysicsWorld
{
    private const float StaticMargin = 0.05f;
    private const float MovingMargin = 0.5f;

    private readonly EngineContext context;
    private readonly DynamicAabbTree tree = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> moving = new();
    private readonly List<Collider> changed = new();
    private readonly List<Collider> scratch = new();
    private long syncedFrame = -1;
    private bool fullSyncPending = true;

    internal PhysicsWorld(EngineContext context) => this.context = context;

    /// <summary>The world of <paramref name="context"/>.</summary>
    public static PhysicsWorld Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Get<PhysicsWorld>();
    }

    /// <summary>The world of the calling thread's engine.</summary>
    public static PhysicsWorld Current => Of(EngineContext.Current);

    /// <summary>Number of registered (enabled, active) colliders, triggers included.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Height of the broad-phase tree (for diagnostics).</summary>
    public int TreeHeight => tree.Height;

    /// <summary>Rebuilds the shape of every collider whose transform changed since it was last seen.</summary>
    public void SyncTransforms()
    {
        foreach (var c in colliders)
            c.Refresh();
        syncedFrame = context.Time.FrameCount;
        fullSyncPending = false;
    }

    internal void Register(Collider c)
    {
        if (c.worldIndex >= 0)
            return;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        c.syncedVersion = int.MinValue;
        c.placementFrame = -1;
        c.Refresh();
        c.proxy = tree.Insert(c.bounds.Expanded(StaticMargin), c);
        fullSyncPending = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.worldIndex < 0)
            return;
        tree.Remove(c.proxy);
        c.proxy = -1;
        RemoveSwap(colliders, c, ref c.worldIndex, static (x, i) => x.worldIndex = i);
        if (c.movingIndex >= 0)
            RemoveSwap(moving, c, ref c.movingIndex, static (x, i) => x.movingIndex = i);
    }

    /// <summary>Queues a collider whose settings changed, so the next query rebuilds its shape.</summary>
    internal void MarkChanged(Collider c)
    {
        if (c.changeQueued || c.worldIndex < 0)
            return;
        c.changeQueued = true;
        changed.Add(c);
    }

    /// <summary>Marks a collider to be checked at every query from now on.</summary>
    internal void MarkMoving(Collider c)
    {
        if (c.movingIndex >= 0 || c.worldIndex < 0)
            return;
        c.movingIndex = moving.Count;
        moving.Add(c);
    }

    /// <summary>
    /// Called by a collider whose shape was rebuilt: re-files it in the tree. The first placement
    /// after joining (a generated tile positioned after creation, in one frame) keeps a collider
    /// static; a change in a later frame marks it as moving.
    /// </summary>
    internal void ShapeMoved(Collider c)
    {
        if (c.proxy < 0)
            return;
        var frame = context.Time.FrameCount;
        if (c.movingIndex < 0)
        {
            if (c.placementFrame < 0 || c.placementFrame == frame)
                c.placementFrame = frame;
            else
                MarkMoving(c);
        }
        tree.Update(c.proxy, c.bounds, c.movingIndex >= 0 ? MovingMargin : StaticMargin);
    }

    /// <summary>Brings shapes up to date before a query (see the class remarks).</summary>
    internal void SyncForQuery()
    {
        if (changed.Count > 0)
        {
            foreach (var c in changed)
            {
                c.changeQueued = false;
                if (c.worldIndex >= 0)
                    c.Refresh();
            }
            changed.Clear();
        }
        if (fullSyncPending || syncedFrame != context.Time.FrameCount)
        {
            SyncTransforms();
            return;
        }
        for (var i = 0; i < moving.Count; i++)
            moving[i].Refresh();
    }

    /// <summary>Adds the solid colliders in <paramref name="layerMask"/> whose boxes overlap <paramref name="box"/>.</summary>
    internal void GatherSolid(AxisAlignedBox box, int layerMask, List<Collider> results)
    {
        var start = results.Count;
        tree.Query(box, results);
        Filter(results, start, layerMask);
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to
    /// <paramref name="maxDistance"/> and reports the nearest solid collider in
    /// <paramref name="layerMask"/>. Triggers are ignored; a collider the ray starts inside is hit at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        SphereCast(origin, 0f, direction, out hit, maxDistance, layerMask);

    /// <summary>Like <see cref="SphereCastNonAlloc"/>, but reports only the nearest hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        if (!PrepareCast(origin, radius, ref direction, ref maxDistance, layerMask))
            return false;
        var found = false;
        foreach (var c in scratch)
        {
            if (CastOne(c, origin, radius, direction, maxDistance, out var candidate) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }
        scratch.Clear();
        return found;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="maxDistance"/> against the solid colliders
    /// in <paramref name="layerMask"/> (triggers are ignored) and writes up to results.Length hits
    /// into <paramref name="results"/>, one per collider, nearest first; when there are more, the
    /// nearest are kept. A collider the sphere starts in is hit at distance 0, at the origin, with
    /// the normal opposite the direction. Returns the number of hits written. Does not allocate.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareCast(origin, radius, ref direction, ref maxDistance, layerMask))
            return 0;
        var count = 0;
        foreach (var c in scratch)
        {
            if (!CastOne(c, origin, radius, direction, maxDistance, out var hit))
                continue;
            // Insertion into the sorted buffer; a full buffer drops its farthest hit.
            var position = count;
            while (position > 0 && results[position - 1].Distance > hit.Distance)
                position--;
            if (position >= results.Length)
                continue;
            var last = Math.Min(count, results.Length - 1);
            for (var i = last; i > position; i--)
                results[i] = results[i - 1];
            results[position] = hit;
            if (count < results.Length)
                count++;
        }
        scratch.Clear();
        return count;
    }

    /// <summary>Like <see cref="SphereCastNonAlloc"/> with a radius of 0.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        SphereCastNonAlloc(origin, 0f, direction, results, maxDistance, layerMask);

    /// <summary>
    /// Writes up to results.Length solid colliders in <paramref name="layerMask"/> that overlap the
    /// sphere into <paramref name="results"/>, in no particular order, and returns how many. Does not allocate.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        return OverlapCapsuleNonAlloc(center, center, radius, results, layerMask);
    }

    /// <summary>Like <see cref="OverlapSphereNonAlloc"/> for the capsule with core <paramref name="a"/>–<paramref name="b"/>.</summary>
    public int OverlapCapsuleNonAlloc(Vector3 a, Vector3 b, float radius, Collider[] results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncForQuery();
        radius = MathF.Max(0f, radius);
        scratch.Clear();
        GatherSolid(AxisAlignedBox.FromCapsule(a, b, radius), layerMask, scratch);
        var count = 0;
        foreach (var c in scratch)
        {
            if (count == results.Length)
                break;
            if (c.Distance(a, b, radius, out _, out _) <= 0f)
                results[count++] = c;
        }
        scratch.Clear();
        return count;
    }

    /// <summary>Whether any solid collider in <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything) =>
        CheckCapsule(center, center, radius, layerMask);

    /// <summary>Whether any solid collider in <paramref name="layerMask"/> overlaps the capsule with core <paramref name="a"/>–<paramref name="b"/>.</summary>
    public bool CheckCapsule(Vector3 a, Vector3 b, float radius, int layerMask = LayerMask.Everything)
    {
        SyncForQuery();
        radius = MathF.Max(0f, radius);
        scratch.Clear();
        GatherSolid(AxisAlignedBox.FromCapsule(a, b, radius), layerMask, scratch);
        var any = false;
        foreach (var c in scratch)
        {
            if (c.Distance(a, b, radius, out _, out _) <= 0f)
            {
                any = true;
                break;
            }
        }
        scratch.Clear();
        return any;
    }

    private bool PrepareCast(Vector3 origin, float radius, ref Vector3 direction, ref float maxDistance, int layerMask)
    {
        scratch.Clear();
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
            return false;
        direction /= length;
        // An endless cast still needs an end for the sweep; far beyond any island.
        if (!float.IsFinite(maxDistance))
            maxDistance = 1e5f;
        SyncForQuery();
        var start = scratch.Count;
        tree.QuerySegment(origin, direction * maxDistance, MathF.Max(0f, radius), scratch);
        Filter(scratch, start, layerMask);
        return true;
    }

    private bool CastOne(Collider c, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (c.Distance(origin, origin, radius, out _, out _) <= 0f)
        {
            hit = new RaycastHit { Collider = c, Distance = 0f, Point = origin, Normal = -direction };
            return true;
        }
        if (!c.Sweep(origin, origin, radius, direction * maxDistance, 0f, out var fraction, out var normal, out var point))
            return false;
        hit = new RaycastHit { Collider = c, Distance = fraction * maxDistance, Point = point, Normal = normal };
        return true;
    }

    private static void Filter(List<Collider> list, int start, int layerMask)
    {
        var write = start;
        for (var read = start; read < list.Count; read++)
        {
            var c = list[read];
            if (c.IsTrigger || c.IsDestroyed || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0)
                continue;
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private static void RemoveSwap(List<Collider> list, Collider c, ref int index, Action<Collider, int> setIndex)
    {
        var i = index;
        var lastIndex = list.Count - 1;
        var last = list[lastIndex];
        list[i] = last;
        setIndex(last, i);
        list.RemoveAt(lastIndex);
        index = -1;
    }
}
