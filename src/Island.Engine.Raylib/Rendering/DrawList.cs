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
    private int[] order = new int[256];
    private readonly Comparison<int> opaqueOrder;
    private readonly Comparison<int> transparentOrder;
    private readonly List<MeshRenderer> staticMembers = new();

    public DrawList()
    {
        // Sorting small indices and gathering once beats moving the large items around; the
        // delegates are made once so a frame allocates nothing.
        opaqueOrder = (a, b) => CompareOpaque(opaque[a], opaque[b]);
        transparentOrder = (a, b) => CompareBackToFront(transparent[a], transparent[b]);
    }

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
        foreach (var batch in Statics.Batches)
        {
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
        SortInPlace(ref opaque, OpaqueCount, opaqueOrder);
        SortInPlace(ref transparent, TransparentCount, transparentOrder);
    }

    private void SortInPlace(ref DrawItem[] items, int count, Comparison<int> comparison)
    {
        if (count < 2)
            return;
        if (order.Length < count)
            order = new int[items.Length];
        if (scratch.Length < items.Length)
            scratch = new DrawItem[items.Length];
        for (var i = 0; i < count; i++)
            order[i] = i;
        order.AsSpan(0, count).Sort(comparison);
        for (var i = 0; i < count; i++)
            scratch[i] = items[order[i]];
        (items, scratch) = (scratch, items);
    }

    private static void Add(ref DrawItem[] buffer, int index, in DrawItem item)
    {
        if (index >= buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[index] = item;
    }

    private static int CompareOpaque(in DrawItem a, in DrawItem b)
    {
        var byQueue = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return byQueue != 0 ? byQueue : a.SortKey.CompareTo(b.SortKey);
    }

    private static int CompareBackToFront(in DrawItem a, in DrawItem b)
    {
        var byQueue = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return byQueue != 0 ? byQueue : b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
