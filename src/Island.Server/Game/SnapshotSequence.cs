using Island.Server.Storage;

namespace Island.Server.Game;

/// <summary>Numbers for server messages that only ever grow, across connections and restarts: a block of numbers
/// is reserved in the store before any of it is used, each block above every earlier one, so a new run (or another
/// server sharing the store) starts above the last reservation and no two servers hand out the same number.</summary>
internal sealed class SnapshotSequence(WorldStore store, long blockSize = 10_000)
{
    private long current;
    private long reserved;

    /// <summary>The next number. Callers serialise calls (the world lock).</summary>
    public long Next()
    {
        if (current >= reserved)
        {
            reserved = store.ReserveSequenceBlock(blockSize);
            current = reserved - blockSize;
        }

        return ++current;
    }
}
