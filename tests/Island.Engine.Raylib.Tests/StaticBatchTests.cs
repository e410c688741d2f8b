/*
 * Builds small scenes of cubes, runs DrawList.Build on them and reads the merged meshes back as
 * plain arrays, so vertices, tangents, normals and counts can be compared with values computed
 * from each object's transform. Scene supplies a host and a camera, Place adds the renderers, and
 * the tests then look at Statics.Batches and the Rebuilds counter. One DrawList has to be reused
 * across builds for the counter to mean anything. The last test is separate: it compares
 * NormalMatrix with the inverse transpose worked out by System.Numerics.
 */
using System.Numerics;
using Island.Engine.Raylib.Rendering;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Tests;

/// <summary>The CPU side of merging static renderers: what is merged, where its vertices land, and when the merge is made again.</summary>
public sealed class StaticBatchTests
{
    /// <summary>
    /// Position is local to the parent, and its X also serves as the turn about Y in radians.
    /// Objects at different X therefore differ in rotation as well as place, so a merge that
    /// ignored rotation would show; at X = 0 the object is unrotated.
    /// </summary>
    private static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, bool isStatic, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { IsStatic = isStatic };
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, position.X);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static (EngineHost Host, Camera Camera) Scene()
    {
        var host = new EngineHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 20f, -30f);
        camera.Transform.LookAt(Vector3.Zero);
        return (host, camera);
    }

    [Fact]
    public void Static_opaque_renderers_merge_per_material_and_the_rest_draw_alone()
    {
        var (host, camera) = Scene();
        using var _ = host;
        var cube = MeshBuilder.Cube();
        var stone = new Material(Shader.DefaultLitName, "Stone");
        var leaf = new Material(Shader.DefaultLitName, "Leaf");
        var glass = new Material(Shader.DefaultLitName, "Glass") { IsTransparent = true };
        for (var i = 0; i < 10; i++)
            Place("Stone" + i, cube, stone, new Vector3(i * 0.7f, 0f, 0f), isStatic: true);
        var tree = Place("Tree", cube, stone, new Vector3(3f, 0f, 2f), isStatic: true);
        // A child at local (0, 2, 0) under a tree at (3, 0, 2) that is turned only about Y, so the
        // crown's origin lands at (3, 2, 2). Using the local matrix instead of the world one would
        // miss this.
        Place("Crown", cube, leaf, new Vector3(0f, 2f, 0f), isStatic: true, tree.Transform);
        Place("Walker", cube, stone, new Vector3(0f, 0f, 3f), isStatic: false);
        Place("Window", cube, glass, new Vector3(2f, 0f, 3f), isStatic: true);
        host.Step();

        var list = new DrawList();
        list.Build(host.Context.Rendering, camera);

        // Two merged batches (stone and leaf) plus Walker, which is not static. Window is static
        // but transparent, so it is counted in the other list.
        Assert.Equal(3, list.OpaqueCount);
        Assert.Single(list.Transparent.ToArray());
        var batches = list.Statics.Batches;
        Assert.Equal(2, batches.Count);
        var stones = batches.Single(b => b.Material == stone).Mesh;
        // Ten numbered stones and the tree share the material: 11 cubes in one mesh.
        Assert.Equal(11 * cube.VertexCount, stones.VertexCount);
        Assert.Equal(11 * cube.Triangles.Length, stones.Triangles.Length);

        // The crown's vertices sit where its object puts them, and carry its origin and local height.
        var crown = batches.Single(b => b.Material == leaf).Mesh;
        var crownModel = tree.Transform.GetChild(0).LocalToWorldMatrix;
        // The crown is the only leaf member, so its vertices start at index 0 and follow the
        // cube's own order.
        for (var v = 0; v < cube.VertexCount; v++)
        {
            var expected = Vector3.Transform(cube.Vertices[v], crownModel);
            Assert.True(Vector3.Distance(expected, crown.Vertices[v]) < 1e-4f, $"vertex {v}: {crown.Vertices[v]} instead of {expected}");
            Assert.Equal(crownModel.Translation, new Vector3(crown.Tangents[v].X, crown.Tangents[v].Y, crown.Tangents[v].Z));
            // W packs two things into one number, the marker plus the vertex height before the
            // object's transform, so the world height of 2 must not appear in it.
            Assert.Equal(StaticBatches.SwayMarker + cube.Vertices[v].Y, crown.Tangents[v].W, 3);
            var normal = Vector3.Normalize(Vector3.TransformNormal(cube.Normals[v], crownModel));
            Assert.True(Vector3.Dot(normal, crown.Normals[v]) > 0.9999f);
        }
        Assert.True(crown.Bounds.Contains(crown.Vertices[0]));
    }

    [Fact]
    public void The_merge_is_kept_while_nothing_changes_and_made_again_when_a_member_moves_or_goes()
    {
        var (host, camera) = Scene();
        using var _ = host;
        var cube = MeshBuilder.Cube();
        var stone = new Material(Shader.DefaultLitName, "Stone");
        // ToArray runs Place once per object; a lazy query would create the six objects again on
        // each enumeration.
        var members = Enumerable.Range(0, 6).Select(i => Place("Stone" + i, cube, stone, new Vector3(i * 1.2f, 0f, 0f), isStatic: true)).ToArray();
        var list = new DrawList();
        host.Step();
        list.Build(host.Context.Rendering, camera);
        // Five more frames with an unchanged scene must leave the counter at the 1 set by the
        // first build.
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            list.Build(host.Context.Rendering, camera);
        }
        Assert.Equal(1, list.Statics.Rebuilds);
        var first = list.Statics.Batches[0].Mesh;

        // No host step follows this move, so Build itself has to notice the new transform. The
        // member's origin rises from Y = 0 to 5, which is why a vertex above 4 proves the new mesh
        // holds it.
        members[2].Transform.LocalPosition += new Vector3(0f, 5f, 0f);
        list.Build(host.Context.Rendering, camera);
        Assert.Equal(2, list.Statics.Rebuilds);
        // A rebuild destroys the mesh it replaces, so a reference taken from Batches must not be
        // kept across builds.
        Assert.True(first.IsDestroyed);
        Assert.Contains(list.Statics.Batches[0].Mesh.Vertices, v => v.Y > 4f);

        // Deactivating counts as leaving the batch: 6 - 1 = 5 cubes remain.
        members[3].SceneObject.SetActive(false);
        list.Build(host.Context.Rendering, camera);
        Assert.Equal(3, list.Statics.Rebuilds);
        Assert.Equal(5 * cube.VertexCount, list.Statics.Batches[0].Mesh.VertexCount);

        // Member 3 is still inactive, so stone keeps members 0, 1, 2 and 5 while member 4 forms a
        // batch of its own.
        members[4].SharedMaterial = new Material(Shader.DefaultLitName, "Moss");
        list.Build(host.Context.Rendering, camera);
        Assert.Equal(2, list.Statics.Batches.Count);
    }

    /// <summary>
    /// Row-vector order, so the left factor applies first. The cases are a rotation with
    /// translation, an uneven scale before a rotation, and a mirror whose determinant is -1.5,
    /// where a result built from cofactors without regard to sign would point backwards.
    /// </summary>
    public static TheoryData<Matrix4x4> Models() => new()
    {
        Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(3f, 4f, 5f),
        Matrix4x4.CreateScale(0.5f, 2f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.2f, 0.9f, -0.4f),
        Matrix4x4.CreateScale(-1f, 1f, 1.5f) * Matrix4x4.CreateRotationZ(0.6f),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Normal_matrices_without_an_inverse_point_where_the_inverse_transpose_does(Matrix4x4 model)
    {
        Assert.True(Matrix4x4.Invert(model, out var inverse));
        var uniform = NormalMatrix.ForUniform(model);
        var toWorld = NormalMatrix.ForNormals(model);
        // An axis only checks the direction of one matrix row, since normalising drops its length.
        // The oblique normal mixes all three rows and so also checks their lengths relative to
        // each other.
        foreach (var n in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, -2f, 0.5f)) })
        {
            var expected = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse)));
            // Both sides are normalised, so a common positive factor is allowed; a dot product
            // above 0.9999 means less than about 0.8° apart.
            Assert.True(Vector3.Dot(expected, Vector3.Normalize(Vector3.TransformNormal(n, toWorld))) > 0.9999f);
            // The uniform is read by the shaders as the transposed inverse would be.
            Assert.True(Vector3.Dot(expected, Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(uniform)))) > 0.9999f);
        }
    }
}
