using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Island.Client;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// The game manager from the world content on a headless host at fixed 1/60 s frames, connected
/// to a <see cref="ScriptedGameServer"/>. Fixed frames make every clock (game and real) advance by
/// exactly one frame per step, so send times are known to the frame.
/// </summary>
internal sealed class ScriptedWorld : IDisposable
{
    public const string Token = "scripted-token";

    public ScriptedWorld(ScriptedGameServer server, string dataRoot)
    {
        Server = server;
        Host = new EngineHost(new EngineHostOptions(), new EngineContext(new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(dataRoot, "data"),
            StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData"),
            CredentialStorePath = Path.Combine(dataRoot, "credentials"),
            ConfigPath = Path.Combine(dataRoot, "config"),
        })));
        Network = ClientNetwork.Use(Host.Context, server.Domain, X509CertificateLoader.LoadCertificate(server.Certificate.RawData));
        Host.Log.AddSink(Log);
        WorldContent.Register(Host.Context.Content);
        var load = GameManager.LoadAsync();
        WaitFor(() => load.IsCompleted, "the game manager");
        Manager = load.Result;
    }

    public ScriptedGameServer Server { get; }
    public EngineHost Host { get; }
    public ClientNetwork Network { get; }
    public CapturingLogSink Log { get; } = new();
    public GameManager Manager { get; }

    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Log:\n" + string.Join("\n", Log.Entries.Select(Logger.Format)));
    }

    /// <summary>Steps frames until the client opens its next connection and has sent "join" on it.</summary>
    public ScriptedConnection AwaitConnection()
    {
        ScriptedConnection? connection = null;
        WaitFor(() => Server.TryNextConnection(TimeSpan.Zero, out connection), "a connection");
        WaitFor(() => connection!.Received.Count > 0, "the join message");
        return connection!;
    }

    /// <summary>Signs in, connects and answers the join with a welcome for <paramref name="playerId"/>.</summary>
    public ScriptedConnection Join(int playerId, long sequence = 1)
    {
        Manager.SetAuthenticatedSession(Token, "测试员");
        Manager.Connect();
        var connection = AwaitConnection();
        connection.Send(Message("welcome", sequence, playerId, Player(playerId, 0f, 0f)));
        WaitFor(() => Manager.IsLocalPlayerReady, "the local player");
        return connection;
    }

    /// <summary>A player record; the island's ground is below y = 2 around the origin.</summary>
    public static object Player(int id, float x, float z, int jump = 0, int relax = 0, string appearance = "", float y = 2f) =>
        new { id, name = "P" + id, appearance, x, y, z, vx = 0f, vy = 0f, vz = 0f, grounded = true, jump, relax };

    public static string Message(string type, long snapshotSequence, int playerId, params object[] players) =>
        JsonSerializer.Serialize(new { type, playerId, snapshotSequence, players });

    /// <summary>Steps frames until the game time has reached <paramref name="time"/>.</summary>
    public void StepTo(double time)
    {
        while (Host.Context.Time.Time < time)
            Host.Step();
    }

    /// <summary>
    /// Steps frames with the game clock stopped until every message the client has sent on
    /// <paramref name="connection"/> has arrived there and no send is in flight; fails after the limit.
    /// </summary>
    public void Settle(ScriptedConnection connection, double seconds = 10)
    {
        Host.Context.Time.TimeScale = 0f;
        try
        {
            WaitFor(() => Manager.SendsInFlight == 0 && connection.Received.Count >= Manager.SentOnConnection,
                "the client's messages to arrive", seconds);
        }
        finally
        {
            Host.Context.Time.TimeScale = 1f;
        }
    }

    public bool HasPlayer(int id) => Manager.Transform.Find("Player_" + id) is not null;

    public void Dispose()
    {
        GameManager.Unload();
        Host.Step();
        Host.Dispose();
        Network.Dispose();
    }
}
