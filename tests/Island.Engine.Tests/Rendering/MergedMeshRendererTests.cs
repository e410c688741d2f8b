/*
 * Checks that many small mesh renderers below one merged renderer draw as a few batches with the
 * same result as drawing each alone. Parts are built below a root, the merged renderer is asked
 * for its batches, and both sides are turned into sorted texts of world-space triangles: one from
 * the source meshes and part transforms, one from batch vertices and their bones. Equal arrays
 * mean equal pictures, whatever order the triangles were merged in. The tests cover placement and
 * bounds, rebuilding after changes, splitting over the bone limit, and geometry shared between
 * owners, including its release and reading back.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public sealed class MergedMeshRendererTests
{
    /// <summary>
    /// The object is created under its parent, and gets its pose and mesh, before the renderer is
    /// added, so the renderer starts out below any merged renderer further up. The material comes
    /// last and decides which batch the part joins.
    /// </summary>
    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Every triangle of the batches, placed by its vertices' bones, as sorted world-space corner texts.</summary>
    private static string[] PlacedTriangles(IEnumerable<(Mesh Mesh, Matrix4x4 World)> parts) =>
        parts.SelectMany(p => Enumerable.Range(0, p.Mesh.Triangles.Length / 3).Select(t => Corner(p.Mesh, p.World, t)))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Corners stay in index order within a triangle, so reversed winding gives a different text;
    /// only whole triangles are sorted. The mesh needs normals and one colour per vertex, because
    /// all of them are indexed by the same number.
    /// </summary>
    private static string Corner(Mesh mesh, Matrix4x4 world, int t) =>
        string.Join(";", Enumerable.Range(0, 3).Select(k =>
        {
            var i = mesh.Triangles[t * 3 + k];
            var p = Vector3.Transform(mesh.Vertices[i], world);
            // Normals go through the world matrix itself, which is enough because the parts here
            // are turned and moved but not scaled.
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world));
            // Rounding hides the float noise between two routes to the same point: 1.00004 and
            // 0.99998 both read 1.000. The invariant culture keeps the decimal point apart from
            // the separating commas.
            return FormattableString.Invariant($"{p.X:F3},{p.Y:F3},{p.Z:F3}|{n.X:F2},{n.Y:F2},{n.Z:F2}|{mesh.Colors[i]}");
        }));

    /// <summary>
    /// The text format has to match Corner character for character, since the tests compare the two
    /// outputs directly.
    /// </summary>
    private static string[] BatchTriangles(MergedMeshBatch batch)
    {
        var result = new List<string>();
        for (var t = 0; t < batch.IndexCount / 3; t++)
            result.Add(string.Join(";", Enumerable.Range(0, 3).Select(k =>
            {
                var i = batch.Triangles[t * 3 + k];
                // The bone is looked up per vertex and its matrix read at the time of the call, so
                // a batch fetched before a move is still placed by the pose after it.
                var world = batch.Bones[batch.BoneIndices[i]].LocalToWorldMatrix;
                var p = Vector3.Transform(batch.Vertices[i], world);
                var n = Vector3.Normalize(Vector3.TransformNormal(batch.Normals[i], world));
                return FormattableString.Invariant($"{p.X:F3},{p.Y:F3},{p.Z:F3}|{n.X:F2},{n.Y:F2},{n.Z:F2}|{batch.Colors[i]}");
            })));
        // Sorting removes the merge order but keeps duplicates, so a triangle drawn twice still
        // fails the comparison.
        return result.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Changes the mesh passed in and returns that same instance, so parts given the result share
    /// one mesh and its colours.
    /// </summary>
    private static Mesh Coloured(Mesh mesh, Color color)
    {
        mesh.Colors = Enumerable.Repeat(color, mesh.VertexCount).ToArray();
        return mesh;
    }

    [Fact]
    public void Renderers_below_draw_as_one_batch_per_material_that_places_every_vertex_like_its_own_renderer()
    {
        using var host = new EngineHost();
        var world = host.Context.Rendering;
        var toon = new Material(Shader.DefaultLitName);
        var glass = new Material(Shader.DefaultLitName);
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(3f, 0f, -2f);
        var merged = root.AddComponent<MergedMeshRenderer>();
        var spine = new SceneObject("Spine", root.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var cube = Coloured(MeshBuilder.Cube(), Color.White);
        var ball = Coloured(MeshBuilder.Sphere(0.3f, 8, 6), new Color(1f, 0f, 0f));
        var parts = new[]
        {
            Part("Body", root.Transform, cube, toon, Vector3.Zero, 0f),
            Part("Head", spine.Transform, ball, toon, new Vector3(0f, 0.5f, 0f), 0.7f),
            Part("Hand", spine.Transform, cube, toon, new Vector3(0.6f, 0f, 0.1f), -1.2f),
            Part("Visor", spine.Transform, ball, glass, new Vector3(0f, 0.5f, 0.3f), 0f),
        };
        // Its parent is a separate object, not the root, so it must stay in the world's own list
        // while the four opaque parts below the root are missing from it.
        var outside = Part("Ground", new SceneObject("World").Transform, cube, toon, Vector3.Zero, 0f);
        // A see-through piece below (a contact shadow) keeps its own back-to-front draw.
        var shadow = Part("Shadow", root.Transform, cube, new Material(Shader.DefaultLitName) { IsTransparent = true }, Vector3.Zero, 0f);

        Assert.Equal([outside, shadow], world.Renderers);
        Assert.Equal([merged], world.MergedRenderers);
        var batches = merged.GetBatches();
        // Both materials use the same shader yet give two batches, so grouping goes by material.
        // The order matters below: the first batch holds Body, Head and Hand, the second only
        // Visor.
        Assert.Equal([toon, glass], batches.Select(b => b.Material));

        // The bones move after the build: each vertex still follows its own part.
        spine.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        Assert.Equal(PlacedTriangles(parts[..3].Select(p => (p.Filter!.SharedMesh!, p.Transform.LocalToWorldMatrix))), BatchTriangles(batches[0]));
        Assert.Equal(PlacedTriangles([(ball, parts[3].Transform.LocalToWorldMatrix)]), BatchTriangles(batches[1]));
        // The culling bounds hold every placed vertex.
        var bounds = batches[0].WorldBounds();
        for (var i = 0; i < batches[0].VertexCount; i++)
        {
            var p = Vector3.Transform(batches[0].Vertices[i], batches[0].Bones[batches[0].BoneIndices[i]].LocalToWorldMatrix);
            // A component-wise minimum equal to the lower corner means no coordinate of the point
            // lies below it, and the maximum does the same for the upper corner. The box is
            // widened by 0.0001 to absorb rounding.
            Assert.True(Vector3.Min(p, bounds.Min - new Vector3(1e-4f)) == bounds.Min - new Vector3(1e-4f) && Vector3.Max(p, bounds.Max + new Vector3(1e-4f)) == bounds.Max + new Vector3(1e-4f), $"{p} outside {bounds}");
        }
    }

    [Fact]
    public void Taking_a_part_off_or_changing_its_mesh_or_material_rebuilds_and_leaving_the_parent_registers_it_alone()
    {
        using var host = new EngineHost();
        var world = host.Context.Rendering;
        var toon = new Material(Shader.DefaultLitName);
        var root = new SceneObject("Root");
        var merged = root.AddComponent<MergedMeshRenderer>();
        var cube = Coloured(MeshBuilder.Cube(), Color.White);
        var a = Part("A", root.Transform, cube, toon, Vector3.Zero, 0f);
        var b = Part("B", root.Transform, cube, toon, Vector3.One, 0f);
        Assert.Equal(2 * cube.Triangles.Length, merged.GetBatches().Single().IndexCount);
        var version = merged.BatchVersion;
        merged.GetBatches();
        // With nothing changed, asking again must not raise the version, so it can be used to tell
        // whether a rebuild took place.
        Assert.Equal(version, merged.BatchVersion);

        b.SceneObject.SetActive(false);
        Assert.Equal(cube.Triangles.Length, merged.GetBatches().Single().IndexCount);
        b.SceneObject.SetActive(true);
        var ball = Coloured(MeshBuilder.Sphere(0.3f, 8, 6), Color.White);
        // Only the filter is touched; the merged renderer must notice by itself. The expected
        // count is B's cube plus A's new ball.
        a.Filter!.SharedMesh = ball;
        Assert.Equal(cube.Triangles.Length + ball.Triangles.Length, merged.GetBatches().Single().IndexCount);
        b.SharedMaterial = new Material(Shader.DefaultLitName);
        Assert.Equal(2, merged.GetBatches().Count);
        Assert.Empty(world.Renderers);

        // The part is disabled while it moves, so what is tested is where it registers on being
        // enabled again, not the moving of an enabled renderer.
        a.Enabled = false;
        a.Transform.SetParent(null);
        a.Enabled = true;
        Assert.Equal([a], world.Renderers);
        Assert.Equal([b], merged.Members);
    }

    [Fact]
    public void More_parts_than_the_palette_holds_go_to_further_batches()
    {
        using var host = new EngineHost();
        var toon = new Material(Shader.DefaultLitName);
        var root = new SceneObject("Root");
        var merged = root.AddComponent<MergedMeshRenderer>();
        var cube = Coloured(MeshBuilder.Cube(), Color.White);
        // Two full palettes and three parts over: with a limit of 10 this would be 23 parts,
        // needing 10 + 10 + 3, hence three batches.
        var count = MergedMeshRenderer.MaxBonesPerBatch * 2 + 3;
        var parts = Enumerable.Range(0, count).Select(i => Part("P" + i, root.Transform, cube, toon, new Vector3(i, 0f, 0f), 0f)).ToArray();
        var batches = merged.GetBatches();
        Assert.Equal(3, batches.Count);
        Assert.All(batches, batch => Assert.True(batch.Bones.Length <= MergedMeshRenderer.MaxBonesPerBatch));
        // Each batch's texts are sorted only within that batch, so the joined list is sorted
        // again. Parts stand one unit apart in X, which makes a lost or repeated part show up.
        Assert.Equal(PlacedTriangles(parts.Select(p => (cube, p.Transform.LocalToWorldMatrix))), batches.SelectMany(BatchTriangles).Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// The local functions create the parts only when the chosen array is filled, left to right, so
    /// the flag sets both the order of creation and the index: the hat is at 0 when it comes first,
    /// otherwise at 1.
    /// </summary>
    private static (MergedMeshRenderer Merged, MeshRenderer[] Parts) Figure(Material material, Mesh body, Mesh hat, bool hatFirst)
    {
        var root = new SceneObject("Figure");
        var merged = root.AddComponent<MergedMeshRenderer>();
        var head = new SceneObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        MeshRenderer Hat() => Part("Hat", head.Transform, hat, material, new Vector3(0f, 0.3f, 0f), 0f);
        MeshRenderer Body() => Part("Body", root.Transform, body, material, Vector3.Zero, 0f);
        return hatFirst ? (merged, [Hat(), Body()]) : (merged, [Body(), Hat()]);
    }

    [Fact]
    public void Owners_wearing_the_same_parts_share_one_geometry_per_level_whatever_order_they_were_put_on_in()
    {
        using var host = new EngineHost();
        var toon = new Material(Shader.DefaultLitName);
        var body = Coloured(MeshBuilder.Sphere(0.5f, 24, 16), Color.White);
        var hat = Coloured(MeshBuilder.Sphere(0.3f, 24, 16), new Color(1f, 0f, 0f));
        var cap = Coloured(MeshBuilder.Cube(), new Color(0f, 0f, 1f));
        var (a, _) = Figure(toon, body, hat, hatFirst: false);
        var (b, bParts) = Figure(toon, body, hat, hatFirst: true);
        var (c, cParts) = Figure(toon, body, hat, hatFirst: false);
        // The swap happens before the first request for batches, so this figure's first build
        // already wears the cap.
        cParts[1].Filter!.SharedMesh = cap;
        b.SceneObject.Transform.Position = new Vector3(5f, 0f, 0f);

        var (ba, bb, bc) = (a.GetBatches().Single(), b.GetBatches().Single(), c.GetBatches().Single());
        Assert.Same(ba.Geometry, bb.Geometry);
        Assert.NotSame(ba.Geometry, bc.Geometry);
        for (var level = 1; level <= MergedMeshRenderer.LevelCellFractions.Length; level++)
            Assert.Same(ba.Level(level).Geometry, bb.Level(level).Geometry);
        // Shared vertices, own bones: each owner's triangles sit where its own parts are.
        Assert.Equal(PlacedTriangles(bParts.Select(p => (p.Filter!.SharedMesh!, p.Transform.LocalToWorldMatrix))), BatchTriangles(bb));

        // A part taken off and put on again, or a mesh changed back, finds the same geometry.
        bParts[0].SceneObject.SetActive(false);
        // The hat is at index 0 for this figure, so only the body is left and the geometry must
        // differ from the full outfit's.
        Assert.NotSame(ba.Geometry, b.GetBatches().Single().Geometry);
        bParts[0].SceneObject.SetActive(true);
        cParts[1].Filter!.SharedMesh = hat;
        Assert.Same(ba.Geometry, b.GetBatches().Single().Geometry);
        Assert.Same(ba.Geometry, c.GetBatches().Single().Geometry);

        // The arrays the backend drops after its upload come back the same when read again.
        var coarse = ba.Level(2);
        var before = (BatchTriangles(ba), BatchTriangles(coarse), coarse.VertexCount, coarse.IndexCount);
        // Called on the full batch only, yet the coarse level must lose its arrays too.
        ba.ReleaseVertexData();
        Assert.False(ba.Geometry.HasVertexData || coarse.Geometry.HasVertexData);
        // Counts are compared before any array is read again, and the coarse level is then read
        // before the full one, so it cannot lean on the test having restored the full arrays
        // first.
        Assert.Equal((before.VertexCount, before.IndexCount), (coarse.VertexCount, coarse.IndexCount));
        Assert.Equal(before.Item2, BatchTriangles(coarse));
        Assert.Equal(before.Item1, BatchTriangles(ba));

        // A one-off read for an upload (made in working space, not kept) gives the same arrays at every level.
        for (var level = 0; level <= MergedMeshRenderer.LevelCellFractions.Length; level++)
        {
            var geometry = ba.Level(level).Geometry;
            // Reading these properties brings the arrays back if they were dropped; the tuple then
            // holds on to them across the next release for comparison.
            var held = (geometry.Vertices, geometry.Normals, geometry.UV, geometry.Colors, geometry.BoneIndices, geometry.Triangles);
            ba.ReleaseVertexData();
            var read = geometry.ReadVertexData();
            // Unlike the properties above, this read must leave the geometry without stored
            // arrays.
            Assert.False(geometry.HasVertexData);
            Assert.Equal(held.Vertices, read.Vertices.ToArray());
            Assert.Equal(held.Normals, read.Normals.ToArray());
            Assert.Equal(held.UV, read.UV.ToArray());
            Assert.Equal(held.Colors, read.Colors.ToArray());
            Assert.Equal(held.BoneIndices, read.BoneIndices.ToArray());
            Assert.Equal(held.Triangles, read.Triangles.ToArray());
        }
    }
}
