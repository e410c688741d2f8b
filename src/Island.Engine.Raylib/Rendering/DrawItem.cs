using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Rendering;

/// <summary>One sub-mesh to draw with one material.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;

    /// <summary>Groups opaque draws by shader, then material.</summary>
    public long SortKey;

    /// <summary>Squared distance from the camera, for back-to-front transparent draws.</summary>
    public float DistanceSquared;
}
