using Island.Engine;

namespace Island.Client;

/// <summary>The full-screen loading overlay with one line of text and a turning spinner.</summary>
public sealed class UILoading : AddressableInstance<UILoading>
{
    public float rotationSpeed = 120f;
    public float minimumDisplayDuration = 2f;

    public float MinimumDisplayDuration => minimumDisplayDuration;

    protected override Transform? Parent => UIManager.Instance?.mainContainer;

    protected override void OnLoaded() => Transform.SetAsLastSibling();
}
