using System.Numerics;

namespace Island.Client;

/// <summary>
/// Decides which listed players get a character: the own player always, and at most a set number
/// of others, the nearest to the own player. A shown player keeps its place while it stays listed,
/// so walking about does not rebuild characters with every message; a free place (a shown player
/// left) goes to the nearest record without a character, and a shown player much farther away than
/// a hidden one gives its place up, a few per update. New characters are few per update, so a
/// crowd arriving at once is built up over several frames. Every listed record is kept, shown or not.
/// Main thread only; no allocation per update once the buffers have grown.
/// </summary>
internal sealed class VisiblePlayerSelection
{
    /// <summary>Places handed from a far shown player to a nearer hidden one per update.</summary>
    public const int SwapsPerUpdate = 4;

    /// <summary>How much nearer (world units) a hidden player must be before it takes a shown one's place.</summary>
    public const float SwapMargin = 8f;

    private static readonly Comparer<float> FarthestFirst = Comparer<float>.Create((a, b) => b.CompareTo(a));

    private readonly Dictionary<int, GameManager.PlayerData> records = new();
    private readonly HashSet<int> shown = new();
    private readonly Predicate<int> notListed;
    private float[] hiddenDistances = new float[64];
    private int[] hiddenIds = new int[64];
    private float[] shownDistances = new float[64];
    private int[] shownIds = new int[64];

    public VisiblePlayerSelection() => notListed = id => !records.ContainsKey(id);

    /// <summary>Players in the last applied list, shown or not.</summary>
    public int RecordCount => records.Count;

    /// <summary>Players chosen for a character, the own one included.</summary>
    public int ShownCount => shown.Count;

    public bool IsShown(int id) => shown.Contains(id);

    /// <summary>The latest record of a listed player (the last one when a list named it twice).</summary>
    public bool TryGetRecord(int id, out GameManager.PlayerData record) => records.TryGetValue(id, out record!);

    /// <summary>Takes a new complete player list and chooses (<see cref="Choose"/>).</summary>
    /// <returns>The number of players newly chosen besides the own one.</returns>
    public int Update(IReadOnlyList<GameManager.PlayerData?> players, int localPlayerId, Vector3? reference, int capacity, int admissions = int.MaxValue)
    {
        Store(players);
        return Choose(localPlayerId, reference, capacity, admissions);
    }

    /// <summary>Keeps a new complete player list as the records; players no longer listed lose their place.</summary>
    public void Store(IReadOnlyList<GameManager.PlayerData?> players)
    {
        records.Clear();
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i] is { } player)
                records[player.id] = player;
        }
        shown.RemoveWhere(notListed);
    }

    /// <summary>Whether a place is free and a listed player waits for it.</summary>
    public bool HasWaiting(int localPlayerId, int capacity)
    {
        var ownListed = localPlayerId != 0 && records.ContainsKey(localPlayerId);
        var ownShown = ownListed && shown.Contains(localPlayerId);
        var others = shown.Count - (ownShown ? 1 : 0);
        return others < Math.Max(0, capacity) && records.Count - (ownListed ? 1 : 0) > others;
    }

    /// <summary>Players chosen for a character, the own one included, appended to <paramref name="ids"/>.</summary>
    public void CopyShownTo(List<int> ids)
    {
        foreach (var id in shown)
            ids.Add(id);
    }

    /// <summary>
    /// Chooses from the kept records. <paramref name="reference"/> is where the own character
    /// stands; without one the own record's position is used, or the origin.
    /// </summary>
    /// <param name="admissions">How many players without a character may be chosen now (the own player always is).</param>
    /// <returns>The number of players newly chosen besides the own one.</returns>
    public int Choose(int localPlayerId, Vector3? reference, int capacity, int admissions)
    {
        var origin = reference
            ?? (localPlayerId != 0 && records.TryGetValue(localPlayerId, out var own) ? Position(own) : Vector3.Zero);
        if (localPlayerId != 0 && records.ContainsKey(localPlayerId))
            shown.Add(localPlayerId);

        var shownCount = 0;
        var hiddenCount = 0;
        EnsureCapacity(records.Count);
        foreach (var (id, record) in records)
        {
            if (id == localPlayerId)
                continue;
            var distance = Vector3.DistanceSquared(Position(record), origin);
            if (float.IsNaN(distance))
                distance = float.PositiveInfinity;
            if (shown.Contains(id))
            {
                shownDistances[shownCount] = distance;
                shownIds[shownCount++] = id;
            }
            else
            {
                hiddenDistances[hiddenCount] = distance;
                hiddenIds[hiddenCount++] = id;
            }
        }

        capacity = Math.Max(0, capacity);
        // Farthest shown first, nearest hidden first.
        Array.Sort(shownDistances, shownIds, 0, shownCount, FarthestFirst);
        Array.Sort(hiddenDistances, hiddenIds, 0, hiddenCount);

        var farthest = 0;
        while (shownCount - farthest > capacity)
            shown.Remove(shownIds[farthest++]);

        var next = 0;
        for (var free = capacity - (shownCount - farthest); free > 0 && next < hiddenCount && next < admissions; free--)
            shown.Add(hiddenIds[next++]);

        for (var swaps = 0; swaps < SwapsPerUpdate && next < hiddenCount && next < admissions && farthest < shownCount; swaps++)
        {
            var near = MathF.Sqrt(hiddenDistances[next]);
            var far = MathF.Sqrt(shownDistances[farthest]);
            if (near + SwapMargin >= far)
                break;
            shown.Remove(shownIds[farthest++]);
            shown.Add(hiddenIds[next++]);
        }
        return next;
    }

    /// <summary>Forgets every record and choice (the world was cleared).</summary>
    public void Clear()
    {
        records.Clear();
        shown.Clear();
    }

    private static Vector3 Position(GameManager.PlayerData record) => new(record.x, record.y, record.z);

    private void EnsureCapacity(int count)
    {
        if (hiddenIds.Length >= count)
            return;
        var size = Math.Max(count, hiddenIds.Length * 2);
        hiddenDistances = new float[size];
        hiddenIds = new int[size];
        shownDistances = new float[size];
        shownIds = new int[size];
    }
}
