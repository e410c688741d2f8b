using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// The root of a tree of UI elements. A screen-space canvas fills the window; its layout size is
/// the window size divided by <see cref="ScaleFactor"/> (1, 1.5 or 2 for larger screens). A
/// world-space canvas has the size of its own <see cref="UIRect.SizeDelta"/> in canvas units and
/// is drawn at its transform's world position, <see cref="WorldUnitsPerPixel"/> world units per
/// canvas unit, facing the viewer. A canvas below another active canvas is part of that canvas.
/// Canvases are drawn by <see cref="SortOrder"/>, then in hierarchy order. Main thread only.
/// </summary>
public sealed class UICanvas : Component
{
    [SerializeField] private CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpace;
    [SerializeField] private float scaleFactor = 1f;
    [SerializeField] private int sortOrder;
    [SerializeField] private float worldUnitsPerPixel = 0.01f;

    internal readonly List<UIRect> drawList = new();
    internal Matrix3x2 canvasToScreen = Matrix3x2.Identity;
    internal int layoutStamp;
    private UIContext? registeredWith;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>Screen pixels per canvas unit for a screen-space canvas.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A canvas scale must be positive.");
    }

    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>Size in world units of one canvas unit of a world-space canvas.</summary>
    public float WorldUnitsPerPixel
    {
        get => worldUnitsPerPixel;
        set => worldUnitsPerPixel = value;
    }

    /// <summary>The canvas's own rectangle (added when missing).</summary>
    public UIRect RectTransform => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The elements of this canvas in draw order (parents before children) from the last layout.</summary>
    public IReadOnlyList<UIRect> Elements => drawList;

    /// <summary>Maps canvas space to screen pixels for a screen-space canvas (from the last layout).</summary>
    public Matrix3x2 CanvasToScreen => canvasToScreen;

    protected override void Awake()
    {
        if (GetComponent<UIRect>() is null)
            SceneObject.AddComponent<UIRect>();
    }

    protected override void OnEnable()
    {
        registeredWith = UIContext.Current;
        registeredWith.Register(this);
    }

    protected override void OnDisable()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
        drawList.Clear();
    }
}
