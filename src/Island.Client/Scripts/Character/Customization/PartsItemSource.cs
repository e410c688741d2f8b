using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// What every item of a part group is made of (name, mesh, material), shared by all copies of a
/// character template and never changed. A group that has one holds scene objects only for the
/// item it shows: the other places of its item list stay empty until that item is shown, and an
/// item that is taken off is removed again. Crowds of characters then carry a few dozen objects
/// each instead of every item of every group.
/// </summary>
public sealed class PartsItemSource
{
    private readonly string[] names;
    private readonly Mesh?[] meshes;
    private readonly Material? material;

    public PartsItemSource(IReadOnlyList<string> names, IReadOnlyList<Mesh?> meshes, Material? material)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(meshes);
        if (names.Count != meshes.Count)
            throw new ArgumentException("Every item needs a name and a mesh entry.", nameof(meshes));
        this.names = names.ToArray();
        this.meshes = meshes.ToArray();
        this.material = material;
    }

    public int Count => names.Length;

    public string NameOf(int index) => names[index];

    public Mesh? MeshOf(int index) => meshes[index];

    /// <summary>Makes item <paramref name="index"/> of <paramref name="group"/> as a child of the group's node, inactive.</summary>
    internal PartsItem Create(Parts group, int index)
    {
        var node = new SceneObject(names[index], group.Transform);
        node.SetActive(false);
        if (meshes[index] is { } mesh)
        {
            node.AddComponent<MeshFilter>().SharedMesh = mesh;
            node.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var item = node.AddComponent<PartsItem>();
        item.SetItem(group.PartsType, index);
        return item;
    }
}
