using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Numerics;
using Island.Engine;

namespace Island.Client;

/// <summary>
/// The shared world: the game connection (with reconnects) and one <see cref="PlayerController"/>
/// per player. Main thread only; the receive loop hands complete messages over through a
/// thread-safe queue tagged with the connection generation.
/// </summary>
public sealed partial class GameManager : AddressableInstance<GameManager>
{
    public const float SendInterval = 0.066f;
    public const float MaxReconnectDelay = ReconnectBackoff.MaxDelay;

    /// <summary>Host (and port) of the back end; a client setting (see <see cref="ClientNetwork"/>).</summary>
    public static string ServerDomain => ClientNetwork.Current.ServerDomain;

    public SceneObject? playerPrefab;
    public CameraController? gameCamera;

    /// <summary>Largest server message accepted; a bigger one closes the connection with 1009.</summary>
    public int maxIncomingMessageBytes = 8 * 1024 * 1024;

    /// <summary>Most other players shown as characters at once (the nearest); the rest are kept as records.</summary>
    public int maxVisiblePlayers = 150;

    private readonly Dictionary<int, PlayerController> playerViews = new();
    private readonly ConcurrentQueue<IncomingServerMessage> incomingMessages = new();
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private ClientWebSocket? socket;
    private int sendsInFlight;
    private int sentOnConnection;
    private CancellationTokenSource? lifetime;
    private int localPlayerId;
    private float nextMoveSend;
    private float nextPingSend;
    private Vector3 lastSentCameraPosition;
    private Vector3 lastSentCameraForward;
    private bool hasSentCameraPose;
    private string playerName = string.Empty;
    private string accessToken = string.Empty;
    private bool connecting;
    private bool connectionEnded;
    private bool appearanceSelectionActive;
    private bool applicationPaused;
    private bool shuttingDown;
    private int reconnectAttempt;
    private float nextReconnectAt;
    private bool lastSentMoving;
    private int nextMoveSequence;
    private int connectionGeneration;
    private long lastAppliedSnapshotSequence;
    private bool hasJoinedWorld;

    // Close statuses of the game server with a meaning for the client: another connection of this account
    // replaced this one, and the session this connection was opened with has ended.
    private const int ReplacedCloseStatus = 4000;
    private const int SessionEndedCloseStatus = 4002;
    private int lastCloseStatus;
    private bool replacedElsewhere;

    protected override Transform? Parent => GameEntry.Instance.IsAlive() ? GameEntry.Instance!.sceneContainer : null;

    public bool IsConnected => localPlayerId != 0;

    public bool IsConnecting => connecting;

    public bool IsLocalPlayerReady =>
        localPlayerId != 0 && playerViews.TryGetValue(localPlayerId, out var view) && view.IsAlive();

    /// <summary>The name sent with "join".</summary>
    public string PlayerName => playerName;

    /// <summary>Number of player characters in the world.</summary>
    public int PlayerViewCount => playerViews.Count;

    /// <summary>Number of players in the last applied list, with or without a character.</summary>
    public int ListedPlayerCount => visiblePlayers.RecordCount;

    /// <summary>
    /// The world was entered on this session and its connection is down: from the world being cleared
    /// to the next "welcome". The HUD shows the reconnect status meanwhile.
    /// </summary>
    public bool IsWorldLost => hasJoinedWorld && localPlayerId == 0 && !shuttingDown && !string.IsNullOrWhiteSpace(accessToken);

    /// <summary>Another game of this account took the connection over; no reconnect follows until the player enters again.</summary>
    public bool IsReplacedElsewhere => replacedElsewhere && IsWorldLost;

    /// <summary>Real seconds until the next connection attempt; 0 while one is running or due.</summary>
    public float SecondsUntilReconnect => connecting ? 0f : MathF.Max(0f, nextReconnectAt - Time.RealtimeSinceStartup);

    /// <summary>The appearance editor is open over the world.</summary>
    public bool IsAppearanceSelectionActive => appearanceSelectionActive;

    /// <summary>The player id from "welcome"; 0 while not joined.</summary>
    public int LocalPlayerId => localPlayerId;

    /// <summary>Bearer token of the signed-in account (for the chat channel); empty when signed out.</summary>
    internal string AccessToken => accessToken;

    /// <summary>The character of a player id in the world, if there is one.</summary>
    public bool TryGetPlayerView(int playerId, out PlayerController view) =>
        playerViews.TryGetValue(playerId, out view!) && view.IsAlive();

    /// <summary>The characters in the world by player id (a click on a name plate looks through them).</summary>
    internal IEnumerable<KeyValuePair<int, PlayerController>> PlayerViews => playerViews;

    /// <summary>Received messages waiting for the next frame's pump.</summary>
    internal int QueuedMessageCount => incomingMessages.Count;

    public void SetAuthenticatedSession(string? token, string? nickname)
    {
        accessToken = token ?? string.Empty;
        if (!string.IsNullOrWhiteSpace(nickname))
            playerName = nickname.Trim();
    }

    public void ClearAuthenticatedSession()
    {
        accessToken = string.Empty;
        localPlayerId = 0;
        hasJoinedWorld = false;
        replacedElsewhere = false;
        Volatile.Write(ref connectionEnded, false);
        ClearPlayerViews();
        DisposeConnection();
    }

    public void Connect() => _ = ConnectAsync();

    protected override void Awake()
    {
        EngineContext.Current.Platform.RunInBackground = true;
        playerName = "Player-" + SharedRandom.Range(1000, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        PumpNetworkMessages();
        TryReconnect();
        UpdateLocalPlayer();
    }

    protected override void OnDestroy()
    {
        // A world left with the editor open must not keep the next one's name plates hidden.
        if (appearanceSelectionActive && EngineContext.CurrentOrNull is { } context)
            Island.Engine.UI.UIContext.Of(context).WorldCanvasesCovered = false;
        _ = ShutdownAsync();
    }
}
