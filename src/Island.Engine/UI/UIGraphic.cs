namespace Island.Engine.UI;

/// <summary>
/// A UI element that draws something: its colour, and whether pointer hits stop at it.
/// The drawn colour is <see cref="Color"/> times <see cref="Tint"/>; buttons and fields set the
/// tint from their state. Main thread only.
/// </summary>
public abstract class UIGraphic : Component
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;

    private Color tint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>When true, pointer hit tests stop at this graphic (the topmost drawn one wins).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>State colour from a button or field; multiplies <see cref="Color"/>.</summary>
    public Color Tint
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>The colour the backend draws with.</summary>
    public Color DrawColor => color * tint;

    /// <summary>The element's rectangle (added when missing).</summary>
    public UIRect RectTransform => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The element's rectangle from the last layout (own space, pivot at the origin).</summary>
    public LayoutRect Rect => GetComponent<UIRect>()?.Rect ?? default;

    protected override void Awake()
    {
        if (GetComponent<UIRect>() is null)
            SceneObject.AddComponent<UIRect>();
    }
}
