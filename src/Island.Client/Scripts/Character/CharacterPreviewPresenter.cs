using Island.Engine;

namespace Island.Client;

/// <summary>
/// Shows one catalogue entry's instance at a time. Every show or clear supersedes all earlier
/// requests: the last request wins whatever order the instantiations finish in. Main thread only.
/// </summary>
public sealed class CharacterPreviewPresenter : Component
{
    /// <summary>Parent of the shown instance; the component's own transform when unset.</summary>
    public Transform? visualRoot;

    private SceneObject? currentInstance;
    private int requestVersion;

    /// <summary>The instance now shown, or null.</summary>
    public SceneObject? CurrentInstance => currentInstance.IsAlive() ? currentInstance : null;

    /// <summary>Shows <paramref name="entry"/> in place of the current instance, unless a later request came first.</summary>
    public async Task ShowAsync(CharacterPrefabEntry entry)
    {
        var version = ++requestVersion;
        var root = visualRoot.IsAlive() ? visualRoot : Transform;
        var instance = await CharacterContentService.InstantiateAsync(entry, root, instantiateInWorldSpace: false);
        if (version != requestVersion || IsDestroyed)
        {
            CharacterContentService.ReleaseInstance(instance);
            return;
        }
        ReleaseCurrent();
        currentInstance = instance;
    }

    /// <summary>Removes what is shown and drops every pending show.</summary>
    public void Clear()
    {
        requestVersion++;
        ReleaseCurrent();
    }

    protected override void OnDestroy()
    {
        requestVersion++;
        // The shown instance sits below this object and is already marked destroyed with it;
        // the asset system still has to drop its template reference.
        if (currentInstance is not null)
            EngineContext.Current.Assets.ReleaseInstance(currentInstance);
        currentInstance = null;
    }

    private void ReleaseCurrent()
    {
        if (currentInstance is null)
            return;
        CharacterContentService.ReleaseInstance(currentInstance);
        currentInstance = null;
    }
}
