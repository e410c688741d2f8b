using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// A rectangle in UI layout space: canvas units with y growing upwards (the lower-left corner is
/// <see cref="X"/>, <see cref="Y"/>).
/// </summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the lower and left edges, exclusive of the upper and right ones.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}
