using Island.Engine;

namespace Island.Client;

/// <summary>The account screens: login, registration and password reset pages.</summary>
public sealed class UIAuth : AddressableInstance<UIAuth>
{
    protected override Transform? Parent => UIManager.Instance?.pageContainer;
}
