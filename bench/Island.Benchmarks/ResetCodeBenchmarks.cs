/*
 * Times POST /auth/password-reset/code for one registered address and for freshly made unknown
 * ones, through an HttpClient against a server started in this process. Setup starts the SMTP
 * relay first because the server's settings need its port, then registers an account with the code
 * it reads back from the relay's mail. Both benchmarks go through RequestAsync, which moves the
 * clock shared with the server and then posts. Cleanup closes the client, the server and the relay
 * in that order, and deletes the data folder last.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Island.Server;

namespace Island.Benchmarks;

/// <summary>
/// The answer time of a password reset code request for a registered and for an unknown address, against the
/// real server over HTTPS with SMTP delivery to a relay on loopback that takes 50 ms to greet: when both answer
/// alike, the answer does not tell who has an account. The server's clock moves a day before each request, so the
/// per-address interval and daily cap never refuse one.
/// dotnet run -c Release --project bench/Island.Benchmarks -- --filter '*ResetCode*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20, invocationCount: 20)]
public partial class ResetCodeBenchmarks
{
    private readonly MovableClock clock = new();
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-bench-reset-" + Guid.NewGuid().ToString("N"));
    private SlowRelay relay = null!;
    private ServerHost server = null!;
    private HttpClient http = null!;
    private string registered = "";

    [GlobalSetup]
    public void Setup()
    {
        relay = new SlowRelay(TimeSpan.FromMilliseconds(50));
        // Three warm-up and twenty measured iterations of 20 calls make about 460 requests per
        // benchmark within a short real time, so the request limits are raised to a million to
        // keep them from being refused. Mail security is "None" because the relay speaks plain
        // SMTP and has no TLS handshake.
        server = ServerHost.StartAsync(new ServerSettings
        {
            DataFolder = dataFolder, TimeProvider = clock, PasswordIterations = 1_000, AllowWeakPasswordHashingForTests = true,
            LoginRequestsPerMinute = 1_000_000, RegisterRequestsPerMinute = 1_000_000, CodeRequestsPerMinute = 1_000_000,
            MaxCodeMailsPerRequesterPerDay = 1_000_000,
            ConsoleLogging = false,
            Smtp = new SmtpSettings { Host = "127.0.0.1", Port = relay.Port, Security = "None", FromAddress = "island@example.com" },
        }).GetAwaiter().GetResult();
        // The certificate file is read after the start, when the server can tell its path. The
        // callback compares the raw bytes with the presented certificate and ignores the chain and
        // its errors, so exactly this certificate is accepted.
        var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(server.CertificatePemPath)).RawData;
        http = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned) },
        }) { BaseAddress = server.BaseAddress };

        registered = "bench_" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        http.PostAsJsonAsync("/auth/register/code", new { email = registered }).GetAwaiter().GetResult().EnsureSuccessStatusCode();
        // Blocks until the relay has received the mail, so it does not matter whether delivery
        // ends before or after the HTTP answer. The code has to go back with the same address it
        // was mailed to.
        var code = relay.TakeCode(TimeSpan.FromSeconds(20));
        http.PostAsJsonAsync("/auth/register", new { username = "bench_" + Guid.NewGuid().ToString("N")[..8], password = "bench1234!", email = registered, nickname = "测", code })
            .GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        relay.Dispose();
        // A file that is still held open leaves the folder behind in the temp directory instead of
        // failing a finished run.
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A new random address for each call, so no request repeats an address that an earlier one has
    /// used.
    /// </summary>
    [Benchmark(Baseline = true)]
    public Task<HttpStatusCode> UnknownAddress() => RequestAsync("nobody_" + Guid.NewGuid().ToString("N")[..8] + "@example.com");

    [Benchmark]
    public Task<HttpStatusCode> RegisteredAddress() => RequestAsync(registered);

    private async Task<HttpStatusCode> RequestAsync(string email)
    {
        // The two minutes on top carry the clock clearly past the 24 hour mark: after 20 calls it
        // stands 20 days and 40 minutes ahead.
        clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(2));
        using var response = await http.PostAsJsonAsync("/auth/password-reset/code", new { email });
        // Any answer but 200 throws, because a refusal would otherwise be timed as if it were a
        // normal answer and distort the comparison.
        return response.StatusCode == HttpStatusCode.OK ? response.StatusCode : throw new InvalidOperationException($"Answer {response.StatusCode}");
    }

    /// <summary>
    /// Shifts the wall-clock time alone. Timestamps and timers come from the base class and keep
    /// running in real time, so Advance does not make a pending timer fire.
    /// </summary>
    private sealed class MovableClock : TimeProvider
    {
        /// <summary>
        /// Ticks of 100 ns, read and changed through Interlocked because server threads may read
        /// the time while the benchmark advances it.
        /// </summary>
        private long offset;

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offset));

        public void Advance(TimeSpan by) => Interlocked.Add(ref offset, by.Ticks);
    }

    /// <summary>An SMTP relay on loopback that waits before its greeting and accepts every mail.</summary>
    private sealed partial class SlowRelay : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; the number can be read from Port once the
        /// constructor has started the listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly System.Collections.Concurrent.BlockingCollection<string> mails = [];

        public SlowRelay(TimeSpan greetingDelay)
        {
            listener.Start();
            // Accepting runs in the background and hands each connection to its own task, so one
            // connection's greeting delay does not hold up the next.
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try
                    {
                        client = await listener.AcceptTcpClientAsync(stop.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                    {
                        return;
                    }

                    _ = Task.Run(() => ServeAsync(client, greetingDelay));
                }
            });
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// Takes the oldest mail out of the queue. MimeKit undoes the transfer encoding first, so
        /// the digits are searched in the readable text; a mail without a six-digit group gives an
        /// empty string.
        /// </summary>
        public string TakeCode(TimeSpan limit) =>
            mails.TryTake(out var mail, limit) ? SixDigits().Match(MimeKit.MimeMessage.Load(new MemoryStream(Encoding.UTF8.GetBytes(mail))).TextBody ?? "").Value
                : throw new TimeoutException("No mail reached the relay.");

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }

        private async Task ServeAsync(TcpClient client, TimeSpan greetingDelay)
        {
            using (client)
            {
                try
                {
                    // An SMTP client waits for the 220 line before it speaks, so this delay holds
                    // back the whole delivery.
                    await Task.Delay(greetingDelay, stop.Token);
                    var stream = client.GetStream();
                    using var reader = new StreamReader(stream, Encoding.ASCII);
                    await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                    await writer.WriteLineAsync("220 relay");
                    while (await reader.ReadLineAsync(stop.Token) is { } line)
                    {
                        var verb = line.Split(' ')[0].ToUpperInvariant();
                        // In a multi-line SMTP reply a hyphen after the code announces another
                        // line and a space marks the last one.
                        if (verb == "EHLO")
                        {
                            await writer.WriteLineAsync("250-relay");
                            await writer.WriteLineAsync("250 8BITMIME");
                        }
                        else if (verb == "DATA")
                        {
                            await writer.WriteLineAsync("354 go on");
                            var data = new StringBuilder();
                            // A line holding a single dot ends the mail; a closed connection gives
                            // null and ends the loop as well.
                            while (await reader.ReadLineAsync(stop.Token) is { } text && text != ".")
                                data.AppendLine(text);
                            mails.Add(data.ToString());
                            await writer.WriteLineAsync("250 taken");
                        }
                        else if (verb == "QUIT")
                        {
                            await writer.WriteLineAsync("221 bye");
                            return;
                        }
                        else
                        {
                            await writer.WriteLineAsync("250 ok");
                        }
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                }
            }
        }

        /// <summary>
        /// The lookarounds demand exactly six digits: 123456 matches, while no part of 1234567
        /// does.
        /// </summary>
        [GeneratedRegex(@"(?<![0-9])[0-9]{6}(?![0-9])")]
        private static partial Regex SixDigits();
    }
}
