using Island.Engine;

namespace Island.Client;

/// <summary>The in-game HUD.</summary>
public sealed class UIGame : AddressableInstance<UIGame>
{
    protected override Transform? Parent => UIManager.Instance?.mainContainer;
}
