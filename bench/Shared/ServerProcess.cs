using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Island.Bench;

/// <summary>The game server as a process of its own on a free loopback port and a temporary data folder, so its
/// CPU and memory stay apart from the bots'. Weak password hashing and high request limits: many accounts sign up
/// at once, and hashing is not what is measured.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string dataFolder, int port)
    {
        this.process = process;
        DataFolder = dataFolder;
        Port = port;
    }

    public string DataFolder { get; }

    public int Port { get; }

    /// <summary>The server's process id (to read its /proc files on this machine).</summary>
    public int Id => process.Id;

    public string Host => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string CertificatePemPath => Path.Combine(DataFolder, "tls", "server-cert.pem");

    /// <summary>Starts the server with a data folder named after <paramref name="purpose"/> and waits until it answers.</summary>
    /// <param name="settings">More server settings ("--Island:Name=value").</param>
    public static Task<ServerProcess> StartAsync(string purpose, params string[] settings) =>
        StartInAsync(Path.Combine(Path.GetTempPath(), $"island-{purpose}-" + Guid.NewGuid().ToString("N")), settings);

    /// <summary>As <see cref="StartAsync"/>, with more environment variables for the server alone (runtime and
    /// allocator settings to compare; the bench process keeps its own).</summary>
    public static Task<ServerProcess> StartAsync(string purpose, IReadOnlyDictionary<string, string> environment, params string[] settings) =>
        StartInAsync(Path.Combine(Path.GetTempPath(), $"island-{purpose}-" + Guid.NewGuid().ToString("N")), environment, settings);

    /// <summary>Starts the server on this data folder (again, after <see cref="KillHard"/>) and waits until it answers.</summary>
    /// <param name="dataFolder">the server's data folder</param>
    /// <param name="settings">further settings for the command line ("--Island:WorldCapacity=3")</param>
    public static Task<ServerProcess> StartInAsync(string dataFolder, params string[] settings) =>
        StartInAsync(dataFolder, new Dictionary<string, string>(), settings);

    private static async Task<ServerProcess> StartInAsync(string dataFolder, IReadOnlyDictionary<string, string> environment, string[] settings)
    {
        var port = FreeLoopbackPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        foreach (var argument in (string[])
        [
            Path.Combine(AppContext.BaseDirectory, "Island.Server.dll"),
            $"--Island:DataFolder={dataFolder}",
            "--Island:ListenAddress=127.0.0.1",
            $"--Island:Port={port}",
            "--Island:PasswordIterations=1000",
            "--Island:AllowWeakPasswordHashingForTests=true",
            "--Island:RegisterRequestsPerMinute=100000",
            "--Island:CodeRequestsPerMinute=100000",
            "--Island:MaxCodeMailsPerRequesterPerDay=1000000",
            // The load clients walk faster than a player and wherever their pattern takes them.
            "--Island:MaxMoveSpeed=1000000", "--Island:MaxRiseSpeed=1000000", "--Island:MaxFallSpeed=1000000", "--Island:IslandExtent=1000000", "--Island:IslandFloor=-1000000", "--Island:IslandCeiling=1000000",
            "--Island:MaxUnservedConnectionsPerAddress=100000", "--Island:MaxUnservedConnections=100000",
            "--Island:LoginRequestsPerMinute=100000",
            "--Island:MinimumLogLevel=Warning",
            .. settings,
        ])
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server.");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("[server] " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("[server] " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, dataFolder, port);
        try
        {
            await server.WaitUntilUpAsync();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Accepts exactly the server's own certificate.</summary>
    public RemoteCertificateValidationCallback Pin()
    {
        var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(CertificatePemPath)).RawData;
        return (_, certificate, _, _) => certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned);
    }

    public HttpClient Http() => new(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Pin() } })
    {
        BaseAddress = new Uri($"https://{Host}/"),
    };

    /// <summary>Kills the server as a crash would (no shutdown, nothing saved); its data folder stays for the next
    /// <see cref="StartInAsync"/>, and disposing this one afterwards would delete it.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    private async Task WaitUntilUpAsync()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (process.HasExited)
                throw new InvalidOperationException("The server exited during start-up.");
            if (File.Exists(CertificatePemPath))
            {
                try
                {
                    using var probe = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Pin() } });
                    if ((await probe.GetAsync(new Uri($"https://{Host}/health"))).StatusCode == HttpStatusCode.OK)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or System.Security.Cryptography.CryptographicException)
                {
                }
            }
            await Task.Delay(200);
        }
        throw new TimeoutException("The server did not start within 30 s.");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            using (var signal = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
                signal.WaitForExit();
            if (!process.WaitForExit(15_000))
                process.Kill();
        }
        process.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
