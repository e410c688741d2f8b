using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>The valid or invalid marker beside a form field; visible only while its object is active.</summary>
public sealed class UIValidity : Component
{
    public UIImage? icon;
    public Texture? validSprite;
    public Texture? invalidSprite;

    protected override void Awake() => Hide();

    /// <summary>True once <see cref="Show"/> last showed the valid picture.</summary>
    public bool ShowsValid => icon.IsAlive() && validSprite is not null && icon!.Sprite == validSprite;

    public void Show(bool valid)
    {
        SceneObject.SetActive(true);
        if (icon.IsAlive())
            icon!.Sprite = valid ? validSprite : invalidSprite;
    }

    public void Hide() => SceneObject.SetActive(false);
}
