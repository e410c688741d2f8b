using System.Diagnostics;
using System.Numerics;
using Island.Client;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.App.Bots;

/// <summary>
/// One headless player: the game's own start-up scene on an engine of its own, on a thread of its
/// own, at a real-time frame rate. It signs in through the account client, enters the world through
/// the account screen's "enter game", and then plays through the engine's input state, the same
/// way the keyboard does. Control members may be called from any thread.
/// </summary>
public sealed class BotClient
{
    private const int FrameSampleCapacity = 1 << 16;

    private readonly BotSwarm swarm;
    private readonly string dataRoot;
    private readonly Thread thread;
    private readonly float frameTime;
    private readonly BotBrain brain;
    private readonly BotSocialBrain socialBrain;
    private volatile string username = "";
    private bool socialBusy;
    private int friendRequests;
    private int acceptedRequests;
    private int friendJoins;
    private readonly double[] frameSamples = new double[FrameSampleCapacity];
    private readonly Lock statsGate = new();
    private volatile bool stopRequested;
    private volatile int phase = (int)BotPhase.Starting;
    private volatile int playerId;
    private int frameSampleCount;
    private long frames;
    private string? failure;

    // Main-thread state of the running bot.
    private InputState? input;
    private PlayerController? local;
    private float nextLocalSearch;
    private Vector3 lastCameraPosition;
    private Vector3 lastCameraForward;
    private double lastCameraChange;
    private int lastLocalJump;
    private int probeJump;
    private readonly PlayerController?[] watched;
    private readonly int[] watchedIds;
    private readonly int[] watchedJumps;
    private readonly double[] nextWatchSearch;
    // The name of the player with the lowest id this bot sees: the same for every bot of one world instance.
    private string world = "";
    private double nextWorldCheck;

    internal BotClient(BotSwarm swarm, int index, string dataRoot, float framesPerSecond, int watchCount)
    {
        this.swarm = swarm;
        Index = index;
        this.dataRoot = dataRoot;
        frameTime = 1f / framesPerSecond;
        brain = new BotBrain(swarm.Seed * 7919 + index);
        socialBrain = new BotSocialBrain(swarm.Seed * 104729 + index);
        watched = new PlayerController?[watchCount];
        watchedIds = new int[watchCount];
        watchedJumps = new int[watchCount];
        nextWatchSearch = new double[watchCount];
        thread = new Thread(Run) { IsBackground = true, Name = $"Island bot {index + 1}" };
    }

    public int Index { get; }

    public BotPhase Phase => (BotPhase)phase;

    /// <summary>The bot's player id in the world, or 0 before it has joined.</summary>
    public int PlayerId => playerId;

    /// <summary>Why the bot failed, when it did.</summary>
    public string? Failure => failure;

    /// <summary>The bot's user name once it has signed in ("" before).</summary>
    public string Username => username;

    /// <summary>Friend requests sent, requests of swarm members accepted, and trips to a friend's island.</summary>
    public (int Requests, int Accepted, int Joins) Social =>
        (Volatile.Read(ref friendRequests), Volatile.Read(ref acceptedRequests), Volatile.Read(ref friendJoins));

    public long Frames => Interlocked.Read(ref frames);

    internal void Start() => thread.Start();

    internal void RequestStop() => stopRequested = true;

    internal bool Join(TimeSpan timeout) => thread.Join(timeout);

    /// <summary>Milliseconds of engine work of the frames since the last reset (at most the latest 65,536).</summary>
    public double[] FrameTimes()
    {
        lock (statsGate)
            return frameSamples.AsSpan(0, Math.Min(frameSampleCount, FrameSampleCapacity)).ToArray();
    }

    public void ResetFrameTimes()
    {
        lock (statsGate)
            frameSampleCount = 0;
    }

    private void Run()
    {
        try
        {
            RunEngine();
            if (Phase != BotPhase.Failed)
                phase = (int)BotPhase.Stopped;
        }
        catch (Exception e)
        {
            Fail("The bot's engine stopped: " + e.Message);
        }
    }

    private void RunEngine()
    {
        var platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(dataRoot, "data"),
            CredentialStorePath = Path.Combine(dataRoot, "credentials"),
            ConfigPath = Path.Combine(dataRoot, "config"),
        });
        var context = new EngineContext(platform);
        context.Log.MinimumLevel = LogLevel.Warning;
        context.Log.AddSink(swarm.Log);
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = null, MinimumRealFrameTime = frameTime }, context);
        // Nobody hears a bot: its world keeps no sound.
        Island.Engine.Audio.AudioSystem.For(context).Enabled = false;
        // Nobody sees it either: its characters run their animation states but pose no bones, and
        // their name plates are neither placed nor laid out.
        Island.Engine.Animation.AnimatorSystem.For(context).PosesShown = false;
        Island.Engine.UI.UIContext.Of(context).LayOutWorldCanvases = false;
        using var network = swarm.Network.Copy();
        context.Add(network);
        input = host.Input;
        // The host sleeps out the rest of the frame before this hook; work is timed from here.
        long start = 0;
        host.FrameStarting += () => start = Stopwatch.GetTimestamp();
        var entry = GameBootstrap.CreateStartupScene(context);
        _ = EnterWorldAsync(entry);

        while (!stopRequested && Phase != BotPhase.Failed)
        {
            var inWorld = Phase == BotPhase.InWorld;
            if (inWorld)
                Play(entry, context.Time.DeltaTime);
            host.Step();
            var end = Stopwatch.GetTimestamp();
            RecordFrame(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            if (inWorld)
                Observe(start, end, context.Time.RealtimeSinceStartup);
            if (input.GetKey(Key.Space))
                input.ReleaseKey(Key.Space);
        }

        // Leaving the world closes the game connection with "Client quit"; give it a moment to go out.
        foreach (var root in host.Scene.RootObjects.ToArray())
            root.Destroy();
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
    }

    private async Task EnterWorldAsync(GameEntry entry)
    {
        try
        {
            await BotEntry.EnterAsync(entry, swarm.Accounts, Index, p => phase = (int)p, () => stopRequested);
            phase = (int)BotPhase.InWorld;
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    private void Play(GameEntry entry, float deltaTime)
    {
        var manager = GameManager.Instance;
        if (!FindLocal(manager))
        {
            SetKeys(new BotIntent());
            return;
        }

        var camera = manager!.gameCamera;
        var forward = camera.IsAlive() ? camera!.Transform.Forward : Vector3.UnitZ;
        var intent = brain.Think(deltaTime, local!.Transform.Position, forward);
        SetKeys(intent);
        if (intent.Say is not null)
            GameChat.Current?.Say(intent.Say);
        if (intent.Emote is not null)
            GameChat.Current?.PlayEmote(intent.Emote);
        if (intent.ChangeLook)
            entry.CompleteAppearanceSelection(PickLook());
        PlaySocial(deltaTime);
    }

    // Friends within the swarm: accept what its members ask, ask one now and then, sometimes go to one's island.
    private void PlaySocial(float deltaTime)
    {
        if (username.Length == 0)
            username = GameEntry.Instance?.Username ?? string.Empty;
        var (befriend, join) = socialBrain.Think(deltaTime);
        if (GameSocial.Current is not { Lists: { } lists } social || socialBusy)
            return;
        if (lists.requests.FirstOrDefault(r => swarm.IsMember(r.username)) is { } request)
        {
            _ = RunSocialAsync(social.AcceptAsync(request.username), () => Interlocked.Increment(ref acceptedRequests));
            return;
        }
        if (befriend)
        {
            var candidates = swarm.Bots.Select(b => b.Username)
                .Where(n => n.Length > 0 && n != username && !social.IsFriend(n) && lists.sent.All(s => s.username != n)).ToList();
            if (candidates.Count > 0 && lists.friends.Count < lists.maxFriends)
                _ = RunSocialAsync(social.RequestAsync(candidates[socialBrain.Pick(candidates.Count)]), () => Interlocked.Increment(ref friendRequests));
        }
        else if (join)
        {
            var away = lists.friends.Where(f => f.presence == "island" && f.instance != social.OwnInstance && swarm.IsMember(f.username)).ToList();
            if (away.Count > 0)
                _ = RunSocialAsync(social.JoinAsync(away[socialBrain.Pick(away.Count)].username), () => Interlocked.Increment(ref friendJoins));
        }
    }

    private async Task RunSocialAsync(Task<bool> action, Action counted)
    {
        socialBusy = true;
        try
        {
            if (await action)
                counted();
        }
        finally
        {
            socialBusy = false;
        }
    }

    private void SetKeys(BotIntent intent)
    {
        Hold(Key.W, intent.Forward);
        Hold(Key.S, intent.Back);
        Hold(Key.A, intent.Left);
        Hold(Key.D, intent.Right);
        if (intent.Jump)
            input!.PressKey(Key.Space);
    }

    private void Hold(Key key, bool down)
    {
        if (down)
            input!.PressKey(key);
        else
            input!.ReleaseKey(key);
    }

    /// <summary>After a frame: note jumps from standing (for the latency probe) and jumps seen on the watched players.</summary>
    private void Observe(long frameStart, long frameEnd, double now)
    {
        var manager = GameManager.Instance;
        if (!FindLocal(manager))
            return;

        var jump = local!.JumpSequence;
        if (jump != lastLocalJump)
        {
            // Standing for a while with the camera still until this frame: nothing else went out lately,
            // so the first frame that reports the character moving sends the jump (the camera itself
            // moves with the take-off).
            if (brain.StillFor > 1f && now - lastCameraChange > 0.15 && playerId != 0)
                probeJump = jump;
            lastLocalJump = jump;
        }
        if (probeJump != 0 && local.CurrentVelocity.LengthSquared() > 0.0025f)
        {
            if (probeJump == jump)
                swarm.Probe.Sent(Index, jump, frameStart);
            probeJump = 0;
        }

        var camera = manager!.gameCamera;
        if (camera.IsAlive())
        {
            // The same thresholds the game manager uses to decide that the camera pose changed.
            var position = camera!.Transform.Position;
            var forward = camera.Transform.Forward;
            if (Vector3.DistanceSquared(position, lastCameraPosition) > 0.0001f || Vector3.DistanceSquared(forward, lastCameraForward) > 0.000001f)
            {
                lastCameraChange = now;
                lastCameraPosition = position;
                lastCameraForward = forward;
            }
        }

        if (now >= nextWorldCheck)
        {
            nextWorldCheck = now + 2;
            world = WorldOf(manager);
        }

        for (var i = 0; i < watched.Length; i++)
        {
            var other = (Index + 1 + i) % swarm.Bots.Count;
            var id = swarm.PlayerIdOf(other);
            if (id == 0 || other == Index)
                continue;
            var view = watched[i];
            if (watchedIds[i] != id || !view.IsAlive())
            {
                // Only the watched bot itself: the player with its id in this bot's world is someone else when the
                // two are in different instances. Looked for again now and then (it may join this world later).
                watched[i] = null;
                if (now < nextWatchSearch[i] && watchedIds[i] == id)
                    continue;
                nextWatchSearch[i] = now + 0.5;
                view = FindView(manager, id);
                if (view is not null && view.PlayerName != swarm.NameOf(other))
                    view = null;
                watched[i] = view;
                watchedIds[i] = id;
                watchedJumps[i] = view?.JumpSequence ?? 0;
                continue;
            }
            var seen = view!.JumpSequence;
            if (seen != watchedJumps[i])
            {
                watchedJumps[i] = seen;
                swarm.Probe.Seen(other, seen, frameEnd, world);
            }
        }
    }

    private bool FindLocal(GameManager? manager)
    {
        if (manager is null)
            return false;
        if (local.IsAlive() && local!.IsLocalPlayer)
            return true;
        local = null;
        var now = (float)(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        if (now < nextLocalSearch)
            return false;
        nextLocalSearch = now + 0.25f;
        var children = manager.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var view = children[i].SceneObject.GetComponent<PlayerController>();
            if (view is not null && view.IsLocalPlayer)
            {
                local = view;
                lastLocalJump = view.JumpSequence;
                if (int.TryParse(children[i].SceneObject.Name.AsSpan("Player_".Length), System.Globalization.CultureInfo.InvariantCulture, out var id))
                {
                    playerId = id;
                    swarm.SetPlayerId(Index, id, view.PlayerName);
                }
                return true;
            }
        }
        return false;
    }

    private static string WorldOf(GameManager manager)
    {
        var lowest = int.MaxValue;
        var name = "";
        var children = manager.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var node = children[i].SceneObject;
            if (node.Name.StartsWith("Player_", StringComparison.Ordinal)
                && int.TryParse(node.Name.AsSpan("Player_".Length), System.Globalization.CultureInfo.InvariantCulture, out var id) && id < lowest
                && node.GetComponent<PlayerController>() is { } view)
            {
                lowest = id;
                name = view.PlayerName;
            }
        }
        return name;
    }

    private static PlayerController? FindView(GameManager manager, int id)
    {
        var name = "Player_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var children = manager.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == name)
                return children[i].SceneObject.GetComponent<PlayerController>();
        }
        return null;
    }

    private static string PickLook() => BotEntry.PickLook();

    private void RecordFrame(double milliseconds)
    {
        Interlocked.Increment(ref frames);
        lock (statsGate)
        {
            frameSamples[frameSampleCount % FrameSampleCapacity] = milliseconds;
            frameSampleCount++;
        }
    }

    private void Fail(string reason)
    {
        failure = reason;
        phase = (int)BotPhase.Failed;
        swarm.Log.Write(new LogEntry(LogLevel.Error, $"Bot {Index + 1}: {reason}", null, null, DateTimeOffset.Now));
    }
}
