using System.Security.Cryptography.X509Certificates;
using Island.Content;
using Island.Engine;
using Island.Engine.UI;
using Microsoft.AspNetCore.Http;

namespace Island.Client.Tests.Auth;

/// <summary>
/// The game's real start-up scene and account screens on a headless engine, talking to a scripted
/// HTTPS account service on 127.0.0.1. Answers are queued per path; an answer can be held back
/// until the test releases it, so a request can be watched while it runs.
/// </summary>
internal sealed class AccountScreens : IDisposable
{
    private readonly Dictionary<string, Queue<Scripted>> answers = new();
    private readonly ScriptedHttpsServer server;

    private sealed record Scripted(int Status, string Body, Task? Gate);

    public AccountScreens()
    {
        server = new ScriptedHttpsServer(RespondAsync);
        Network = new ClientNetwork(server.Domain, X509CertificateLoader.LoadCertificate(server.Certificate.RawData));
        Engine = new TestEngine(network: Network);
    }

    public TestEngine Engine { get; }
    public ClientNetwork Network { get; }
    public GameEntry Entry { get; private set; } = null!;
    public UILogin Login => UIAuth.Instance!.uiLogin!;
    public UIRegister Register => UIAuth.Instance!.uiRegister!;
    public UIResetPassword Reset => UIAuth.Instance!.uiResetPassword!;

    /// <summary>Requests the service has seen so far, in order.</summary>
    public IReadOnlyList<ScriptedHttpsServer.Seen> Requests
    {
        get
        {
            lock (server.Requests)
                return server.Requests.ToList();
        }
    }

    public static LoginResponse Session(string token = "stored-token") => new()
    {
        token = token,
        userId = 7,
        username = "island_fan",
        email = "fan@example.com",
        nickname = "阿岛",
        appearance = "",
    };

    /// <summary>Queues the next answer for <paramref name="path"/>; with a gate it is sent once the gate completes.</summary>
    public void Answer(string path, int status, string body, Task? gate = null)
    {
        lock (answers)
        {
            if (!answers.TryGetValue(path, out var queue))
                answers[path] = queue = new Queue<Scripted>();
            queue.Enqueue(new Scripted(status, body, gate));
        }
    }

    /// <summary>Builds the start-up scene (after a stored session was written, if one is given) and waits for the login page.</summary>
    public void Start(LoginResponse? stored = null)
    {
        if (stored is not null)
            AuthSessionStore.Save(stored);
        GameContent.Register(Engine.Context.Content);
        var world = new SceneObject("Scene");
        Entry = new SceneObject("GameEntry").AddComponent<GameEntry>();
        Entry.sceneContainer = world.Transform;
        Until(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
    }

    /// <summary>Signs in without a request, as a finished login does, and shows the signed-in panel.</summary>
    public void SignIn()
    {
        UIAuth.Instance!.CompleteLogin(ApiResponse<LoginResponse>.Ok(Session()));
        Assert.True(Entry.HasAuthenticatedSession);
    }

    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (!Engine.Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Log:\n" + string.Join("\n", Engine.Log.Entries.Select(Logger.Format)));
    }

    /// <summary>Waits until the service has seen <paramref name="count"/> requests to paths starting with <paramref name="path"/>.</summary>
    public void UntilRequests(string path, int count) =>
        Until(() => Requests.Count(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)) >= count, count + " request(s) to " + path);

    public int RequestsTo(string path) => Requests.Count(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal));

    private async Task RespondAsync(HttpContext context)
    {
        Scripted? answer = null;
        lock (answers)
        {
            if (answers.TryGetValue(context.Request.Path.Value ?? string.Empty, out var queue) && queue.Count > 0)
                answer = queue.Dequeue();
        }
        answer ??= new Scripted(404, "{\"error\":\"没有安排这个请求\"}", null);
        if (answer.Gate is not null)
            await answer.Gate;
        context.Response.StatusCode = answer.Status;
        if (answer.Body.Length > 0)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer.Body);
        }
    }

    public void Dispose()
    {
        UISelectAppearance.Unload();
        SelectAppearance.Unload();
        UIAuth.Unload();
        UILoading.Unload();
        UIManager.Unload();
        Engine.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Network.Dispose();
    }
}
