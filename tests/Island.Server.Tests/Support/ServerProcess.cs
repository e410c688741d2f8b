using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Island.Server.Tests.Support;

/// <summary>The server program as a process of its own (as an operator runs it), for what only a process shows:
/// kill -9, exit codes and start-up messages, a second server on one folder.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, string dataFolder, int port)
    {
        this.process = process;
        DataFolder = dataFolder;
        Port = port;
    }

    public string DataFolder { get; }

    public int Port { get; }

    public Uri BaseAddress => new($"https://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");

    public string CertificatePemPath => Path.Combine(DataFolder, "tls", "server-cert.pem");

    /// <summary>Everything the process wrote to stdout and stderr so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public bool HasExited => process.HasExited;

    public static string[] TestArguments(string dataFolder, int port) =>
    [
        $"--Island:DataFolder={dataFolder}",
        $"--Island:Port={port.ToString(CultureInfo.InvariantCulture)}",
        "--Island:PasswordIterations=1000",
        "--Island:AllowWeakPasswordHashingForTests=true",
        "--Island:RegisterRequestsPerMinute=10000",
        "--Island:CodeRequestsPerMinute=10000",
        "--Island:MaxCodeMailsPerRequesterPerDay=100000",
        "--Island:MaxMoveSpeed=1000000", "--Island:MaxRiseSpeed=1000000", "--Island:MaxFallSpeed=1000000", "--Island:IslandExtent=1000000", "--Island:IslandFloor=-1000000", "--Island:IslandCeiling=1000000",
        "--Island:MaxUnservedConnectionsPerAddress=100000", "--Island:MaxUnservedConnections=100000",
        "--Island:LoginRequestsPerMinute=10000",
    ];

    /// <summary>Starts the server program with these arguments (and environment additions) in a working directory.</summary>
    /// <summary>"dotnet run" of the server project without building it again, as the README tells operators.</summary>
    public static string[] DotnetRun()
    {
        // bin/CONFIGURATION/FRAMEWORK/ of this test project, five levels below the repository root.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = bin.Parent!.Name;
        var root = bin.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return ["run", "--no-build", "-c", configuration, "--project", Path.Combine(root, "src", "Island.Server", "Island.Server.csproj"), "--"];
    }

    public static ServerProcess Launch(string dataFolder, int port, IEnumerable<string> arguments,
        string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null, IEnumerable<string>? command = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var part in command ?? [Path.Combine(AppContext.BaseDirectory, "Island.Server.dll")])
            start.ArgumentList.Add(part);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment.Remove("DOTNET_URLS");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server.");
        var server = new ServerProcess(process, dataFolder, port);
        process.OutputDataReceived += (_, e) => server.Append(e.Data);
        process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Starts the server on a fresh port with the test arguments and waits until it answers.</summary>
    public static async Task<ServerProcess> StartAsync(string dataFolder, params string[] extra)
    {
        var port = FreePort();
        var server = Launch(dataFolder, port, [.. TestArguments(dataFolder, port), .. extra]);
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

    /// <summary>Waits until the process has ended by itself and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as kill -9 does: nothing of the server's shutdown runs.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>Asks the process to stop, as systemd and Ctrl+C do (SIGTERM).</summary>
    public void Terminate()
    {
        using var signal = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])
            ?? throw new InvalidOperationException("Could not run kill.");
        signal.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Terminate();
            if (!process.WaitForExit(15_000))
                process.Kill();
        }

        process.Dispose();
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task WaitUntilUpAsync()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
                throw new InvalidOperationException("The server exited during start-up: " + Output);
            if (File.Exists(CertificatePemPath))
            {
                try
                {
                    using var probe = new CertificatePin(CertificatePemPath).CreateHttpClient(BaseAddress);
                    if ((await probe.GetAsync("/health")).StatusCode == HttpStatusCode.OK)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or System.Security.Cryptography.CryptographicException or IOException)
                {
                }
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("The server did not answer within 60 s: " + Output);
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }
}
