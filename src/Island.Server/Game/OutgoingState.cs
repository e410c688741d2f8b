using Island.Server.Hosting;

namespace Island.Server.Game;

/// <summary>One state message as a node hands it to its sockets: the text, and its compressed frame, made by the first
/// compressing socket that sends it and then shared by all of them.</summary>
internal sealed class OutgoingState(byte[] text)
{
    private readonly Lazy<byte[]> frame = new(() => GameSocketCompression.DeflatedFrame(text), LazyThreadSafetyMode.ExecutionAndPublication);

    public byte[] Text { get; } = text;

    public byte[] Frame => frame.Value;
}
