using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Island.Server.Hosting;

/// <summary>permessage-deflate (RFC 7692) on the game socket, paid once per state instead of once per player. The
/// server offers no context takeover, so a compressed message depends on nothing sent before it and the one
/// compressed frame of a state is the same bytes for every player it goes to: a node deflates each state once and
/// writes that frame to each compressing socket, beside the frames the socket itself writes (welcome, pings, close).
/// A client that does not ask for compression gets the plain text, as before.</summary>
internal static class GameSocketCompression
{
    /// <summary>Taps the upgrade of every game socket request, so its session can write whole frames itself.</summary>
    public static IApplicationBuilder UseGameSocketFrames(this IApplicationBuilder app) =>
        app.Use((context, next) =>
        {
            if (context.Request.Path == "/game" && context.Features.Get<IHttpUpgradeFeature>() is { } upgrade)
                context.Features.Set<IHttpUpgradeFeature>(new FrameTap(upgrade, context.RequestServices.GetRequiredService<GameSocketTraffic>()));
            return next(context);
        });

    /// <summary>Accepts the game socket; with <paramref name="compress"/> and a client that offers it, negotiates
    /// permessage-deflate without server context takeover. Returns the socket and, when shared frames may be written
    /// on it, the writer for them.</summary>
    public static async Task<(WebSocket Socket, FrameWriter? Frames)> AcceptAsync(HttpContext context, bool compress)
    {
        var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            DangerousEnableCompression = compress,
            DisableServerContextTakeover = true,
        });
        var tap = context.Features.Get<IHttpUpgradeFeature>() as FrameTap;
        var negotiated = context.Response.Headers["Sec-WebSocket-Extensions"].ToString();
        // A shared frame is deflated with the full 15-bit window and no takeover; only then may it go out as is.
        var fullWindow = !negotiated.Contains("server_max_window_bits=", StringComparison.OrdinalIgnoreCase)
            || negotiated.Contains("server_max_window_bits=15", StringComparison.OrdinalIgnoreCase);
        var shared = tap?.Stream is not null && fullWindow
            && negotiated.Contains("permessage-deflate", StringComparison.OrdinalIgnoreCase)
            && negotiated.Contains("server_no_context_takeover", StringComparison.OrdinalIgnoreCase);
        return (socket, shared ? tap!.Stream : null);
    }

    /// <summary>One compressed text frame (FIN, RSV1, unmasked) holding <paramref name="text"/>.</summary>
    public static byte[] DeflatedFrame(ReadOnlySpan<byte> text)
    {
        using var output = new MemoryStream(text.Length / 4 + 64);
        output.Position = 10; // room for the longest header
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(text);
            deflate.Flush(); // a sync flush: the data ends with the empty stored block 00 00 FF FF
            var written = output.GetBuffer().AsSpan(10, (int)output.Position - 10);
            if (written.Length < 4 || !written[^4..].SequenceEqual((ReadOnlySpan<byte>)[0x00, 0x00, 0xFF, 0xFF]))
                throw new InvalidOperationException("A sync-flushed deflate stream did not end with an empty stored block.");
            var payload = written[..^4];
            var header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
            var frame = new byte[header + payload.Length];
            frame[0] = 0x80 | 0x40 | 0x01; // FIN, RSV1 (compressed), text
            switch (header)
            {
                case 2: frame[1] = (byte)payload.Length; break;
                case 4: frame[1] = 126; BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length); break;
                default: frame[1] = 127; BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length); break;
            }

            payload.CopyTo(frame.AsSpan(header));
            return frame;
        }
    }

    /// <summary>The text of a frame made by <see cref="DeflatedFrame"/> (for a plain socket on a node that got only the
    /// frame).</summary>
    public static byte[] InflatedText(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2 || frame[0] != (0x80 | 0x40 | 0x01))
            throw new ArgumentException("Not a compressed text frame.", nameof(frame));
        var (header, length) = frame[1] switch
        {
            126 => (4, (long)BinaryPrimitives.ReadUInt16BigEndian(frame[2..])),
            127 => (10, (long)BinaryPrimitives.ReadUInt64BigEndian(frame[2..])),
            var n => (2, (long)n),
        };
        if (header + length != frame.Length)
            throw new ArgumentException("The frame's length does not match its header.", nameof(frame));
        var payload = new byte[length + 4];
        frame[header..].CopyTo(payload);
        ((ReadOnlySpan<byte>)[0x00, 0x00, 0xFF, 0xFF]).CopyTo(payload.AsSpan((int)length));
        using var input = new MemoryStream(payload);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream((int)length * 6);
        inflate.CopyTo(output);
        return output.ToArray();
    }

    private sealed class FrameTap(IHttpUpgradeFeature inner, GameSocketTraffic traffic) : IHttpUpgradeFeature
    {
        public FrameWriter? Stream { get; private set; }

        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync()
        {
            var stream = new FrameWriter(await inner.UpgradeAsync(), traffic);
            Stream = stream;
            return stream;
        }
    }
}

/// <summary>The stream under a game socket: the socket's own writes and whole frames written beside them take turns,
/// so no frame is ever cut by another. Counts the bytes written.</summary>
internal sealed class FrameWriter(Stream inner, GameSocketTraffic traffic) : Stream
{
    private readonly SemaphoreSlim turn = new(1, 1);

    /// <summary>Writes one whole frame that nothing else may interleave with.</summary>
    public async ValueTask WriteFrameAsync(ReadOnlyMemory<byte> frame, CancellationToken cancellationToken)
    {
        await turn.WaitAsync(cancellationToken);
        try
        {
            await inner.WriteAsync(frame, cancellationToken);
            await inner.FlushAsync(cancellationToken);
            Count(frame.Length);
        }
        finally
        {
            turn.Release();
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await turn.WaitAsync(cancellationToken);
        try
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Count(buffer.Length);
        }
        finally
        {
            turn.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        await turn.WaitAsync(cancellationToken);
        try
        {
            await inner.FlushAsync(cancellationToken);
        }
        finally
        {
            turn.Release();
        }
    }

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    private void Count(int bytes) => traffic.Add(bytes);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync();
        await base.DisposeAsync();
    }
}

/// <summary>WebSocket bytes this server has written on its game sockets (frames and their headers; TLS not included).</summary>
internal sealed class GameSocketTraffic
{
    private long written;

    public long Written => Interlocked.Read(ref written);

    public void Add(int bytes) => Interlocked.Add(ref written, bytes);
}
