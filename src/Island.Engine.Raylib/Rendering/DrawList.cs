using System.Numerics;
using System.Runtime.CompilerServices;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// The CPU half of drawing a camera's view: culls the engine's renderers against the camera's
/// culling matrix and sorts what is left (opaque by shader and material, transparent back to
/// front). Reuses its buffers, so a steady scene allocates nothing per frame. Needs no GPU.
/// Main thread only.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private DrawItem[] scratch = new DrawItem[256];
    private SortEntry[] order = new SortEntry[256];
    private readonly List<MeshRenderer> staticMembers = new();

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }

    /// <summary>Renderers tested against the frustum in the last build.</summary>
    public int Tested { get; private set; }

    /// <summary>Renderers rejected by the frustum in the last build.</summary>
    public int Culled { get; private set; }

    /// <summary>The merged static renderers this list draws in their place.</summary>
    public StaticBatches Statics { get; } = new();

    public ReadOnlySpan<DrawItem> Opaque => opaque.AsSpan(0, OpaqueCount);
    public ReadOnlySpan<DrawItem> Transparent => transparent.AsSpan(0, TransparentCount);

    public void Build(RenderWorld world, Camera camera)
    {
        OpaqueCount = 0;
        TransparentCount = 0;
        Tested = 0;
        Culled = 0;
        var frustum = Frustum.FromMatrix(camera.CullingMatrix);
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        var renderers = world.Renderers;
        staticMembers.Clear();
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Filter?.SharedMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
                continue;
            if (StaticBatches.CanMerge(renderer, mesh))
            {
                staticMembers.Add(renderer);
                continue;
            }
            if ((mask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
                continue;
            Tested++;
            var model = renderer.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(model);
            if (!frustum.Intersects(bounds))
            {
                Culled++;
                continue;
            }
            var subMeshes = Math.Max(1, mesh.SubMeshCount);
            for (var s = 0; s < subMeshes; s++)
            {
                var material = renderer.MaterialForSubMesh(s);
                if (material is null || material.IsDestroyed)
                    continue;
                var item = new DrawItem
                {
                    Mesh = mesh,
                    SubMesh = s,
                    Material = material,
                    Model = model,
                    SortKey = ((long)RuntimeHelpers.GetHashCode(material.Shader) << 32) | (uint)RuntimeHelpers.GetHashCode(material),
                    DistanceSquared = Vector3.DistanceSquared(bounds.Center, eye),
                };
                if (material.IsTransparent)
                    Add(ref transparent, TransparentCount++, item);
                else
                    Add(ref opaque, OpaqueCount++, item);
            }
        }
        Statics.Update(staticMembers);
        var batches = Statics.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if ((mask & (1 << (batch.Layer & 31))) == 0)
                continue;
            Tested++;
            var bounds = batch.Mesh.Bounds;
            if (!frustum.Intersects(bounds))
            {
                Culled++;
                continue;
            }
            Add(ref opaque, OpaqueCount++, new DrawItem
            {
                Mesh = batch.Mesh,
                SubMesh = 0,
                Material = batch.Material,
                Model = Matrix4x4.Identity,
                SortKey = ((long)RuntimeHelpers.GetHashCode(batch.Material.Shader) << 32) | (uint)RuntimeHelpers.GetHashCode(batch.Material),
                DistanceSquared = Vector3.DistanceSquared(bounds.Center, eye),
            });
        }
        SortInPlace(ref opaque, OpaqueCount, transparentOrder: false);
        SortInPlace(ref transparent, TransparentCount, transparentOrder: true);
    }

    // Sorting small keyed entries and gathering once beats moving the large
    // items around or calling through a delegate per comparison; the buffers are reused.
    private void SortInPlace(ref DrawItem[] items, int count, bool transparentOrder)
    {
        if (count < 2)
            return;
        if (order.Length < count)
            order = new SortEntry[items.Length];
        if (scratch.Length < items.Length)
            scratch = new DrawItem[items.Length];
        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            // Opaque: by shader, then material. Transparent: back to front (a larger distance first).
            var second = transparentOrder ? -(long)BitConverter.SingleToInt32Bits(item.DistanceSquared) : item.SortKey;
            // Within one material, near before far: the depth test then rejects hidden pixels
            // before they are shaded (the costly part on a software rasteriser).
            var third = transparentOrder ? 0 : BitConverter.SingleToInt32Bits(item.DistanceSquared);
            order[i] = new SortEntry(item.Material.RenderQueue, second, third, i);
        }
        order.AsSpan(0, count).Sort(SortEntryOrder.Comparison);
        for (var i = 0; i < count; i++)
            scratch[i] = items[order[i].Index];
        (items, scratch) = (scratch, items);
    }

    private readonly record struct SortEntry(int Queue, long Key, int Near, int Index);

    // One shared delegate: a sort given a comparer object makes a delegate of its Compare on every call.
    private sealed class SortEntryOrder : IComparer<SortEntry>
    {
        private static readonly SortEntryOrder Instance = new();

        public static readonly Comparison<SortEntry> Comparison = Instance.Compare;

        public int Compare(SortEntry a, SortEntry b)
        {
            var byQueue = a.Queue.CompareTo(b.Queue);
            if (byQueue != 0)
                return byQueue;
            var byKey = a.Key.CompareTo(b.Key);
            if (byKey != 0)
                return byKey;
            var byNear = a.Near.CompareTo(b.Near);
            // The index keeps equal keys in the order they were found, as a stable sort would.
            return byNear != 0 ? byNear : a.Index.CompareTo(b.Index);
        }
    }

    private static void Add(ref DrawItem[] buffer, int index, in DrawItem item)
    {
        if (index >= buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[index] = item;
    }
}
