using System.Numerics;

namespace Island.Client;

/// <summary>
/// Decides which listed players get a character: the own player always, and at most a set number
/// of others, the nearest to the own player. A shown player keeps its place while it stays listed,
/// so walking about does not rebuild characters with every message; a free place (a shown player
/// left) goes to the nearest record without a character, and a shown player much farther away than
/// a hidden one gives its place up, a few per update.
/// Every listed player is known by id; the whole record is kept for the shown players and for the
/// nearest waiting ones, so a big list does not outlive its message (which would make every
/// collection copy thousands of records). Main thread only; no allocation per update once the
/// buffers have grown.
/// </summary>
internal sealed class VisiblePlayerSelection
{
    /// <summary>Places handed from a far shown player to a nearer hidden one per update.</summary>
    public const int SwapsPerUpdate = 4;

    /// <summary>How much nearer (world units) a hidden player must be before it takes a shown one's place.</summary>
    public const float SwapMargin = 8f;

    private readonly HashSet<int> listed = new();
    private readonly HashSet<int> shown = new();
    private readonly Dictionary<int, GameManager.PlayerData> kept = new();
    private readonly List<int> waiting = new();
    private readonly Predicate<int> notListed;
    private static readonly Comparer<(float Distance, int Index)> ListOrder = Comparer<(float Distance, int Index)>.Create((a, b) => a.Index.CompareTo(b.Index));

    private (float Distance, int Index)[] heap = new (float, int)[64];
    private float[] shownDistances = new float[64];
    private int[] shownIds = new int[64];
    private float[] waitingDistances = new float[64];
    private int[] waitingIds = new int[64];

    public VisiblePlayerSelection() => notListed = id => !listed.Contains(id);

    /// <summary>Players in the last applied list, shown or not.</summary>
    public int RecordCount => listed.Count;

    /// <summary>Players chosen for a character, the own one included.</summary>
    public int ShownCount => shown.Count;

    public bool IsShown(int id) => shown.Contains(id);

    /// <summary>The latest record of a shown or waiting player (the last one when a list named it twice).</summary>
    public bool TryGetRecord(int id, out GameManager.PlayerData record) => kept.TryGetValue(id, out record!);

    /// <summary>Takes a new complete player list and chooses (<see cref="Choose"/>).</summary>
    /// <returns>The number of players newly chosen besides the own one.</returns>
    public int Update(ReadOnlySpan<GameManager.PlayerData> players, int localPlayerId, Vector3? reference, int capacity, int admissions = int.MaxValue)
    {
        Store(players, localPlayerId, reference, capacity);
        return Choose(localPlayerId, reference, capacity, admissions);
    }

    /// <summary>
    /// Takes a new complete player list: players no longer listed lose their place, and the nearest
    /// players without one (as many as there are places, and a few more for swaps) wait for one.
    /// </summary>
    public void Store(ReadOnlySpan<GameManager.PlayerData> players, int localPlayerId, Vector3? reference, int capacity)
    {
        listed.Clear();
        kept.Clear();
        waiting.Clear();
        var origin = reference ?? OwnPosition(players, localPlayerId);
        // Never more than the list holds (a capacity may be "no limit").
        var room = (int)Math.Min((long)Math.Max(0, capacity) + SwapsPerUpdate, players.Length);
        if (heap.Length < room)
            heap = new (float, int)[room];
        var count = 0;
        for (var i = 0; i < players.Length; i++)
        {
            if (players[i] is not { } player)
                continue;
            listed.Add(player.id);
            if (player.id == localPlayerId || shown.Contains(player.id))
            {
                kept[player.id] = player;
                continue;
            }
            var distance = Distance(player, origin);
            if (count < room)
            {
                heap[count++] = (distance, i);
                SiftUp(count - 1);
            }
            else if (room > 0 && distance < heap[0].Distance)
            {
                heap[0] = (distance, i);
                SiftDown(0, count);
            }
        }
        shown.RemoveWhere(notListed);

        // In list order, so that of a player listed twice the last record counts.
        Array.Sort(heap, 0, count, ListOrder);
        for (var k = 0; k < count; k++)
        {
            var player = players[heap[k].Index];
            if (!kept.ContainsKey(player.id))
                waiting.Add(player.id);
            kept[player.id] = player;
        }
    }

    /// <summary>Whether a place is free and a listed player waits for it.</summary>
    public bool HasWaiting(int localPlayerId, int capacity)
    {
        var others = shown.Count - (localPlayerId != 0 && shown.Contains(localPlayerId) ? 1 : 0);
        if (others >= Math.Max(0, capacity))
            return false;
        foreach (var id in waiting)
        {
            if (!shown.Contains(id))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Chooses from the kept records. <paramref name="reference"/> is where the own character
    /// stands; without one the own record's position is used, or the origin.
    /// </summary>
    /// <param name="admissions">How many players without a character may be chosen now (the own player always is).</param>
    /// <returns>The number of players newly chosen besides the own one.</returns>
    public int Choose(int localPlayerId, Vector3? reference, int capacity, int admissions)
    {
        var origin = reference ?? (localPlayerId != 0 && kept.TryGetValue(localPlayerId, out var own) ? Position(own) : Vector3.Zero);
        if (localPlayerId != 0 && listed.Contains(localPlayerId))
            shown.Add(localPlayerId);

        EnsureCapacity(shown.Count + waiting.Count);
        var shownCount = 0;
        foreach (var id in shown)
        {
            if (id == localPlayerId)
                continue;
            shownDistances[shownCount] = kept.TryGetValue(id, out var record) ? Distance(record, origin) : float.PositiveInfinity;
            shownIds[shownCount++] = id;
        }
        var waitingCount = 0;
        foreach (var id in waiting)
        {
            if (shown.Contains(id) || id == localPlayerId)
                continue;
            waitingDistances[waitingCount] = Distance(kept[id], origin);
            waitingIds[waitingCount++] = id;
        }

        capacity = Math.Max(0, capacity);
        // Farthest shown first, nearest waiting first.
        Array.Sort(shownDistances, shownIds, 0, shownCount);
        Array.Reverse(shownDistances, 0, shownCount);
        Array.Reverse(shownIds, 0, shownCount);
        Array.Sort(waitingDistances, waitingIds, 0, waitingCount);

        var farthest = 0;
        while (shownCount - farthest > capacity)
            shown.Remove(shownIds[farthest++]);

        var next = 0;
        for (var free = capacity - (shownCount - farthest); free > 0 && next < waitingCount && next < admissions; free--)
            shown.Add(waitingIds[next++]);

        for (var swaps = 0; swaps < SwapsPerUpdate && next < waitingCount && next < admissions && farthest < shownCount; swaps++)
        {
            var near = MathF.Sqrt(waitingDistances[next]);
            var far = MathF.Sqrt(shownDistances[farthest]);
            if (near + SwapMargin >= far)
                break;
            shown.Remove(shownIds[farthest++]);
            shown.Add(waitingIds[next++]);
        }
        return next;
    }

    /// <summary>Forgets every record and choice (the world was cleared).</summary>
    public void Clear()
    {
        listed.Clear();
        shown.Clear();
        kept.Clear();
        waiting.Clear();
    }

    private static Vector3 Position(GameManager.PlayerData record) => new(record.x, record.y, record.z);

    private static float Distance(GameManager.PlayerData record, Vector3 origin)
    {
        var d = Vector3.DistanceSquared(Position(record), origin);
        return float.IsNaN(d) ? float.PositiveInfinity : d;
    }

    private static Vector3 OwnPosition(ReadOnlySpan<GameManager.PlayerData> players, int localPlayerId)
    {
        if (localPlayerId == 0)
            return Vector3.Zero;
        for (var i = players.Length - 1; i >= 0; i--)
        {
            if (players[i] is { } p && p.id == localPlayerId)
                return Position(p);
        }
        return Vector3.Zero;
    }

    // A max-heap on distance: its top is the farthest of the nearest found so far.
    private void SiftUp(int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (heap[parent].Distance >= heap[i].Distance)
                return;
            (heap[parent], heap[i]) = (heap[i], heap[parent]);
            i = parent;
        }
    }

    private void SiftDown(int i, int count)
    {
        while (true)
        {
            var largest = i;
            var left = 2 * i + 1;
            var right = left + 1;
            if (left < count && heap[left].Distance > heap[largest].Distance)
                largest = left;
            if (right < count && heap[right].Distance > heap[largest].Distance)
                largest = right;
            if (largest == i)
                return;
            (heap[largest], heap[i]) = (heap[i], heap[largest]);
            i = largest;
        }
    }

    private void EnsureCapacity(int count)
    {
        if (shownIds.Length >= count)
            return;
        var size = Math.Max(count, shownIds.Length * 2);
        shownDistances = new float[size];
        shownIds = new int[size];
        waitingDistances = new float[size];
        waitingIds = new int[size];
    }
}
