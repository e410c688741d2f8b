using Island.Server.Storage;

namespace Island.Server.Game;

/// <summary>Numbers for server messages that only ever grow, across connections and restarts: a block of numbers
/// is reserved in the store before any of it is used, and a new run starts above the last reservation.</summary>
internal sealed class SnapshotSequence(WorldStore store, long blockSize = 10_000)
{
    private long current = store.LoadReservedSequence();
    private long reserved = store.LoadReservedSequence();

    /// <summary>The next number. Callers serialise calls (the world lock).</summary>
    public long Next()
    {
        if (current >= reserved)
        {
            reserved = current + blockSize;
            store.SaveReservedSequence(reserved);
        }

        return ++current;
    }
}
