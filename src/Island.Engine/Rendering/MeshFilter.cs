namespace Island.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Main thread only.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;

    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }

    /// <summary>Same as <see cref="SharedMesh"/>: meshes are shared assets here.</summary>
    public Mesh? Mesh { get => sharedMesh; set => sharedMesh = value; }
}
