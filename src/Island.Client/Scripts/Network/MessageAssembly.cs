using System.Buffers;

namespace Island.Client;

/// <summary>
/// The bytes of the message being received, in a buffer rented from the shared pool. Chunks are
/// received straight into it; a complete message is handed over with its buffer (the receiver gives
/// it back to the pool), and the next message starts in a freshly rented one, so steady traffic
/// allocates nothing. One per receive loop; not thread-safe.
/// </summary>
internal sealed class MessageAssembly : IDisposable
{
    private readonly int initialSize;
    private byte[] buffer;

    public MessageAssembly(int initialSize)
    {
        this.initialSize = initialSize;
        buffer = ArrayPool<byte>.Shared.Rent(initialSize);
    }

    /// <summary>Bytes of the current message received so far.</summary>
    public int Length { get; private set; }

    /// <summary>Room for the next chunk of at most <paramref name="size"/> bytes, after what was received.</summary>
    public Memory<byte> GetReceiveMemory(int size)
    {
        if (buffer.Length - Length < size)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, Length + size));
            buffer.AsSpan(0, Length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = larger;
        }
        return buffer.AsMemory(Length, size);
    }

    /// <summary>Counts <paramref name="count"/> bytes of the memory last given out as received.</summary>
    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (Length + count > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(count), "More bytes than the buffer holds.");
        Length += count;
    }

    /// <summary>Hands the complete message over (its first <paramref name="length"/> bytes) and starts an empty one.</summary>
    public byte[] Detach(out int length)
    {
        var message = buffer;
        length = Length;
        // The next message is usually as large as this one: start with room for it.
        buffer = ArrayPool<byte>.Shared.Rent(Math.Max(initialSize, Length));
        Length = 0;
        return message;
    }

    /// <summary>Drops a partly received message and keeps the buffer for the next.</summary>
    public void Clear() => Length = 0;

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = Array.Empty<byte>();
        Length = 0;
    }
}
