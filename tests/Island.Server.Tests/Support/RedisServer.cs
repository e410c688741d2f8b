/*
 * Starts a redis-server process and publishes its address once it really answers. InitializeAsync
 * picks a free port, launches the program and probes it with PING; if that fails, it stops the
 * process and tries again with another port. ConnectionString is empty until a probe succeeds.
 * Stop is shared by the retry path and the final cleanup.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Island.Server.Tests.Support;

/// <summary>A throwaway Redis (the Debian redis-server) on 127.0.0.1 and a random port, without persistence, for the
/// cluster membership of in-process test clusters; stopped and deleted after the tests. Each test takes a cluster id
/// of its own, so tests share it without seeing each other's nodes.</summary>
public sealed class RedisServer : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "island-redis-" + Guid.NewGuid().ToString("N"));
    private Process? process;

    public string ConnectionString { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var program = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server is not installed (scripts/setup.sh installs the Debian package redis-server).");
        Directory.CreateDirectory(folder);
        // Up to four attempts, numbered 0 to 3. FreePort gives its port back before Redis binds
        // it, so another process can take it in between; a new attempt asks for a new port.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            foreach (var argument in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                "--save", "", "--appendonly", "no", "--dir", folder, "--protected-mode", "yes" })
                start.ArgumentList.Add(argument);
            process = Process.Start(start)!;
            // Both redirected streams are read and thrown away, since a full pipe would block
            // Redis.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (await AnswersAsync(port))
            {
                ConnectionString = $"127.0.0.1:{port}";
                return;
            }

            // Comes before the check of the attempt count, so the last failure leaves no process
            // behind either.
            Stop();
            if (attempt == 3)
                throw new InvalidOperationException("redis-server did not start.");
        }
    }

    public Task DisposeAsync()
    {
        // The process must be gone before its working folder is deleted.
        Stop();
        ServerFixture.TryDelete(folder);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Works with no process, with one that has already exited and when called twice, because the
    /// field is set to null at the end.
    /// </summary>
    private void Stop()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }

        process?.Dispose();
        process = null;
    }

    /// <summary>Waits (up to ten seconds) for the server to answer PING.</summary>
    private async Task<bool> AnswersAsync(int port)
    {
        var limit = Stopwatch.StartNew();
        // Gives up early if the process exits, for example because its port was taken, rather than
        // waiting out the ten seconds.
        while (limit.Elapsed < TimeSpan.FromSeconds(10) && process is { HasExited: false })
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                var stream = client.GetStream();
                // Redis accepts a plain text line as a command and answers "+PONG" and a line
                // break, 7 bytes; the first 5 are enough for the check below.
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var reply = new byte[16];
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                var read = await stream.ReadAsync(reply, timeout.Token);
                if (read >= 5 && System.Text.Encoding.ASCII.GetString(reply, 0, read).StartsWith("+PONG", StringComparison.Ordinal))
                    return true;
            }
            catch (Exception exception) when (exception is SocketException or IOException or OperationCanceledException)
            {
            }

            // A refused connection is normal while Redis is still starting, so the probe pauses
            // briefly and tries again.
            await Task.Delay(50);
        }

        return false;
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; disposing the listener on return releases it
        // for Redis.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
