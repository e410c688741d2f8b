namespace Island.Engine.UI;

/// <summary>
/// On a world-space canvas (a name plate, a speech bubble): keeps it readable at every distance and
/// in a crowd. Its size on screen stays between <see cref="minimumScale"/> and
/// <see cref="maximumScale"/> screen pixels per canvas unit, it fades out between
/// <see cref="fadeStart"/> and <see cref="fadeEnd"/> world units from the camera, and with
/// <see cref="declutter"/> a label that would cover a nearer one is pushed up above it or, when
/// that is too far, hidden. Higher <see cref="priority"/> labels (the own player's) are placed
/// first. The drawing backend applies it through <see cref="WorldLabelLayout"/>.
/// </summary>
public sealed class UIWorldLabel : Component
{
    public float minimumScale = 0.55f;
    public float maximumScale = 0.95f;
    public float fadeStart = 22f;
    public float fadeEnd = 30f;
    public bool declutter = true;
    public int priority;

    /// <summary>A player's name plate: hidden with the others when <see cref="UIContext.ShowNamePlates"/> is off.</summary>
    public bool namePlate;
}
