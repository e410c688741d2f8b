using System.Numerics;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>Keeps a UI rectangle inside the screen's safe area on phones, following changes while the game runs.</summary>
public sealed class SafeAreaFitter : Component
{
    public UIRect? target;
    public ScreenRect lastSafeArea;
    public (int Width, int Height) lastScreenSize;

    protected override void Awake() => target = GetComponent<UIRect>();

    protected override void OnEnable()
    {
        if (Screen.IsMobilePlatform)
            ApplySafeArea();
    }

    protected override void Update()
    {
        if (!Screen.IsMobilePlatform)
            return;
        var safe = SafeAreaFromBottomLeft();
        if (Screen.Width != lastScreenSize.Width || Screen.Height != lastScreenSize.Height || safe != lastSafeArea)
            ApplySafeArea();
    }

    /// <summary>Fits the rectangle now, on every platform.</summary>
    public void Refresh() => ApplySafeArea();

    private void ApplySafeArea()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        if (!target.IsAlive() || width <= 0 || height <= 0)
            return;
        var s = SafeAreaFromBottomLeft();
        lastSafeArea = s;
        lastScreenSize = (width, height);
        target!.AnchorMin = new Vector2(s.X / width, s.Y / height);
        target.AnchorMax = new Vector2((s.X + s.Width) / width, (s.Y + s.Height) / height);
        target.OffsetMin = Vector2.Zero;
        target.OffsetMax = Vector2.Zero;
    }

    // The platform reports the safe area from the top-left corner; anchors count from the bottom.
    private static ScreenRect SafeAreaFromBottomLeft()
    {
        var s = Screen.SafeArea;
        return new ScreenRect(s.X, Screen.Height - s.YMax, s.Width, s.Height);
    }
}
