/*
 * Checks the view frustum used for culling and the camera that supplies its matrix. The first two
 * tests feed a fixed projection to Frustum.FromMatrix; the next two take the matrix from a
 * camera's CullingMatrix, first following its transform and then overridden. The last two cover
 * the camera's screen conversions and the choice of the main camera.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public sealed class FrustumCullingTests
{
    /// <summary>
    /// There is no view part, so the test points are in camera space, looking along +Z. At z = 10
    /// the volume reaches 10 · tan 30° ≈ 5.77 to each side.
    /// </summary>
    private static readonly Matrix4x4 ViewProjection = Camera.Perspective(60f, 1f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 0.1f, false)]   // before the near plane
    [InlineData(0f, 0f, 150f, false)]   // beyond the far plane
    [InlineData(20f, 0f, 10f, false)]   // far right
    [InlineData(-20f, 0f, 10f, false)]  // far left
    [InlineData(0f, 20f, 10f, false)]   // far above
    [InlineData(5f, 0f, 10f, true)]     // right but inside 30 degrees
    public void Points_are_inside_only_within_the_view_volume(float x, float y, float z, bool inside)
    {
        var frustum = Frustum.FromMatrix(ViewProjection);
        Assert.Equal(inside, frustum.Contains(new Vector3(x, y, z)));
    }

    /// <summary>
    /// In the third case the centre at x = 7 is outside, but the box reaches back to x = 5, within
    /// the 5.77 limit at that depth. Testing only centres would cull it wrongly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(20f, 0f, 10f, 0.5f, false)]
    [InlineData(7f, 0f, 10f, 2f, true)]     // centre outside, box reaches in across the right plane
    [InlineData(0f, 0f, -3f, 2f, false)]    // wholly behind
    [InlineData(0f, 0f, 99.5f, 1f, true)]   // straddles the far plane
    public void Boxes_are_culled_only_when_wholly_outside(float x, float y, float z, float halfSize, bool visible)
    {
        var frustum = Frustum.FromMatrix(ViewProjection);
        var box = new Bounds(new Vector3(x, y, z), new Vector3(halfSize));
        Assert.Equal(visible, frustum.Intersects(box));
    }

    [Fact]
    public void Frustum_follows_the_camera_transform()
    {
        using var host = new EngineHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Aspect = 1f;
        camera.Transform.Position = new Vector3(100f, 0f, 0f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looks along +X

        var frustum = Frustum.FromMatrix(camera.CullingMatrix);

        Assert.True(frustum.Contains(new Vector3(110f, 0f, 0f)));
        Assert.False(frustum.Contains(new Vector3(90f, 0f, 0f)));
        // This point lies straight ahead of an unmoved camera at the origin, so it catches a
        // matrix that ignores the transform.
        Assert.False(frustum.Contains(new Vector3(0f, 0f, 10f)));
    }

    [Fact]
    public void Culling_matrix_override_widens_the_volume_until_reset()
    {
        using var host = new EngineHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Aspect = 16f / 9f;
        var justAbove = new Bounds(new Vector3(0f, 7.2f, 10f), new Vector3(0.1f)); // above the 60 degree view
        Assert.False(Frustum.FromMatrix(camera.CullingMatrix).Intersects(justAbove));

        // The curved view's widening: 1.5 times the field of view, 1.3 times the horizontal extent.
        var fov = camera.FieldOfView * 1.5f;
        // Dividing by 360 turns a full angle in degrees into half of it in radians. The aspect is
        // then chosen so that aspect times the new half tangent is 1.3 times the old horizontal
        // extent; with a 60 degree view, 0.577 · 1.778 · 1.3 / tan 45° ≈ 1.33.
        var halfTan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = halfTan * camera.Aspect * 1.3f / MathF.Tan(fov * MathF.PI / 360f);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection. At 90 degrees the view reaches y = 10 at z = 10, which takes in the box
        // at 7.2.
        camera.CullingMatrix = camera.WorldToCameraMatrix * Camera.Perspective(fov, aspect, camera.NearClipPlane, camera.FarClipPlane);

        Assert.True(camera.HasCullingOverride);
        Assert.True(Frustum.FromMatrix(camera.CullingMatrix).Intersects(justAbove));

        camera.ResetCullingMatrix();
        Assert.False(camera.HasCullingOverride);
        Assert.False(Frustum.FromMatrix(camera.CullingMatrix).Intersects(justAbove));
    }

    [Fact]
    public void World_to_screen_puts_right_on_the_right_and_up_at_the_top()
    {
        // Fixes the screen at 800 by 600, which the expected centre of 400, 300 depends on.
        using var host = new EngineHost(context: new EngineContext(new Platform.PlatformServices(new Platform.PlatformOptions { ScreenWidth = 800, ScreenHeight = 600 })));
        var camera = new SceneObject("Camera").AddComponent<Camera>();

        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        var right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f));

        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        // Z carries the depth in world units, not a value scaled to 0..1.
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > 400f);
        // Screen Y grows downwards, so a point higher in the world has a smaller Y.
        Assert.True(up.Y < 300f);

        var (origin, direction) = camera.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Stretches the ray to the plane z = 10, where the point was projected, so the round trip
        // must return its X of 2.
        var hit = origin + direction * ((10f - origin.Z) / direction.Z);
        Assert.Equal(2f, hit.X, 3);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_active_one_marked_main()
    {
        using var host = new EngineHost();
        var first = new SceneObject("A").AddComponent<Camera>();
        var second = new SceneObject("B").AddComponent<Camera>();
        var helper = new SceneObject("C").AddComponent<Camera>();
        helper.IsMainCamera = false;

        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // Being disabled, inactive or not marked main rules a camera out as Main but does not take
        // it off the list.
        Assert.Equal(3, Camera.AllCameras.Count);
    }
}
