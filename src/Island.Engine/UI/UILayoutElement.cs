namespace Island.Engine.UI;

/// <summary>
/// The size a layout group gives this element. A negative value leaves that axis to the element's
/// own size. Main thread only.
/// </summary>
public sealed class UILayoutElement : Component
{
    [SerializeField] private float preferredWidth = -1f;
    [SerializeField] private float preferredHeight = -1f;
    [SerializeField] private bool ignoreLayout;

    public float PreferredWidth
    {
        get => preferredWidth;
        set => preferredWidth = value;
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => preferredHeight = value;
    }

    /// <summary>Layout groups leave this element where it is and skip it.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => ignoreLayout = value;
    }
}
