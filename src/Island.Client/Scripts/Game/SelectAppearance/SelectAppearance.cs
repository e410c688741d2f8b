using Island.Engine;

namespace Island.Client;

/// <summary>The preview character of the appearance editor, placed in the scene.</summary>
public sealed class SelectAppearance : AddressableInstance<SelectAppearance>
{
    protected override Transform? Parent => GameEntry.Instance.IsAlive() ? GameEntry.Instance!.sceneContainer : null;
}
