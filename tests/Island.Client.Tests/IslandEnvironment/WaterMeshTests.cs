/*
 * Pins down the grid that CreateWaterMesh builds and the surfaces that receive it. The first two
 * tests call the method directly on a transform and check size, vertex order and triangle order.
 * The third builds a small hierarchy under an inactive root, activates it so that the environment
 * replaces meshes, then destroys it to see which meshes go with it.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.IslandWorld;

public sealed class WaterMeshTests
{
    /// <summary>
    /// The local size is 512 divided by the scale, so that scaling brings it back to 512: a scale
    /// of 2 gives 256. The sign is dropped (-8 gives 64), and a scale of 0 counts as 0.0001 instead
    /// of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 512f, 512f)]
    [InlineData(2f, 4f, 256f, 128f)]
    [InlineData(0f, 1f, 512f / 0.0001f, 512f)]
    [InlineData(-8f, 0.5f, 64f, 1024f)]
    public void The_square_covers_512_world_units_whatever_the_x_and_z_scale(float scaleX, float scaleZ, float width, float depth)
    {
        using var engine = new TestEngine();
        var surface = new SceneObject("Water");
        surface.Transform.LocalScale = new Vector3(scaleX, 3f, scaleZ);
        var mesh = IslandEnvironment.CreateWaterMesh(surface.Transform);

        Assert.Equal("Curved Water Mesh (Runtime)", mesh.Name);
        // 128 quads a side need 129 × 129 = 16,641 vertices and 128 × 128 × 6 = 98,304 indices.
        // The highest index, 16,640, fits in 16 bits.
        Assert.Equal(16_641, mesh.VertexCount);
        Assert.Equal(98_304, mesh.Triangles.Length);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        Assert.Equal(new Vector3(-width / 2f, 0f, -depth / 2f), mesh.Vertices[0]);
        Assert.Equal(new Vector2(0f, 0f), mesh.UV[0]);
        Assert.Equal(new Vector3(width / 2f, 0f, depth / 2f), mesh.Vertices[16_640]);
        Assert.Equal(new Vector2(1f, 1f), mesh.UV[16_640]);
        Assert.Equal(new Vector3(width, 0f, depth), mesh.Bounds.Size);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(mesh.Tangents, t => Assert.Equal(new Vector4(1f, 0f, 0f, -1f), t));
    }

    [Fact]
    public void Rows_run_along_z_and_each_quad_is_two_triangles_in_order()
    {
        using var engine = new TestEngine();
        // An unscaled transform gives 512 / 128 = 4 units between neighbouring vertices.
        var mesh = IslandEnvironment.CreateWaterMesh(new SceneObject("Water").Transform);

        // Vertex j × 129 + k: column k along x, row j along z.
        Assert.Equal(new Vector3(-256f + 4f, 0f, -256f), mesh.Vertices[1]);
        Assert.Equal(new Vector3(-256f, 0f, -256f + 4f), mesh.Vertices[129]);
        Assert.Equal(new Vector2(5f / 128f, 3f / 128f), mesh.UV[3 * 129 + 5]);
        // The two triangles share the edge from 129 to 1. This winding faces up by the right-hand
        // rule, as z × x = y.
        Assert.Equal([0, 129, 1, 1, 129, 130], mesh.Triangles[..6]);
        // The near corner of the last quad, 16,510. It stops at 127 because vertex 128 of a row or
        // column only closes the quad before it.
        var last = 127 * 129 + 127;
        Assert.Equal([last, last + 129, last + 1, last + 1, last + 129, last + 130], mesh.Triangles[^6..]);
        // Second row of quads starts one vertex row up.
        Assert.Equal(129, mesh.Triangles[128 * 6]);
    }

    [Fact]
    public void Only_water_surfaces_with_a_mesh_filter_get_a_new_mesh_inactive_ones_too_and_the_meshes_die_with_the_environment()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Environment");
        // Kept inactive until the surfaces and the component are in place, because the environment
        // looks for water when it is activated.
        root.SetActive(false);
        var water = Material(IslandEnvironment.WaterShaderName);
        var sea = Surface("Sea", root.Transform, water, withFilter: true);
        var hidden = new SceneObject("Hidden", root.Transform);
        hidden.SetActive(false);
        var lagoon = Surface("Lagoon", hidden.Transform, water, withFilter: true);
        lagoon.Transform.LocalScale = new Vector3(2f, 1f, 4f);
        var pond = Surface("Pond", root.Transform, Material("Island/Pond"), withFilter: true);
        var bare = Surface("Bare", root.Transform, null, withFilter: true);
        var noFilter = Surface("NoFilter", root.Transform, water, withFilter: false);
        // Differs from the water shader's name by one trailing space, so only an exact name match
        // leaves it alone.
        var similar = Surface("Similar", root.Transform, Material(IslandEnvironment.WaterShaderName + " "), withFilter: true);
        var outside = Surface("Outside", null, water, withFilter: true);
        // Remembers each mesh before activation. The surface without a filter is left out, as it
        // has no mesh to remember.
        var originals = new[] { sea, lagoon, pond, bare, similar, outside }.ToDictionary(o => o, o => o.GetComponent<MeshFilter>()!.SharedMesh);

        var env = root.AddComponent<IslandEnvironment>();
        root.SetActive(true);

        Assert.Equal(2, env.GeneratedWaterMeshes.Count);
        Assert.Same(env.GeneratedWaterMeshes[0], sea.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(env.GeneratedWaterMeshes[1], lagoon.GetComponent<MeshFilter>()!.SharedMesh);
        // The lagoon's own scale of 2 and 4 is used: 512 / 2 = 256 and 512 / 4 = 128.
        Assert.Equal(new Vector3(256f, 0f, 128f), env.GeneratedWaterMeshes[1].Bounds.Size);
        foreach (var kept in new[] { pond, bare, similar, outside })
            Assert.Same(originals[kept], kept.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Null(noFilter.GetComponent<MeshFilter>());
        Assert.False(originals[sea]!.IsDestroyed);

        root.Destroy();
        engine.Host.Step();
        Assert.All(env.GeneratedWaterMeshes, m => Assert.True(m.IsDestroyed));
        // The replaced mesh belongs to the surface, not to the environment, so it has to outlive
        // both the swap and the destruction.
        Assert.False(originals[sea]!.IsDestroyed);
    }

    private static Material? Material(string shader) => new(shader);

    private static SceneObject Surface(string name, Transform? parent, Material? material, bool withFilter)
    {
        var o = new SceneObject(name, parent);
        // Builds a separate plane for each surface, so comparing references shows exactly whose
        // mesh was replaced.
        if (withFilter)
            o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(10f, 10f, 1, 1, name + " Plane");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return o;
    }
}
