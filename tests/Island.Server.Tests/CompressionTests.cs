using System.Net.WebSockets;
using System.Text;
using Island.Server.Hosting;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>permessage-deflate on the game socket: each pairing of a client that asks or not with a server that offers
/// or not plays the same game, and the shared compressed frames read back as the text they hold.</summary>
public sealed class CompressionTests
{
    public static TheoryData<bool, bool> Pairings => new() { { true, true }, { true, false }, { false, true }, { false, false } };

    [Theory]
    [MemberData(nameof(Pairings))]
    public async Task Every_pairing_plays_and_compresses_only_when_both_sides_want_it(bool clientAsks, bool serverOffers)
    {
        await using var server = await CustomServer.StartAsync(new ServerFixture.TestOptions(CompressGameSocket: serverOffers));
        var alice = await server.RegisterAsync();
        var bob = await server.RegisterAsync();
        var (a, _) = await JoinAsync(server.Server.BaseAddress, alice.Token, server.Pin, "Alice", clientAsks);
        await using var _a = a;
        var (b, _) = await JoinAsync(server.Server.BaseAddress, bob.Token, server.Pin, "Bob", clientAsks);
        await using var _b = b;

        Assert.Equal(clientAsks && serverOffers, a.Extensions.Contains("permessage-deflate"));
        // Without context takeover on the server's side, or its frames could not be shared between sockets.
        Assert.Equal(clientAsks && serverOffers, a.Extensions.Contains("server_no_context_takeover"));

        await a.SendAsync(Message.Move(10.123456f, 1.0799999f, -5.5f));
        var seen = await b.WaitForAsync(s => s.Find(a.PlayerId) is { X: > 10f });
        var record = seen.Find(a.PlayerId)!;
        Assert.Equal((10.123f, 1.08f, -5.5f, 1f, 2f), (record.X, record.Y, record.Z, record.Vx, record.Vz));
        // Both sockets keep taking states: shared frames and the socket's own frames never cut into each other.
        var before = (server.Server.GameSocketBytesSent, a.Sequences.Count + b.Sequences.Count, a.TextReceived + b.TextReceived);
        // Counted in states taken, not in sequence numbers: on a loaded machine a socket that falls behind gets the
        // newest state, and the numbers it skips are no states it took.
        var (takenA, takenB) = (a.Sequences.Count, b.Sequences.Count);
        await a.WaitForAsync(s => a.Sequences.Count >= takenA + 40 && s.Players.Count == 2);
        await b.WaitForAsync(s => b.Sequences.Count >= takenB + 40 && s.Players.Count == 2);
        var sent = server.Server.GameSocketBytesSent - before.Item1;
        var text = a.TextReceived + b.TextReceived - before.Item3;
        Assert.True(a.Sequences.Count + b.Sequences.Count - before.Item2 >= 80);
        // Plain text costs its length plus a frame header; two players' deflated state is well under half of it. The
        // two counts are read apart: on a busy machine several states of the 80 are still on their way between them.
        if (clientAsks && serverOffers)
            Assert.True(sent < text / 2, $"{sent} bytes sent for {text} bytes of text");
        else
            Assert.True(sent > text * 0.8, $"{sent} bytes sent for {text} bytes of text");
        Assert.Equal(a.Sequences.Order(), a.Sequences);
        Assert.Equal(b.Sequences.Order(), b.Sequences);
    }

    public static TheoryData<int> TextSizes => [2, 400, 60_000, 300_000];

    [Theory]
    [MemberData(nameof(TextSizes))]
    public async Task A_deflated_frame_reads_back_whole_on_a_compressing_client_several_times_over(int size)
    {
        // Random digits and letters: compressible, but not to nothing, so large texts need the longer length forms.
        var random = new Random(size);
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, size).Select(_ => (char)random.Next('0', 'z'))));
        var frame = GameSocketCompression.DeflatedFrame(text);
        // A node that got only the frame makes the text of a plain socket from it.
        Assert.Equal(text, GameSocketCompression.InflatedText(frame));
        using var wire = new MemoryStream([.. frame, .. frame, .. frame]);
        using var client = WebSocket.CreateFromStream(wire, new WebSocketCreationOptions
        {
            IsServer = false,
            KeepAliveInterval = Timeout.InfiniteTimeSpan,
            DangerousDeflateOptions = new WebSocketDeflateOptions { ServerContextTakeover = false },
        });

        for (var i = 0; i < 3; i++)
        {
            var message = await WebSocketMessages.ReceiveAsync(client, CancellationToken.None);
            Assert.Equal(text, message);
        }
    }
}
