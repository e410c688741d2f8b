namespace Island.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners may add or remove listeners
/// while it runs; the change applies from the next call. A listener that throws is logged and the
/// rest still run. Copied with its listeners when a template is instantiated. Main thread only.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    [SerializeField] private List<Action> listeners = new();
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i < 0)
            return;
        listeners.RemoveAt(i);
        snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke()
    {
        var current = snapshot ??= listeners.ToArray();
        foreach (var listener in current)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
