/*
 * Runs just enough of an SMTP dialogue for a mail client to deliver to it. The constructor starts
 * the listener and one accept loop, which gives each client a task of its own. That task waits at
 * the shared gate, then greets the client and answers line by line until QUIT, end of stream or
 * disposal. Finished mails go into a blocking collection, so a test can wait there for the next
 * one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Island.Server.Tests.Support;

/// <summary>A minimal SMTP server on 127.0.0.1 that holds every new connection until <see cref="Open"/> is called,
/// like a slow mail relay, then takes the mail and keeps its text.</summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    /// <summary>
    /// Volatile because Hold swaps the gate while connection tasks read it. With asynchronous
    /// continuations, Open returns at once instead of running the waiting dialogues on the caller's
    /// thread.
    /// </summary>
    private volatile TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FakeSmtpServer()
    {
        listener.Start();
        accepting = AcceptAsync();
    }

    /// <summary>
    /// The listener asks for port 0, so the system picks a free one; the real number is known only
    /// after Start, which the constructor has already called.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The DATA of every mail taken, in order.</summary>
    public BlockingCollection<string> Mails { get; } = [];

    /// <summary>Lets the held connections and all later ones through.</summary>
    public void Open() => gate.TrySetResult();

    /// <summary>Holds new connections again.</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        // Cancelling first wakes the accept loop and the connections waiting at the gate or for a
        // line; the loop's expected end by exception is then swallowed below.
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stop.Token);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                // The wait comes before the greeting, so a held client has its TCP connection but
                // sees no 220 line.
                await gate.Task.WaitAsync(stop.Token);
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII);
                await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                await writer.WriteLineAsync("220 fake ESMTP");
                while (await reader.ReadLineAsync(stop.Token) is { } line)
                {
                    var verb = line.Split(' ')[0].ToUpperInvariant();
                    switch (verb)
                    {
                        case "EHLO":
                            // A hyphen after the code says more lines follow; the space in the
                            // next line marks the last one.
                            await writer.WriteLineAsync("250-fake");
                            await writer.WriteLineAsync("250 8BITMIME");
                            break;
                        case "DATA":
                            await writer.WriteLineAsync("354 go on");
                            var data = new StringBuilder();
                            // A line with a lone dot ends the mail and is not stored.
                            while (await reader.ReadLineAsync(stop.Token) is { } text && text != ".")
                                data.AppendLine(text);
                            Mails.Add(data.ToString());
                            await writer.WriteLineAsync("250 taken");
                            break;
                        case "QUIT":
                            await writer.WriteLineAsync("221 bye");
                            return;
                        // Commands without a case of their own are simply accepted: "MAIL
                        // FROM:<a@b>" gives the verb "MAIL" and gets 250.
                        default:
                            await writer.WriteLineAsync("250 ok");
                            break;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }
}
