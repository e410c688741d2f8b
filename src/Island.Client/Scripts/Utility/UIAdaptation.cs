using System.Numerics;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client;

/// <summary>Enlarges a UI element once, when created, on phones and tablets, where the desktop size is too small to touch.</summary>
public sealed class UIAdaptation : Component
{
    public float androidRatio = 1.5f;

    protected override void Awake() =>
        Transform.LocalScale = Screen.IsMobilePlatform ? new Vector3(androidRatio) : Vector3.One;
}
