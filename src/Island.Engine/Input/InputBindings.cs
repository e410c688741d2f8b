namespace Island.Engine;

/// <summary>
/// Which key does what: movement, jump, weather and chat. Movement keys drive the "Horizontal" and
/// "Vertical" axes (the arrow keys always do too) and the jump key the button "Jump". One key serves
/// one action; the keys the desktop keeps for itself (Esc, F3, F11, F12) serve none. Main thread.
/// </summary>
public sealed class InputBindings
{
    public const string MoveForward = "MoveForward";
    public const string MoveBack = "MoveBack";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";
    public const string Jump = "Jump";
    public const string Weather = "Weather";
    public const string Chat = "Chat";

    /// <summary>Every action, in the order a settings screen lists them.</summary>
    public static readonly IReadOnlyList<string> Actions = [MoveForward, MoveBack, MoveLeft, MoveRight, Jump, Weather, Chat];

    /// <summary>Keys no action may take.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key>
    {
        Key.None, Key.Escape, Key.F3, Key.F11, Key.F12, Key.Left, Key.Right, Key.Up, Key.Down,
    };

    private static readonly Dictionary<string, Key> Defaults = new()
    {
        [MoveForward] = Key.W,
        [MoveBack] = Key.S,
        [MoveLeft] = Key.A,
        [MoveRight] = Key.D,
        [Jump] = Key.Space,
        [Weather] = Key.F6,
        [Chat] = Key.T,
    };

    private readonly Dictionary<string, Key> keys = new(Defaults);

    public Key this[string action] => keys.TryGetValue(action, out var key) ? key : Key.None;

    public static Key DefaultFor(string action) => Defaults.TryGetValue(action, out var key) ? key : Key.None;

    /// <summary>The action <paramref name="key"/> serves, or null.</summary>
    public string? ActionOf(Key key)
    {
        foreach (var (action, bound) in keys)
            if (bound == key)
                return action;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> unless another action has it or it is reserved;
    /// <paramref name="conflict"/> names the action that has it (or is empty for a reserved key).
    /// </summary>
    public bool TryBind(string action, Key key, out string? conflict)
    {
        if (!keys.ContainsKey(action))
            throw new ArgumentException($"Unknown action '{action}'.", nameof(action));
        conflict = null;
        if (Reserved.Contains(key))
        {
            conflict = string.Empty;
            return false;
        }
        var holder = ActionOf(key);
        if (holder is not null && holder != action)
        {
            conflict = holder;
            return false;
        }
        keys[action] = key;
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public void Reset()
    {
        foreach (var (action, key) in Defaults)
            keys[action] = key;
    }

    /// <summary>A copy of the current keys by action.</summary>
    public Dictionary<string, Key> ToDictionary() => new(keys);
}
