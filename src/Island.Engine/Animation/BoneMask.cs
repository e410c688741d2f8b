namespace Island.Engine.Animation;

/// <summary>
/// Which bones a layer may move, by bone path below the animator ("Hips/Spine"). Rules apply in the
/// order added and the last one that matches a bone decides; a bone no rule matches is excluded.
/// Resolved when an animator binds its controller. Main thread.
/// </summary>
public sealed class BoneMask
{
    private readonly List<(string Path, bool Descendants, bool Include)> rules = new();

    /// <summary>Lets the layer move <paramref name="path"/> (and, by default, every bone below it).</summary>
    public BoneMask Include(string path, bool withDescendants = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        rules.Add((path.Trim('/'), withDescendants, true));
        return this;
    }

    /// <summary>Keeps the layer off <paramref name="path"/> (and, by default, every bone below it).</summary>
    public BoneMask Exclude(string path, bool withDescendants = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        rules.Add((path.Trim('/'), withDescendants, false));
        return this;
    }

    public bool Allows(string bonePath)
    {
        var allowed = false;
        foreach (var (path, descendants, include) in rules)
        {
            var match = bonePath == path
                || (descendants && (path.Length == 0 || (bonePath.Length > path.Length && bonePath[path.Length] == '/' && bonePath.StartsWith(path, StringComparison.Ordinal))));
            if (match)
                allowed = include;
        }
        return allowed;
    }
}
