using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The words a player said, for a few seconds in a world-space bubble above the name plate, facing the camera.
/// Sits on the bubble's canvas object inside a player character; <see cref="GameChat"/> shows it and marks it
/// <see cref="Crowded"/> when nearer bubbles already fill the view. Main thread only.
/// </summary>
public sealed class SpeechBubble : Component
{
    public const float MaxTextWidth = 300f;
    public const float Padding = 14f;
    public const float GapAboveNamePlate = 0.08f;

    /// <summary>The words.</summary>
    public UIText? text;

    /// <summary>The little pointer below the box; it follows the box's bottom edge.</summary>
    public UIRect? tail;

    /// <summary>Half the name plate's height in world units when the character has no name plate canvas to measure.</summary>
    public float namePlateHalfHeight = 0.132f;

    private UICanvas? canvas;
    private UICanvas? namePlate;
    private PlayerController? owner;
    private double hideAt;
    private bool showing;

    public bool IsShowing => showing;

    /// <summary>The name of the player whose words are shown.</summary>
    public string SpeakerName { get; private set; } = string.Empty;

    /// <summary>Hidden this frame because nearer bubbles take the room.</summary>
    public bool Crowded { get; set; }

    /// <summary>Shows <paramref name="words"/> for <paramref name="seconds"/> of real time, replacing what was shown.</summary>
    public void Show(string speaker, string words, float seconds)
    {
        SpeakerName = speaker;
        showing = true;
        Crowded = false;
        hideAt = Time.RealtimeSinceStartupAsDouble + seconds;
        if (text is not null)
        {
            text.Text = words;
            Fit();
        }
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        showing = false;
        SceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        canvas = GetComponent<UICanvas>();
        owner = GetComponentInParent<PlayerController>(includeInactive: true);
        namePlate = owner?.nameText?.GetComponentInParent<UICanvas>(includeInactive: true);
        if (!showing)
            SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!showing)
            return;
        if (Time.RealtimeSinceStartupAsDouble >= hideAt || !owner.IsAlive())
        {
            Hide();
            return;
        }
        var camera = owner!.nameplateCamera.IsAlive() ? owner.nameplateCamera : CameraController.Instance?.ControlledCamera;
        if (!camera.IsAlive() || canvas is null)
            return;
        var anchor = (owner.head.IsAlive() ? owner.head!.Position : owner.Transform.Position) + owner.offset2Head;
        var distance = Vector3.Distance(camera!.Transform.Position, anchor);
        var units = SpeechBubbleLayout.UnitsPerPixel(distance);
        canvas.WorldUnitsPerPixel = units;
        canvas.Enabled = !Crowded && SpeechBubbleLayout.IsInRange(distance);
        var up = camera.Transform.Up;
        var half = canvas.RectTransform.SizeDelta.Y * 0.5f * units;
        // Measured each frame, so the bubble stays clear of a name plate that is sized for the distance too.
        var plateHalf = namePlate.IsAlive() && namePlate!.IsActiveAndEnabled
            ? DrawnPlateHalfHeight(namePlate, camera, distance)
            : namePlate.IsAlive() ? 0f : namePlateHalfHeight;
        var bottom = anchor + up * (plateHalf + GapAboveNamePlate);
        Transform.SetPositionAndRotation(bottom + up * half, camera.Transform.Rotation);
    }

    /// <summary>Half the plate's height in world units as it is drawn: its label keeps it between a few pixel sizes, so
    /// from a few metres on it is drawn larger than its world size and would cover the bottom of a bubble placed by that.</summary>
    public static float DrawnPlateHalfHeight(UICanvas plate, Camera camera, float distance)
    {
        var half = plate.RectTransform.SizeDelta.Y * 0.5f * plate.WorldUnitsPerPixel;
        var label = plate.GetComponent<UIWorldLabel>();
        var natural = plate.WorldUnitsPerPixel * PixelsPerWorldUnit(camera, distance);
        if (label is null || natural <= 0f)
            return half;
        var (scale, _) = WorldLabelLayout.SizeAndFade(natural, distance, label);
        return half * scale / natural;
    }

    private static float PixelsPerWorldUnit(Camera camera, float distance) =>
        camera.PixelHeight * 0.5f / (MathF.Max(0.1f, distance) * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));

    /// <summary>Where the bubble is drawn on the screen (x, y, width, height in pixels) for a camera <paramref name="distance"/> away.</summary>
    public Vector4 ScreenRect(Camera camera, float distance)
    {
        var center = camera.WorldToScreenPoint(Transform.Position);
        if (center.Z <= 0.05f)
            return default; // behind the camera: not drawn, so it takes no room
        var size = canvas?.RectTransform.SizeDelta ?? Vector2.Zero;
        var pixelsPerUnit = PixelsPerWorldUnit(camera, distance);
        var pixels = size * SpeechBubbleLayout.UnitsPerPixel(distance) * pixelsPerUnit;
        return new Vector4(center.X - pixels.X * 0.5f, center.Y - pixels.Y * 0.5f, pixels.X, pixels.Y);
    }

    // The box takes the text's size: one line as wide as the words, longer ones wrapped at MaxTextWidth.
    private void Fit()
    {
        if (text is null || canvas is null && (canvas = GetComponent<UICanvas>()) is null)
            return;
        var measurer = UIContext.Current.TextMeasurer;
        text.Wrap = false;
        var single = text.GetPreferredSize(measurer, float.PositiveInfinity);
        text.Wrap = single.X > MaxTextWidth;
        var size = text.Wrap ? text.GetPreferredSize(measurer, MaxTextWidth) : single;
        var width = MathF.Min(MaxTextWidth, MathF.Max(size.X, 24f)) + Padding * 2f;
        canvas.RectTransform.SizeDelta = new Vector2(width, size.Y + Padding * 1.5f);
    }
}
