using Island.Engine;

namespace Island.Client;

/// <summary>The root of all screens, with a container for full pages and one for the HUD and the loading screen.</summary>
public sealed class UIManager : AddressableInstance<UIManager>
{
    public Transform? mainContainer;
    public Transform? pageContainer;

    protected override Transform? Parent => GameEntry.Instance.IsAlive() ? GameEntry.Instance!.Transform : null;
}
