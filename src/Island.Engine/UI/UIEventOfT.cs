namespace Island.Engine.UI;

/// <summary>
/// A list of listeners taking one argument; same rules as <see cref="UIEvent"/>. Main thread only.
/// </summary>
[Serializable]
public sealed class UIEvent<T>
{
    [SerializeField] private List<Action<T>> listeners = new();
    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener)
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

    public void Invoke(T value)
    {
        var current = snapshot ??= listeners.ToArray();
        foreach (var listener in current)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
