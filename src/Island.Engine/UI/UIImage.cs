using Island.Engine.Rendering;

namespace Island.Engine.UI;

/// <summary>
/// A filled rectangle: a colour, or a picture tinted by the colour; optional rounded corners
/// and an outline. Main thread only.
/// </summary>
public sealed class UIImage : UIGraphic
{
    [SerializeField] private Texture? sprite;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private float cornerRadius;
    [SerializeField] private Color outlineColor = Color.Clear;
    [SerializeField] private float outlineWidth;

    /// <summary>The picture to draw, or null for a plain colour fill.</summary>
    public Texture? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>Fits the picture inside the rectangle keeping its width-to-height ratio, centred.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <summary>Corner radius in canvas units (plain colour fills).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = MathF.Max(0f, value);
    }

    public Color OutlineColor
    {
        get => outlineColor;
        set => outlineColor = value;
    }

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>The part of <paramref name="area"/> the picture covers: all of it, or the centred fit when the aspect is preserved.</summary>
    public LayoutRect GetDrawRect(LayoutRect area)
    {
        if (!preserveAspect || sprite is null || area.Width <= 0f || area.Height <= 0f)
            return area;
        var aspect = sprite.Width / (float)sprite.Height;
        if (area.Width / area.Height > aspect)
        {
            var w = area.Height * aspect;
            return new LayoutRect(area.X + (area.Width - w) * 0.5f, area.Y, w, area.Height);
        }
        var h = area.Width / aspect;
        return new LayoutRect(area.X, area.Y + (area.Height - h) * 0.5f, area.Width, h);
    }
}
