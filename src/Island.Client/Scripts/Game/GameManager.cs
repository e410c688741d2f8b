using Island.Engine;

namespace Island.Client;

/// <summary>The shared world: the game connection and every player character.</summary>
public sealed partial class GameManager : AddressableInstance<GameManager>
{
    protected override Transform? Parent => GameEntry.Instance.IsAlive() ? GameEntry.Instance!.sceneContainer : null;
}
