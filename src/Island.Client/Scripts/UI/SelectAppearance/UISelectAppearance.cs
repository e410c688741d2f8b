using Island.Engine;

namespace Island.Client;

/// <summary>The appearance editor screen.</summary>
public sealed class UISelectAppearance : AddressableInstance<UISelectAppearance>
{
    protected override Transform? Parent => UIManager.Instance?.pageContainer;
}
