using System.Numerics;
using Island.Client;
using Island.Engine;
using Island.Engine.Physics;
using Island.Engine.Rendering;

namespace Island.Content.IslandWorld;

/// <summary>
/// The island's decoration templates with their weights: round trees, pines, palms, rocks,
/// flower patches, bushes and grass tufts. Each is one vertex-coloured mesh (leaves with the
/// swaying foliage shader, trunks and stones with the terrain shader) and places itself with
/// <see cref="DecorationPlacement"/>. Main thread only.
/// </summary>
public static class IslandDecorations
{
    private static readonly Color Bark = new(0.45f, 0.31f, 0.20f);
    private static readonly Color Leaf = new(0.27f, 0.60f, 0.25f);
    private static readonly Color LeafLight = new(0.42f, 0.74f, 0.30f);
    private static readonly Color PineLeaf = new(0.16f, 0.45f, 0.27f);
    private static readonly Color PalmLeaf = new(0.33f, 0.66f, 0.24f);
    private static readonly Color PalmTrunk = new(0.66f, 0.52f, 0.34f);
    private static readonly Color Stone = new(0.60f, 0.60f, 0.62f);
    private static readonly Color GrassBlade = new(0.40f, 0.70f, 0.28f);

    private const IslandSurfaceKind Green = IslandSurfaceKind.Grass | IslandSurfaceKind.Hill;

    public static List<DecorationOption> CreateOptions(IslandMaterials materials) =>
    [
        new() { prefab = RoundTree(materials), weight = 5 },
        new() { prefab = Pine(materials), weight = 3 },
        new() { prefab = Palm(materials), weight = 4 },
        new() { prefab = Rock(materials), weight = 3 },
        new() { prefab = Flowers(materials), weight = 4 },
        new() { prefab = Bush(materials), weight = 4 },
        new() { prefab = GrassTuft(materials), weight = 5 },
    ];

    private static SceneObject RoundTree(IslandMaterials materials)
    {
        var trunk = new MeshAssembler();
        trunk.Add(MeshBuilder.Capsule(0.22f, 2.6f, 8, 6), Matrix4x4.CreateTranslation(0f, 1.1f, 0f), Bark);
        var crown = new MeshAssembler();
        crown.Add(Lumpy(MeshBuilder.Sphere(1.3f, 10, 8), 0.12f), Matrix4x4.CreateTranslation(0f, 2.9f, 0f), Leaf);
        crown.Add(Lumpy(MeshBuilder.Sphere(0.9f, 9, 7), 0.1f), Matrix4x4.CreateTranslation(0.7f, 3.5f, 0.3f), LeafLight);
        crown.Add(Lumpy(MeshBuilder.Sphere(0.85f, 9, 7), 0.1f), Matrix4x4.CreateTranslation(-0.6f, 3.3f, -0.4f), MeshAssembler.Shade(Leaf, 1.08f));
        var tree = Decoration("Tree", Green, materials, trunk.Build("Tree Trunk"), crown.Build("Tree Crown"), materials.Foliage);
        Trunk(tree, 0.3f, 3f);
        BlobShadow.AddTo(tree.Transform, 1.5f, 0.35f, isStatic: true);
        return tree;
    }

    private static SceneObject Pine(IslandMaterials materials)
    {
        var trunk = new MeshAssembler();
        trunk.Add(MeshBuilder.Capsule(0.18f, 2f, 8, 6), Matrix4x4.CreateTranslation(0f, 0.8f, 0f), MeshAssembler.Shade(Bark, 0.85f));
        var crown = new MeshAssembler();
        crown.Cone(new Vector3(0f, 1.0f, 0f), 1.35f, 1.9f, 9, PineLeaf, MeshAssembler.Shade(PineLeaf, 1.25f));
        crown.Cone(new Vector3(0f, 2.0f, 0f), 1.05f, 1.6f, 9, MeshAssembler.Shade(PineLeaf, 1.1f), MeshAssembler.Shade(PineLeaf, 1.35f));
        crown.Cone(new Vector3(0f, 2.9f, 0f), 0.7f, 1.3f, 9, MeshAssembler.Shade(PineLeaf, 1.2f), MeshAssembler.Shade(PineLeaf, 1.45f));
        var tree = Decoration("Pine", IslandSurfaceKind.Hill | IslandSurfaceKind.Grass, materials, trunk.Build("Pine Trunk"), crown.Build("Pine Crown"), materials.Foliage);
        Trunk(tree, 0.3f, 3f);
        BlobShadow.AddTo(tree.Transform, 1.4f, 0.35f, isStatic: true);
        return tree;
    }

    private static SceneObject Palm(IslandMaterials materials)
    {
        var trunk = new MeshAssembler();
        var top = Vector3.Zero;
        for (var i = 0; i < 6; i++)
        {
            // A trunk that leans and curves: each ring a little further out and thinner.
            var y = i * 0.62f;
            var lean = 0.05f * i * i;
            top = new Vector3(lean, y + 0.62f, 0f);
            var ring = Matrix4x4.CreateScale(1f - i * 0.07f, 1f, 1f - i * 0.07f) * Matrix4x4.CreateTranslation(lean, y + 0.32f, 0f);
            trunk.Add(MeshBuilder.Capsule(0.2f, 0.75f, 8, 4), ring, i % 2 == 0 ? PalmTrunk : MeshAssembler.Shade(PalmTrunk, 0.85f));
        }
        var crown = new MeshAssembler();
        for (var i = 0; i < 7; i++)
        {
            var yaw = i * MathF.Tau / 7f + 0.3f;
            var frond = Matrix4x4.CreateScale(1.5f, 0.1f, 0.35f)
                * Matrix4x4.CreateTranslation(1.3f, 0f, 0f)
                * Matrix4x4.CreateRotationZ(-0.35f)
                * Matrix4x4.CreateRotationY(yaw)
                * Matrix4x4.CreateTranslation(top);
            crown.Add(MeshBuilder.Sphere(1f, 10, 6), frond, i % 2 == 0 ? PalmLeaf : MeshAssembler.Shade(PalmLeaf, 1.15f),
                p => p with { Y = p.Y - 0.9f * p.X * p.X });
        }
        crown.Add(MeshBuilder.Sphere(0.22f, 6, 5), Matrix4x4.CreateTranslation(top + new Vector3(0.15f, -0.15f, 0.1f)), new Color(0.40f, 0.28f, 0.16f));
        var palm = Decoration("Palm", IslandSurfaceKind.Sand | IslandSurfaceKind.Grass, materials, trunk.Build("Palm Trunk"), crown.Build("Palm Crown"), materials.Foliage);
        Trunk(palm, 0.25f, 3.6f);
        BlobShadow.AddTo(palm.Transform, 1.1f, 0.3f, isStatic: true);
        return palm;
    }

    private static SceneObject Rock(IslandMaterials materials)
    {
        var m = new MeshAssembler();
        m.Add(Lumpy(MeshBuilder.Sphere(1f, 8, 6), 0.22f), Matrix4x4.CreateScale(1.1f, 0.65f, 0.85f) * Matrix4x4.CreateTranslation(0f, 0.25f, 0f), Stone);
        m.Add(Lumpy(MeshBuilder.Sphere(0.55f, 7, 5), 0.2f), Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0.9f, 0.12f, 0.5f), MeshAssembler.Shade(Stone, 0.9f));
        var rock = Decoration("Rock", IslandSurfaceKind.Sand | IslandSurfaceKind.Grass | IslandSurfaceKind.Hill | IslandSurfaceKind.Shallows, materials, m.Build("Rock"), null, null);
        var box = rock.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(1.9f, 0.7f, 1.5f);
        BlobShadow.AddTo(rock.Transform, 1.3f, 0.3f, isStatic: true);
        return rock;
    }

    private static SceneObject Flowers(IslandMaterials materials)
    {
        var m = new MeshAssembler();
        Color[] petals = [new(0.98f, 0.55f, 0.70f), new(1f, 0.88f, 0.32f), new(0.97f, 0.97f, 0.95f), new(0.70f, 0.55f, 0.95f)];
        for (var i = 0; i < 9; i++)
        {
            var angle = i * 2.4f;
            var r = 0.25f + 0.12f * i;
            var at = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            var height = 0.35f + 0.08f * (i % 3);
            m.Add(MeshBuilder.Capsule(0.03f, height, 4, 2), Matrix4x4.CreateTranslation(at + new Vector3(0f, height * 0.5f, 0f)), GrassBlade);
            m.Add(MeshBuilder.Sphere(0.12f, 6, 4), Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, height, 0f)), petals[i % petals.Length]);
            m.Add(MeshBuilder.Sphere(0.05f, 4, 3), Matrix4x4.CreateTranslation(at + new Vector3(0f, height + 0.05f, 0f)), new Color(1f, 0.75f, 0.2f));
        }
        return Decoration("Flowers", Green | IslandSurfaceKind.Path, materials, null, m.Build("Flowers"), materials.Grass);
    }

    private static SceneObject Bush(IslandMaterials materials)
    {
        var m = new MeshAssembler();
        m.Add(Lumpy(MeshBuilder.Sphere(0.8f, 9, 7), 0.1f), Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f), MeshAssembler.Shade(Leaf, 0.9f));
        m.Add(Lumpy(MeshBuilder.Sphere(0.6f, 8, 6), 0.1f), Matrix4x4.CreateTranslation(0.65f, 0.4f, 0.2f), LeafLight);
        m.Add(Lumpy(MeshBuilder.Sphere(0.55f, 8, 6), 0.1f), Matrix4x4.CreateTranslation(-0.55f, 0.35f, -0.3f), Leaf);
        for (var i = 0; i < 4; i++)
            m.Add(MeshBuilder.Sphere(0.08f, 4, 3), Matrix4x4.CreateTranslation(MathF.Cos(i * 1.7f) * 0.7f, 0.75f + 0.05f * i, MathF.Sin(i * 1.7f) * 0.6f), new Color(0.85f, 0.15f, 0.2f));
        var bush = Decoration("Bush", Green | IslandSurfaceKind.Sand, materials, null, m.Build("Bush"), materials.Foliage);
        BlobShadow.AddTo(bush.Transform, 1.3f, 0.35f, isStatic: true);
        return bush;
    }

    private static SceneObject GrassTuft(IslandMaterials materials)
    {
        var m = new MeshAssembler();
        for (var i = 0; i < 14; i++)
        {
            var angle = i * 2.39996f;
            var r = 0.15f + 0.05f * i;
            var at = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            m.Cone(at, 0.07f, 0.45f + 0.04f * (i % 4), 3, MeshAssembler.Shade(GrassBlade, 0.8f), MeshAssembler.Shade(GrassBlade, 1.25f));
        }
        return Decoration("Grass", Green | IslandSurfaceKind.Sand, materials, null, m.Build("Grass Tuft"), materials.Grass);
    }

    private static SceneObject Decoration(string name, IslandSurfaceKind allowed, IslandMaterials materials, Mesh? solid, Mesh? leaves, Material? leavesMaterial)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<DecorationPlacement>().allowedSurfaces = allowed;
        if (solid is not null)
        {
            root.AddComponent<MeshFilter>().SharedMesh = solid;
            root.AddComponent<MeshRenderer>().SharedMaterial = materials.Terrain;
        }
        if (leaves is not null)
        {
            var part = new SceneObject(name + " Leaves", root.Transform);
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
        capsule.Center = new Vector3(0f, height * 0.5f, 0f);
    }

    /// <summary>Pushes each vertex in or out by a hash of its position, for a hand-made, low-poly look.</summary>
    private static Mesh Lumpy(Mesh mesh, float amount)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var moved = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i];
            var h = MathF.Sin(p.X * 12.9898f + p.Y * 78.233f + p.Z * 37.719f) * 43758.5453f;
            h -= MathF.Floor(h);
            moved[i] = p + n[i] * ((h - 0.5f) * 2f * amount);
        }
        mesh.Vertices = moved;
        mesh.RecalculateNormals();
        return mesh;
    }
}
