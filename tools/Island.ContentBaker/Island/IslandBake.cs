/*
 * Collects the tile and decoration meshes into one GlbWriter each, adding every mesh as a root
 * under its own name; the caller gets the filled writer, as nothing is saved here.
 */
using Island.ContentBaker.Meshes;

namespace Island.ContentBaker.IslandWorld;

/// <summary>Writes Assets/Island/tiles.glb and decorations.glb: one top-level node per mesh, named as the mesh.</summary>
internal static class IslandBake
{
    public static GlbWriter Tiles() => Flat("Tiles", "Island Terrain", TileMeshes.All());

    public static GlbWriter Decorations() => Flat("Decorations", "Island Decoration", DecorationMeshes.All());

    private static GlbWriter Flat(string scene, string material, IEnumerable<Island.Engine.Rendering.Mesh> meshes)
    {
        var writer = new GlbWriter(scene, material);
        foreach (var mesh in meshes)
            writer.Root(mesh.Name, mesh);
        return writer;
    }
}
