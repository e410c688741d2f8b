namespace Island.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials (one per
/// sub-mesh; the last repeats). Drawn while enabled and active, on its object's layer. Main thread only.
/// </summary>
public sealed class MeshRenderer : Component
{
    [SerializeField] private Material?[] sharedMaterials = Array.Empty<Material?>();

    [NotCopied] internal int registryIndex = -1;
    private MeshFilter? filter;
    private bool ownsMaterial;
    private RenderWorld? world;
    private MergedMeshRenderer? merger;
    [NotCopied] private bool registered;

    /// <summary>The first material; setting it replaces all with this one.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material?>() : [value];
            ownsMaterial = false;
            Reregister();
        }
    }

    public Material?[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? Array.Empty<Material?>();
            ownsMaterial = false;
            Reregister();
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use, so changes touch no other object.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsMaterial && SharedMaterial is { } shared)
            {
                sharedMaterials = (Material?[])sharedMaterials.Clone();
                sharedMaterials[0] = new Material(shared) { Name = shared.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The mesh filter on the same object, looked up once.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.IsDestroyed)
                filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    /// <summary>World-space bounds of the mesh; empty at the object's position without one.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    public Material? MaterialForSubMesh(int index) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(index, sharedMaterials.Length - 1)];

    protected override void OnEnable()
    {
        world = EngineContext.CurrentOrNull?.Rendering;
        // Transparent pieces (contact shadows) keep their own back-to-front draw.
        merger = SharedMaterial is { IsTransparent: true } ? null : FindMerger();
        if (merger is not null)
            merger.Join(this);
        else
            world?.Add(this);
        registered = true;
    }

    /// <summary>A new material may move the renderer between a merger and the render world.</summary>
    private void Reregister()
    {
        if (!registered)
            return;
        OnDisable();
        OnEnable();
    }

    protected override void OnDisable()
    {
        registered = false;
        if (merger is not null)
        {
            merger.Leave(this);
            merger = null;
        }
        else
        {
            world?.Remove(this);
        }
    }

    /// <summary>The nearest <see cref="MergedMeshRenderer"/> on this object or above, which then draws this renderer.</summary>
    private MergedMeshRenderer? FindMerger()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<MergedMeshRenderer>() is { IsDestroyed: false } found)
                return found;
        return null;
    }
}
