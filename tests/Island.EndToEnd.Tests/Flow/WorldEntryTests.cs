using System.Security.Cryptography.X509Certificates;
using Island.App;
using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.EndToEnd.Tests.Flow;

/// <summary>
/// The entry flow between the account screens, the loading screen, the world and the editor, on
/// the real start-up scene and content at fixed 1/60 s frames, with a scripted game server that
/// decides when the local player is placed.
/// </summary>
public sealed class WorldEntryTests() : ScriptedServerTests("island-e2e-entry-")
{
    private const double Frame = 1.0 / 60.0;
    private static readonly string Look = CharacterAppearancePresets.GetAppearance(3);

    /// <summary>The start-up scene on an engine of the test's own thread, on the account screens.</summary>
    private sealed class EntryScene : IDisposable
    {
        private readonly ScriptedGameServer server;
        private readonly ClientNetwork network;

        public EntryScene(ScriptedGameServer server, string root)
        {
            this.server = server;
            Host = new EngineHost(new EngineHostOptions(), new EngineContext(new PlatformServices(new PlatformOptions
            {
                PersistentDataPath = Path.Combine(root, "data"),
                StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData"),
                CredentialStorePath = Path.Combine(root, "credentials"),
            })));
            Host.Log.AddSink(Log);
            network = ClientNetwork.Use(Host.Context, server.Domain, X509CertificateLoader.LoadCertificate(server.Certificate.RawData));
            Entry = GameBootstrap.CreateStartupScene(Host.Context);
            WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        }

        public EngineHost Host { get; }
        public CapturingLogSink Log { get; } = new();
        public GameEntry Entry { get; }

        public double Now => Host.Context.Time.RealtimeSinceStartup;

        public void WaitFor(Func<bool> condition, string what, double seconds = 20)
        {
            if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Log:\n" + string.Join("\n", Log.Entries.Select(Logger.Format)));
        }

        public void SignIn(string appearance) => Entry.SetAuthenticatedSession(ApiResponse<LoginResponse>.Ok(new LoginResponse
        {
            token = ScriptedWorld.Token,
            userId = 1,
            username = "tester",
            nickname = "测试员",
            appearance = appearance,
        }));

        public ScriptedConnection AwaitJoin()
        {
            ScriptedConnection? connection = null;
            WaitFor(() => server.TryNextConnection(TimeSpan.Zero, out connection), "a connection");
            WaitFor(() => connection!.Received.Count > 0, "the join message");
            return connection!;
        }

        public void Dispose()
        {
            UIGame.Unload();
            GameManager.Unload();
            UISelectAppearance.Unload();
            SelectAppearance.Unload();
            UIAuth.Unload();
            UILoading.Unload();
            UIManager.Unload();
            Host.Step();
            Host.Dispose();
            network.Dispose();
        }
    }

    private static bool Shown(UILoading? screen) => screen is not null && screen.SceneObject.ActiveSelf;

    [Fact]
    public void The_loading_screen_stays_its_minimum_time_then_gives_way_to_the_hud_and_editor_presses_while_open_are_dropped()
    {
        using var scene = new EntryScene(server, root);
        var (host, log, entry) = (scene.Host, scene.Log, scene.Entry);
        double Now() => scene.Now;
        scene.SignIn(Look);
        var loading = UILoading.Instance!;
        Assert.Equal(2f, loading.MinimumDisplayDuration);

        // What each frame ends with, in the engine's real time.
        double shownAt = -1, readyAt = -1, hiddenAt = -1;
        string? messageWhenReady = null;
        bool hudHiddenWhenReady = false, hudShownWhenHidden = false;
        host.FrameEnded += () =>
        {
            if (readyAt < 0 && GameManager.Instance is { IsLocalPlayerReady: true })
                readyAt = Now();
            if (readyAt >= 0 && messageWhenReady is null && UIGame.Instance is { } hudNow)
            {
                messageWhenReady = UILoading.Instance?.messageText?.Text;
                hudHiddenWhenReady = !hudNow.SceneObject.ActiveSelf && Shown(UILoading.Instance);
            }
            if (shownAt >= 0 && hiddenAt < 0 && !Shown(UILoading.Instance))
            {
                hiddenAt = Now();
                hudShownWhenHidden = UIGame.Instance is { } hud && hud.SceneObject.ActiveSelf;
            }
        };

        entry.EnterGame(UIAuth.Unload);
        // The screen comes up at once, at this moment of the engine's real time.
        shownAt = Now();
        Assert.True(Shown(loading));
        Assert.Equal("正在连接世界...", loading.messageText!.Text);
        var connection = scene.AwaitJoin();
        // Connecting took some of the engine's time; the rule is measured from the first showing, so
        // give the screen a minimum that is still ahead, and place the player at once.
        var minimum = (float)(Now() - shownAt) + 10f;
        loading.minimumDisplayDuration = minimum;
        connection.Send(ScriptedWorld.Message("welcome", 1, 1, ScriptedWorld.Player(1, 0f, 0f)));
        scene.WaitFor(() => hiddenAt >= 0, "the loading screen to go");

        Assert.True(readyAt > shownAt && readyAt < shownAt + minimum, $"ready at {readyAt}, shown at {shownAt}");
        Assert.Equal("正在准备界面...", messageWhenReady);
        Assert.True(hudHiddenWhenReady, "the HUD waits hidden behind the loading screen");
        // Gone on the first frame the minimum is over, not before and not later.
        Assert.InRange(hiddenAt - shownAt, minimum - 1e-6, minimum + Frame + 1e-6);
        Assert.True(hudShownWhenHidden);
        Assert.Null(UIAuth.Instance);

        // The editor from the world: a second press while it is open has no effect, so the look the
        // player is trying on stays.
        entry.OpenAppearanceEditor();
        entry.OpenAppearanceEditor();
        scene.WaitFor(() => UISelectAppearance.Instance is not null, "the editor");
        host.Step(3);
        var editor = UISelectAppearance.Instance;
        var preview = SelectAppearance.Instance!;
        var opened = preview.CaptureAppearance();
        preview.SetAppearance(CharacterAppearancePresets.GetAppearance(7));
        var tryingOn = preview.CaptureAppearance();
        Assert.NotEqual(opened, tryingOn);
        entry.OpenAppearanceEditor();
        host.Step(5);
        Assert.Equal(tryingOn, preview.CaptureAppearance());
        Assert.False(UIGame.Instance!.SceneObject.ActiveSelf);
        Assert.Same(editor, UISelectAppearance.Instance);
        Assert.Empty(log.OfLevel(LogLevel.Exception));
    }

    [Fact]
    public void A_game_manager_unloaded_while_waiting_for_the_player_ends_the_entry_with_the_failure_text()
    {
        using var scene = new EntryScene(server, root);
        var (log, entry) = (scene.Log, scene.Entry);
        scene.SignIn(Look);
        entry.EnterGame(UIAuth.Unload);
        scene.AwaitJoin();
        GameManager.Unload();
        scene.WaitFor(() => UILoading.Instance!.messageText!.Text == "加载失败，请稍后重试", "the failure text");

        var failure = Assert.Single(log.OfLevel(LogLevel.Exception));
        Assert.IsType<InvalidOperationException>(failure.Exception);
        Assert.Equal("Game manager was unloaded while entering the game.", failure.Exception!.Message);
        Assert.True(UILoading.Instance!.SceneObject.ActiveSelf);
        Assert.Null(UIGame.Instance);
    }

    [Fact]
    public void While_the_first_editor_opens_a_second_entry_and_a_return_to_login_are_dropped()
    {
        using var scene = new EntryScene(server, root);
        var (host, log, entry) = (scene.Host, scene.Log, scene.Entry);
        scene.SignIn("  ");
        int first = 0, second = 0;
        entry.EnterGame(() =>
        {
            first++;
            UIAuth.Unload();
        });
        // Both land while the first entry is still opening the editor.
        entry.EnterGame(() => second++);
        entry.ReturnToLogin();
        scene.WaitFor(() => UISelectAppearance.Instance is not null, "the editor");
        host.Step(3);

        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Null(UIAuth.Instance);
        Assert.NotNull(SelectAppearance.Instance);
        Assert.Null(GameManager.Instance);
        Assert.Empty(log.OfLevel(LogLevel.Exception));
    }
}
