using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>What a camera does with the picture before drawing its view.</summary>
public enum CameraClearFlags
{
    /// <summary>The render settings' sky material, or the background colour without one.</summary>
    Skybox,
    SolidColor,

    /// <summary>Keeps the colours drawn so far, clears depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective view of the scene from its transform (looking along +Z, +Y up). Matrices use
/// the engine's row-vector convention (clip = world * view * projection) with clip depth from -w
/// (near) to w (far). Main thread only.
/// </summary>
public sealed class Camera : Component
{
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    [SerializeField] private float depth;
    [SerializeField] private bool isMainCamera = true;
    [SerializeField] private int cullingMask = -1;

    private float? aspectOverride;
    private Matrix4x4? cullingOverride;
    private RenderWorld? world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get => depth; set => depth = value; }

    /// <summary>Found by <see cref="Main"/> (true by default).</summary>
    public bool IsMainCamera { get => isMainCamera; set => isMainCamera = value; }

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>The calling thread's main camera: the first enabled, active camera marked main, or null.</summary>
    public static Camera? Main => EngineContext.Current.Rendering.MainCamera;

    /// <summary>Every awoken camera of the calling thread's engine, enabled or not.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineContext.Current.Rendering.Cameras;

    /// <summary>Screen width over height unless set; <see cref="ResetAspect"/> returns to the screen's.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is { } a)
                return a;
            return PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public int PixelWidth => EngineContext.Current.Platform.ScreenWidth;
    public int PixelHeight => EngineContext.Current.Platform.ScreenHeight;

    /// <summary>World to camera space: the inverse of the transform's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);

    /// <summary>The view-projection used for culling: the override when one is set, else view × projection.</summary>
    public Matrix4x4 CullingMatrix
    {
        get => cullingOverride ?? WorldToCameraMatrix * ProjectionMatrix;
        set => cullingOverride = value;
    }

    public bool HasCullingOverride => cullingOverride is not null;

    /// <summary>Returns culling to the camera's own view and projection.</summary>
    public void ResetCullingMatrix() => cullingOverride = null;

    /// <summary>
    /// A left-handed perspective projection (row-vector convention, camera looks along +Z) whose
    /// clip depth runs from -w at <paramref name="near"/> to w at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// Screen pixels (origin top-left, y down) of a world point; z is the distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix * ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var x = (clip.X / w + 1f) * 0.5f * PixelWidth;
        var y = (1f - clip.Y / w) * 0.5f * PixelHeight;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>A ray from the near plane through a screen pixel, direction normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var viewProjection = WorldToCameraMatrix * ProjectionMatrix;
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            return (Transform.Position, Transform.Forward);
        var nx = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        var ny = 1f - screen.Y / Math.Max(1, PixelHeight) * 2f;
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected override void Awake()
    {
        world = EngineContext.CurrentOrNull?.Rendering;
        world?.Add(this);
    }

    protected override void OnDestroy() => world?.Remove(this);
}
