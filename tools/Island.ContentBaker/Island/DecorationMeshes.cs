/*
 * Models the decorations in code from capsules, spheres and cones, coloured per vertex. Each
 * private method fills one or two MeshAssemblers and builds named meshes from them; All strings
 * these together for IslandBake, which uses the mesh names as node names. Placement is computed
 * from loop indices and fixed numbers, without a random generator, so repeated bakes give the same
 * shapes. Matrices are row-vector: in a product, the leftmost step is applied first.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.ContentBaker.IslandWorld;

/// <summary>
/// The meshes of the island's decorations, by node name: "Tree Trunk", "Tree Crown", "Pine Trunk",
/// "Pine Crown", "Palm Trunk", "Palm Crown", "Rock", "Flowers", "Bush", "Grass Tuft". The templates
/// around them (materials, colliders, shadows, where they may stand) are the game's.
/// </summary>
internal static class DecorationMeshes
{
    /// <summary>
    /// Base colours; the darker and lighter variants below are derived from them with
    /// MeshAssembler.Shade, so changing one here shifts its variants too.
    /// </summary>
    private static readonly Color Bark = new(0.45f, 0.31f, 0.20f);
    private static readonly Color Leaf = new(0.27f, 0.60f, 0.25f);
    private static readonly Color LeafLight = new(0.42f, 0.74f, 0.30f);
    private static readonly Color PineLeaf = new(0.16f, 0.45f, 0.27f);
    private static readonly Color PalmLeaf = new(0.33f, 0.66f, 0.24f);
    private static readonly Color PalmTrunk = new(0.66f, 0.52f, 0.34f);
    private static readonly Color Stone = new(0.60f, 0.60f, 0.62f);
    private static readonly Color GrassBlade = new(0.40f, 0.70f, 0.28f);

    public static IEnumerable<Mesh> All() =>
        RoundTree().Concat(Pine()).Concat(Palm()).Append(Rock()).Append(Flowers()).Append(Bush()).Append(GrassTuft());

    /// <summary>
    /// Trunk and crown are separate meshes, while the three balls of the crown are merged into one.
    /// Their different sizes, offsets and greens keep the crown from looking like a single sphere.
    /// </summary>
    private static Mesh[] RoundTree()
    {
        var trunk = new MeshAssembler();
        trunk.Add(MeshBuilder.Capsule(0.22f, 2.6f, 8, 6), Matrix4x4.CreateTranslation(0f, 1.1f, 0f), Bark);
        var crown = new MeshAssembler();
        crown.Add(Lumpy(MeshBuilder.Sphere(1.3f, 10, 8), 0.12f), Matrix4x4.CreateTranslation(0f, 2.9f, 0f), Leaf);
        crown.Add(Lumpy(MeshBuilder.Sphere(0.9f, 9, 7), 0.1f), Matrix4x4.CreateTranslation(0.7f, 3.5f, 0.3f), LeafLight);
        crown.Add(Lumpy(MeshBuilder.Sphere(0.85f, 9, 7), 0.1f), Matrix4x4.CreateTranslation(-0.6f, 3.3f, -0.4f), MeshAssembler.Shade(Leaf, 1.08f));
        return [trunk.Build("Tree Trunk"), crown.Build("Tree Crown")];
    }

    private static Mesh[] Pine()
    {
        var trunk = new MeshAssembler();
        trunk.Add(MeshBuilder.Capsule(0.18f, 2f, 8, 6), Matrix4x4.CreateTranslation(0f, 0.8f, 0f), MeshAssembler.Shade(Bark, 0.85f));
        var crown = new MeshAssembler();
        // The three cones overlap so that no gap shows: the first reaches from 1.0 to 2.9 and the
        // second starts at 2.0; that one ends at 3.6 and the third starts at 2.9, giving a tip at
        // 4.2. Each is lighter than the one below, and lighter at its own tip.
        crown.Cone(new Vector3(0f, 1.0f, 0f), 1.35f, 1.9f, 9, PineLeaf, MeshAssembler.Shade(PineLeaf, 1.25f));
        crown.Cone(new Vector3(0f, 2.0f, 0f), 1.05f, 1.6f, 9, MeshAssembler.Shade(PineLeaf, 1.1f), MeshAssembler.Shade(PineLeaf, 1.35f));
        crown.Cone(new Vector3(0f, 2.9f, 0f), 0.7f, 1.3f, 9, MeshAssembler.Shade(PineLeaf, 1.2f), MeshAssembler.Shade(PineLeaf, 1.45f));
        return [trunk.Build("Pine Trunk"), crown.Build("Pine Crown")];
    }

    private static Mesh[] Palm()
    {
        var trunk = new MeshAssembler();
        var top = Vector3.Zero;
        for (var i = 0; i < 6; i++)
        {
            // A trunk that leans and curves: each ring a little further out and thinner.
            var y = i * 0.62f;
            // Grows with the square of the index, so the trunk starts upright and bends more
            // towards the top. The last ring, i = 5, has y = 3.1 and lean = 1.25, which leaves top
            // at (1.25, 3.72, 0) for the crown.
            var lean = 0.05f * i * i;
            top = new Vector3(lean, y + 0.62f, 0f);
            // Scaling comes before the move, so a ring thins around its own axis and not towards
            // the origin; the last has 0.65 of the full width.
            var ring = Matrix4x4.CreateScale(1f - i * 0.07f, 1f, 1f - i * 0.07f) * Matrix4x4.CreateTranslation(lean, y + 0.32f, 0f);
            trunk.Add(MeshBuilder.Capsule(0.2f, 0.75f, 8, 4), ring, i % 2 == 0 ? PalmTrunk : MeshAssembler.Shade(PalmTrunk, 0.85f));
        }
        var crown = new MeshAssembler();
        for (var i = 0; i < 7; i++)
        {
            var yaw = i * MathF.Tau / 7f + 0.3f;
            // Flattens a sphere into a blade, pushes it out along X so that it starts near the
            // trunk, tilts the outer end down, turns it to its own heading and only then lifts it
            // to the trunk's top. Turning before pushing it out would leave all the fronds in the
            // same place.
            var frond = Matrix4x4.CreateScale(1.5f, 0.1f, 0.35f)
                * Matrix4x4.CreateTranslation(1.3f, 0f, 0f)
                * Matrix4x4.CreateRotationZ(-0.35f)
                * Matrix4x4.CreateRotationY(yaw)
                * Matrix4x4.CreateTranslation(top);
            // The bend acts on the sphere before the matrix: at x = 1 it lowers a point by 0.9,
            // which the 0.1 height scale turns into 0.09.
            crown.Add(MeshBuilder.Sphere(1f, 10, 6), frond, i % 2 == 0 ? PalmLeaf : MeshAssembler.Shade(PalmLeaf, 1.15f),
                p => p with { Y = p.Y - 0.9f * p.X * p.X });
        }
        crown.Add(MeshBuilder.Sphere(0.22f, 6, 5), Matrix4x4.CreateTranslation(top + new Vector3(0.15f, -0.15f, 0.1f)), new Color(0.40f, 0.28f, 0.16f));
        return [trunk.Build("Palm Trunk"), crown.Build("Palm Crown")];
    }

    private static Mesh Rock()
    {
        var m = new MeshAssembler();
        // With its centre only 0.25 up, the underside lies below y = 0, so the rock looks sunk
        // into the ground.
        m.Add(Lumpy(MeshBuilder.Sphere(1f, 8, 6), 0.22f), Matrix4x4.CreateScale(1.1f, 0.65f, 0.85f) * Matrix4x4.CreateTranslation(0f, 0.25f, 0f), Stone);
        m.Add(Lumpy(MeshBuilder.Sphere(0.55f, 7, 5), 0.2f), Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0.9f, 0.12f, 0.5f), MeshAssembler.Shade(Stone, 0.9f));
        return m.Build("Rock");
    }

    private static Mesh Flowers()
    {
        var m = new MeshAssembler();
        Color[] petals = [new(0.98f, 0.55f, 0.70f), new(1f, 0.88f, 0.32f), new(0.97f, 0.97f, 0.95f), new(0.70f, 0.55f, 0.95f)];
        for (var i = 0; i < 9; i++)
        {
            // A step of 2.4 radians is about 137.5 degrees, close to the golden angle, so the
            // flowers spiral outwards without lining up. The radius runs from 0.25 to 1.21.
            var angle = i * 2.4f;
            var r = 0.25f + 0.12f * i;
            var at = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            // Cycles through 0.35, 0.43 and 0.51. The stem is centred at half of this, and blossom
            // and centre sit at its end.
            var height = 0.35f + 0.08f * (i % 3);
            m.Add(MeshBuilder.Capsule(0.03f, height, 4, 2), Matrix4x4.CreateTranslation(at + new Vector3(0f, height * 0.5f, 0f)), GrassBlade);
            m.Add(MeshBuilder.Sphere(0.12f, 6, 4), Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, height, 0f)), petals[i % petals.Length]);
            m.Add(MeshBuilder.Sphere(0.05f, 4, 3), Matrix4x4.CreateTranslation(at + new Vector3(0f, height + 0.05f, 0f)), new Color(1f, 0.75f, 0.2f));
        }
        return m.Build("Flowers");
    }

    private static Mesh Bush()
    {
        var m = new MeshAssembler();
        m.Add(Lumpy(MeshBuilder.Sphere(0.8f, 9, 7), 0.1f), Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f), MeshAssembler.Shade(Leaf, 0.9f));
        m.Add(Lumpy(MeshBuilder.Sphere(0.6f, 8, 6), 0.1f), Matrix4x4.CreateTranslation(0.65f, 0.4f, 0.2f), LeafLight);
        m.Add(Lumpy(MeshBuilder.Sphere(0.55f, 8, 6), 0.1f), Matrix4x4.CreateTranslation(-0.55f, 0.35f, -0.3f), Leaf);
        // Four red berries on an ellipse around the bush, each 0.05 higher than the one before.
        for (var i = 0; i < 4; i++)
            m.Add(MeshBuilder.Sphere(0.08f, 4, 3), Matrix4x4.CreateTranslation(MathF.Cos(i * 1.7f) * 0.7f, 0.75f + 0.05f * i, MathF.Sin(i * 1.7f) * 0.6f), new Color(0.85f, 0.15f, 0.2f));
        return m.Build("Bush");
    }

    private static Mesh GrassTuft()
    {
        var m = new MeshAssembler();
        for (var i = 0; i < 14; i++)
        {
            var angle = i * 2.39996f;
            var r = 0.15f + 0.05f * i;
            var at = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            // Three segments make a blade a thin pyramid, dark at the foot and light at the tip.
            // It costs 18 vertices, so the 14 blades come to 252.
            m.Cone(at, 0.07f, 0.45f + 0.04f * (i % 4), 3, MeshAssembler.Shade(GrassBlade, 0.8f), MeshAssembler.Shade(GrassBlade, 1.25f));
        }
        return m.Build("Grass Tuft");
    }

    /// <summary>Pushes each vertex in or out by a hash of its position, for a hand-made, low-poly look.</summary>
    private static Mesh Lumpy(Mesh mesh, float amount)
    {
        // Changes the mesh it is given and returns that same object, so pass one that nothing else
        // uses.
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var moved = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i];
            var h = MathF.Sin(p.X * 12.9898f + p.Y * 78.233f + p.Z * 37.719f) * 43758.5453f;
            // Leaves the fraction in 0 to 1, also for negative values: -3.25 gives 0.75. With an
            // amount of 0.12 that moves the vertex out by 0.06. The hash depends on position
            // alone, so vertices at exactly the same point get the same distance.
            h -= MathF.Floor(h);
            moved[i] = p + n[i] * ((h - 0.5f) * 2f * amount);
        }
        mesh.Vertices = moved;
        // The old normals describe the smooth shape; new ones need the moved vertices, so this
        // comes after the assignment.
        mesh.RecalculateNormals();
        return mesh;
    }
}
