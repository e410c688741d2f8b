using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Island.Server.Tests.Support;

/// <summary>A throwaway PostgreSQL cluster on 127.0.0.1 and a random port, with password sign-in, started for the
/// tests and stopped and deleted after them. PostgreSQL refuses to run as root, so under root it runs as the
/// "postgres" user. Each test takes a database of its own.</summary>
public sealed class PostgreSqlCluster : IAsyncLifetime
{
    private const string User = "island";
    // Under root the cluster's folder must be reachable by "postgres" and its socket path short: /tmp is both.
    private readonly string folder = Path.Combine(IsRoot ? "/tmp" : Path.GetTempPath(), "island-pg-" + Guid.NewGuid().ToString("N"));
    private string binaries = "";
    private int port;

    /// <summary>The password of the cluster's user, made anew for each run; tests check no log shows it.</summary>
    public string Password { get; } = "pw-" + Guid.NewGuid().ToString("N");

    private string DataDirectory => Path.Combine(folder, "data");

    public async Task InitializeAsync()
    {
        binaries = FindBinaries();
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(folder, "socket"));
        var passwordFile = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(passwordFile, Password);
        if (IsRoot)
            Run("chown", "-R", "postgres:postgres", folder);
        RunAsOwner("initdb", "-D", DataDirectory, "-U", User, "--pwfile", passwordFile, "--auth=scram-sha-256", "--encoding=UTF8",
            "--locale=C.UTF-8", "--no-instructions");
        File.Delete(passwordFile);
        port = FreePort();
        RunAsOwner("pg_ctl", "-D", DataDirectory, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {Path.Combine(folder, "socket")} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
    }

    /// <summary>A new empty database and the connection string to it.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
            await create.ExecuteNonQueryAsync();
        }

        return ConnectionString(name);
    }

    public Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            RunAsOwner("pg_ctl", "-D", DataDirectory, "-m", "immediate", "-w", "stop");
        }
        finally
        {
            ServerFixture.TryDelete(folder);
        }

        return Task.CompletedTask;
    }

    private string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = port,
        Username = User,
        Password = Password,
        Database = database,
    }.ToString();

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>The newest installed server's programs (Debian keeps them per version).</summary>
    private static string FindBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        var newest = versions
            .Where(v => File.Exists(Path.Combine(v, "bin", "initdb")))
            .OrderByDescending(v => int.TryParse(Path.GetFileName(v), out var n) ? n : 0)
            .FirstOrDefault();
        return newest is not null
            ? Path.Combine(newest, "bin")
            : throw new InvalidOperationException("PostgreSQL is not installed (scripts/setup.sh installs the Debian package postgresql).");
    }

    private void RunAsOwner(string program, params string[] arguments)
    {
        var path = Path.Combine(binaries, program);
        if (IsRoot)
            Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        else
            Run(path, arguments);
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish.");
        }

        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {output.Result}{error.Result}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgreSqlCollection : ICollectionFixture<PostgreSqlCluster>
{
    public const string Name = "PostgreSQL";
}
