using Island.Server.Hosting;

namespace Island.Server.Game;

/// <summary>One state message as a node hands it to its sockets: the text, and its compressed frame, shared by every
/// compressing socket. Either comes from the instance; the other is made from it once, by the first socket that needs it.</summary>
internal sealed class OutgoingState
{
    private readonly Lazy<byte[]> text;
    private readonly Lazy<byte[]> frame;

    public OutgoingState(byte[]? text, byte[]? frame)
    {
        if (text is null && frame is null)
            throw new ArgumentException("A state needs its text or its frame.");
        this.text = text is not null ? new(text) : new(() => GameSocketCompression.InflatedText(frame!), LazyThreadSafetyMode.ExecutionAndPublication);
        this.frame = frame is not null ? new(frame) : new(() => GameSocketCompression.DeflatedFrame(text!), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public byte[] Text => text.Value;

    public byte[] Frame => frame.Value;
}
