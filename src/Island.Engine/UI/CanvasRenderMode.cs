namespace Island.Engine.UI;

/// <summary>Where a <see cref="UICanvas"/> is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole window, on top of the 3D scene.</summary>
    ScreenSpace,

    /// <summary>At its transform's world position, scaled by distance and turned to face the viewer (name plates).</summary>
    WorldSpace,
}
