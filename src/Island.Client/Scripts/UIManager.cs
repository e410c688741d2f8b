using Island.Engine;

namespace Island.Client;

/// <summary>The root of all screens, with a container for full pages and one for the HUD and the loading screen.</summary>
public sealed class UIManager : AddressableInstance<UIManager>
{
    public Transform? mainContainer;
    public Transform? pageContainer;

    protected override Transform? Parent => GameEntry.Instance.IsAlive() ? GameEntry.Instance!.Transform : null;

    /// <summary>Loads the account screens, then the (hidden) loading screen. Returns at once.</summary>
    public static void InitAsync() => _ = InitCoreAsync();

    private static async Task InitCoreAsync()
    {
        try
        {
            var auth = await UIAuth.LoadAsync();
            auth.InitAsync();
            var loading = await UILoading.LoadAsync();
            loading.Hide();
        }
        catch (Exception e)
        {
            Log.Exception(e, Instance);
        }
    }
}
