using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>The full-screen loading overlay with one line of text and a turning spinner.</summary>
public sealed class UILoading : AddressableInstance<UILoading>
{
    public UIRect? spinner;
    public UIText? messageText;
    public float rotationSpeed = 120f;
    public float minimumDisplayDuration = 2f;

    public float MinimumDisplayDuration => minimumDisplayDuration;

    protected override Transform? Parent => UIManager.Instance?.mainContainer;

    protected override void OnLoaded() => Transform.SetAsLastSibling();

    public void Show(string? message)
    {
        SetMessage(message);
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void SetMessage(string? message)
    {
        if (messageText.IsAlive())
            messageText!.Text = message ?? string.Empty;
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void Update()
    {
        // Real frame time: the spinner keeps turning when the game is paused or slowed.
        if (spinner.IsAlive())
            spinner!.Transform.LocalRotation *= Rotations.Euler(0f, 0f, -rotationSpeed * Time.UnscaledDeltaTime);
    }
}
