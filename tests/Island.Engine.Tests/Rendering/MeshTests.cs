/*
 * Checks the rules a Mesh keeps about its arrays and the shapes MeshBuilder makes. Vertices come
 * first: triangles and normals are checked against them when assigned, and replacing them can
 * empty the triangles. The builder tests then verify winding, size, grid layout and recalculated
 * normals on finished meshes.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Bounds_enclose_every_vertex_and_follow_a_rotation()
    {
        var mesh = new Mesh { Vertices = [new(-1, 0, 2), new(3, -2, 4), new(0, 5, -1)] };
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1, -2, -1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 5, 4), mesh.Bounds.Max);

        var unit = new Bounds(Vector3.Zero, Vector3.One);
        // The rotation applies before the translation, so the box turns about its own centre and
        // then moves to x = 10. At 45 degrees its half width becomes cos + sin = 1.414, while the
        // height stays 1.
        var turned = unit.Transform(Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, turned.Center.X, 4);
        Assert.Equal(MathF.Sqrt(2f), turned.Extents.X, 4);
        Assert.Equal(1f, turned.Extents.Y, 4);
    }

    [Fact]
    public void Index_checks_reject_bad_triangles()
    {
        var mesh = new Mesh { Vertices = new Vector3[3] };
        // With three vertices the highest valid index is 2. The next two lines try an index count
        // that is not a multiple of three and a normal count that differs from the vertex count.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]);

        var big = new Mesh { Vertices = new Vector3[70000] };
        // The vertex exists, but 69999 is above 65535, the largest 16-bit index, so the wider
        // format must be set first.
        Assert.Throws<ArgumentException>(() => big.Triangles = [0, 1, 69999]);
        big.IndexFormat = IndexFormat.UInt32;
        big.Triangles = [0, 1, 69999];
        // Going back is refused while a stored index needs 32 bits.
        Assert.Throws<InvalidOperationException>(() => big.IndexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void Every_change_moves_the_version_and_fewer_vertices_drop_stale_triangles()
    {
        var mesh = MeshBuilder.Cube();
        var v = mesh.Version;
        mesh.Vertices[0] = Vector3.Zero;
        // Writing an element goes straight into the array, so the change has to be announced by
        // this call.
        mesh.MarkChanged();
        Assert.True(mesh.Version > v);

        v = mesh.Version;
        mesh.Vertices = new Vector3[3];
        Assert.True(mesh.Version > v);
        // The cube's triangles would point past the three new vertices.
        Assert.Empty(mesh.Triangles);
    }

    public static TheoryData<string> Primitives => new() { "cube", "sphere", "capsule", "plane", "quad" };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_faces_wind_clockwise_seen_from_outside(string kind)
    {
        var mesh = kind switch
        {
            "cube" => MeshBuilder.Cube(2f),
            "sphere" => MeshBuilder.Sphere(1f),
            "capsule" => MeshBuilder.Capsule(0.5f, 3f),
            "plane" => MeshBuilder.Plane(4f, 4f, 3, 3),
            _ => MeshBuilder.Quad(),
        };
        Assert.NotEmpty(mesh.Triangles);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            // The cross product must point to the same side as the summed corner normals. For
            // corners (0,0,0), (0,0,1), (1,0,0) it is (0,1,0), which agrees with normals that
            // point up.
            var face = Vector3.Cross(b - a, c - a);
            var shading = mesh.Normals[mesh.Triangles[i]] + mesh.Normals[mesh.Triangles[i + 1]] + mesh.Normals[mesh.Triangles[i + 2]];
            Assert.True(Vector3.Dot(face, shading) > 0f, $"{kind} triangle {i / 3} faces inwards");
        }
        foreach (var p in mesh.Vertices)
            Assert.True(mesh.Bounds.Contains(p));
    }

    [Fact]
    public void Capsule_spans_its_height_and_plane_matches_the_grid_layout()
    {
        var capsule = MeshBuilder.Capsule(0.5f, 3f);
        Assert.Equal(1.5f, capsule.Bounds.Max.Y, 4);
        Assert.Equal(-1.5f, capsule.Bounds.Min.Y, 4);

        var plane = MeshBuilder.Plane(512f, 512f, 128, 128);
        // 128 cells need 129 points a side: 129 × 129 = 16641. The indices are 128 × 128 × 2 × 3 =
        // 98304, and every index still fits 16 bits.
        Assert.Equal(16641, plane.VertexCount);
        Assert.Equal(98304, plane.Triangles.Length);
        Assert.Equal(new Vector3(-256f, 0f, -256f), plane.Vertices[0]);
        Assert.Equal(new Vector3(256f, 0f, 256f), plane.Vertices[16640]);
        Assert.Equal(IndexFormat.UInt16, plane.IndexFormat);
    }

    [Fact]
    public void Recalculated_normals_of_a_flat_grid_point_up()
    {
        var plane = MeshBuilder.Plane(2f, 2f, 2, 2);
        // Emptied first, so the normals checked below can come only from the recalculation.
        plane.Normals = Array.Empty<Vector3>();
        plane.RecalculateNormals();
        Assert.All(plane.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f));
    }
}
