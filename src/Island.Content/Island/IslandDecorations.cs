/*
 * Builds the weighted list of decoration templates that the island generator picks from.
 * CreateOptions loads the mesh file and calls one builder per kind; each builder passes its
 * meshes, leaf material and mask of allowed grounds to Decoration, which assembles the template.
 * Colliders and blob shadows are then added by the builders that want them. Nothing here chooses a
 * position: the DecorationPlacement on each root does that in its Start, moving, turning and
 * scaling the root or hiding it when the ground is not in the mask.
 */
using System.Numerics;
using Island.Content.ContentFiles;
using Island.Engine;
using Island.Engine.Physics;
using Island.Engine.Rendering;

namespace Island.Content.IslandWorld;

/// <summary>
/// The island's decoration templates with their weights: round trees, pines, palms, rocks,
/// flower patches, bushes and grass tufts. Each is one or two vertex-coloured meshes from the
/// decorations file (leaves with the swaying foliage shader, trunks and stones with the terrain
/// shader) and places itself with <see cref="DecorationPlacement"/>. Main thread only.
/// </summary>
public static class IslandDecorations
{
    private const IslandSurfaceKind Green = IslandSurfaceKind.Grass | IslandSurfaceKind.Hill;

    /// <summary>The meshes' file: Assets/Island/decorations.glb, one node per mesh ("Tree Trunk", "Tree Crown", "Rock"...).</summary>
    public static string ShippedPath => Path.Combine(GlbFile.AssetsFolder, "Island", "decorations.glb");

    public static List<DecorationOption> CreateOptions(IslandMaterials materials) => CreateOptions(materials, GlbFile.Get(ShippedPath));

    /// <summary>
    /// Each call builds a new set of templates from the given meshes. The weights add up to 28, so
    /// by weight alone a round tree has 5 chances in 28, about 18%, and a pine 3 in 28, before
    /// placement hides those on unsuitable ground.
    /// </summary>
    internal static List<DecorationOption> CreateOptions(IslandMaterials materials, GlbFile meshes) =>
    [
        new() { prefab = RoundTree(materials, meshes), weight = 5 },
        new() { prefab = Pine(materials, meshes), weight = 3 },
        new() { prefab = Palm(materials, meshes), weight = 4 },
        new() { prefab = Rock(materials, meshes), weight = 3 },
        new() { prefab = Flowers(materials, meshes), weight = 4 },
        new() { prefab = Bush(materials, meshes), weight = 4 },
        new() { prefab = GrassTuft(materials, meshes), weight = 5 },
    ];

    private static SceneObject RoundTree(IslandMaterials materials, GlbFile meshes)
    {
        var tree = Decoration("Tree", Green, materials, meshes.RequireMesh("Tree Trunk"), meshes.RequireMesh("Tree Crown"), materials.Foliage);
        Trunk(tree, 0.3f, 3f);
        BlobShadow.AddTo(tree.Transform, 1.5f, 0.35f, isStatic: true);
        return tree;
    }

    private static SceneObject Pine(IslandMaterials materials, GlbFile meshes)
    {
        var tree = Decoration("Pine", IslandSurfaceKind.Hill | IslandSurfaceKind.Grass, materials, meshes.RequireMesh("Pine Trunk"), meshes.RequireMesh("Pine Crown"), materials.Foliage);
        Trunk(tree, 0.3f, 3f);
        BlobShadow.AddTo(tree.Transform, 1.4f, 0.35f, isStatic: true);
        return tree;
    }

    private static SceneObject Palm(IslandMaterials materials, GlbFile meshes)
    {
        // Sand and Grass make the mask 3, so a palm whose shifted position lands on Hill (8) or
        // Pond (64) shares no bit with it and is hidden.
        var palm = Decoration("Palm", IslandSurfaceKind.Sand | IslandSurfaceKind.Grass, materials, meshes.RequireMesh("Palm Trunk"), meshes.RequireMesh("Palm Crown"), materials.Foliage);
        Trunk(palm, 0.25f, 3.6f);
        BlobShadow.AddTo(palm.Transform, 1.1f, 0.3f, isStatic: true);
        return palm;
    }

    private static SceneObject Rock(IslandMaterials materials, GlbFile meshes)
    {
        var rock = Decoration("Rock", IslandSurfaceKind.Sand | IslandSurfaceKind.Grass | IslandSurfaceKind.Hill | IslandSurfaceKind.Shallows, materials, meshes.RequireMesh("Rock"), null, null);
        var box = rock.AddComponent<BoxCollider>();
        // The centre is half the height of 0.7, so the box spans y 0 to 0.7 and rests on the
        // root's origin, which placement sets at ground level.
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(1.9f, 0.7f, 1.5f);
        BlobShadow.AddTo(rock.Transform, 1.3f, 0.3f, isStatic: true);
        return rock;
    }

    /// <summary>
    /// With no solid mesh the root draws nothing itself, and without a collider the patch blocks
    /// nobody.
    /// </summary>
    private static SceneObject Flowers(IslandMaterials materials, GlbFile meshes) =>
        Decoration("Flowers", Green | IslandSurfaceKind.Path, materials, null, meshes.RequireMesh("Flowers"), materials.Grass);

    private static SceneObject Bush(IslandMaterials materials, GlbFile meshes)
    {
        var bush = Decoration("Bush", Green | IslandSurfaceKind.Sand, materials, null, meshes.RequireMesh("Bush"), materials.Foliage);
        BlobShadow.AddTo(bush.Transform, 1.3f, 0.35f, isStatic: true);
        return bush;
    }

    private static SceneObject GrassTuft(IslandMaterials materials, GlbFile meshes) =>
        Decoration("Grass", Green | IslandSurfaceKind.Sand, materials, null, meshes.RequireMesh("Grass Tuft"), materials.Grass);

    /// <summary>
    /// The solid mesh is drawn by the root and the leaves by a child, so each has its own material.
    /// Either mesh may be null; leavesMaterial matters only when leaves are given.
    /// </summary>
    private static SceneObject Decoration(string name, IslandSurfaceKind allowed, IslandMaterials materials, Mesh? solid, Mesh? leaves, Material? leavesMaterial)
    {
        var root = SceneObject.CreateTemplate(name);
        root.IsStatic = true;
        root.AddComponent<DecorationPlacement>().allowedSurfaces = allowed;
        if (solid is not null)
        {
            root.AddComponent<MeshFilter>().SharedMesh = solid;
            root.AddComponent<MeshRenderer>().SharedMaterial = materials.Terrain;
        }
        if (leaves is not null)
        {
            // Parented to the root, the leaves follow its placement offset, turn and scale, and
            // vanish with it when it is hidden.
            var part = new SceneObject(name + " Leaves", root.Transform) { IsStatic = true };
            part.AddComponent<MeshFilter>().SharedMesh = leaves;
            part.AddComponent<MeshRenderer>().SharedMaterial = leavesMaterial;
        }
        return root;
    }

    private static void Trunk(SceneObject tree, float radius, float height)
    {
        var capsule = tree.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        // Raising the centre by half the height, 1.8 for the palm's 3.6, keeps the capsule from
        // sinking halfway into the ground.
        capsule.Center = new Vector3(0f, height * 0.5f, 0f);
    }
}
