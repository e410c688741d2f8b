using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

public sealed partial class GameManager
{
    private readonly VisiblePlayerSelection visiblePlayers = new();
    /// <summary>
    /// Scratch list: ids to drop are gathered here first, so no dictionary is changed while its
    /// keys are being walked.
    /// </summary>
    private readonly List<int> staleIds = new();
    /// <summary>
    /// Copy of the views for one round of ticks, so a Tick that leads to a change in playerViews
    /// cannot break the loop.
    /// </summary>
    private readonly List<PlayerController> tickList = new();
    private readonly ClientMessage outgoingMessage = new();

    // Other players whose characters are still to be made, with their latest record. A character
    // takes a few tenths of a millisecond to make; a state that brings a crowd at once is made over
    // several frames instead of in one long one.
    private readonly Dictionary<int, PlayerData> pendingViews = new();
    /// <summary>
    /// May hold ids that are no longer in pendingViews, or the same id twice; pendingViews decides
    /// what is really waiting.
    /// </summary>
    private readonly Queue<int> pendingOrder = new();
    /// <summary>
    /// Used records kept for the next newcomers. They still hold old values until Copy overwrites
    /// them.
    /// </summary>
    private readonly Stack<PlayerData> spareRecords = new();

    /// <summary>Time a frame may spend making new characters of other players (at least <see cref="MinViewsPerFrame"/> are made).</summary>
    internal const double ViewCreationBudgetSeconds = 0.004;

    internal const int MinViewsPerFrame = 4;

    /// <summary>Other players listed in the world whose characters have not been made yet.</summary>
    internal int PendingViewCount => pendingViews.Count;

    private readonly ServerMessageReader messageReader = new();

    internal void ApplyServerMessage(string json) => ApplyServerMessage(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Applies one received message, read from its UTF-8 bytes into the reused records.</summary>
    internal void ApplyServerMessage(ReadOnlySpan<byte> utf8)
    {
        messageReader.Read(utf8);
        ApplyReadMessage();
    }

    /// <summary>Applies the message <see cref="messageReader"/> has read to its end.</summary>
    private void ApplyReadMessage()
    {
        var message = messageReader;
        // Checked before anything is applied, so a refused message changes neither the local id
        // nor a character.
        if (!AcceptSnapshot(message.SnapshotSequence, ref lastAppliedSnapshotSequence))
            return;
        if (message.IsWelcome)
        {
            // Only a welcome sets the local id; until it is non-zero, other messages are dropped.
            // hasJoinedWorld is only ever switched on here, so a later welcome with id 0 does not
            // clear it.
            localPlayerId = message.PlayerId;
            hasJoinedWorld |= localPlayerId != 0;
        }
        else if (localPlayerId == 0)
            return;
        // A message without a player list must stop here, or it would be handled as a world to
        // compare the characters against.
        if (!message.HasPlayers)
            return;

        // Null until the local character exists; otherwise its position before this message is
        // applied.
        var reference = TryGetLocalPlayer(out var own) ? own.Transform.Position : (Vector3?)null;
        // IsShown answers from this selection, so both calls come before the loop and before
        // RemoveHiddenPlayerViews.
        visiblePlayers.Store(message.Players, localPlayerId, reference, maxVisiblePlayers);
        visiblePlayers.Choose(localPlayerId, reference, maxVisiblePlayers, int.MaxValue);
        foreach (var player in message.Players)
        {
            // Players beyond the nearest ones stay records until a place is free for them.
            if (!visiblePlayers.IsShown(player.id))
                continue;
            var appearance = player.appearance ?? string.Empty;
            // An entry whose object has been destroyed counts as missing and is replaced.
            if (!playerViews.TryGetValue(player.id, out var view) || !view.IsAlive())
            {
                if (player.id != localPlayerId)
                {
                    // Nothing more is needed for a waiting player: CreatePlayerView later applies
                    // name, appearance, motion and relax state from the queued record.
                    QueuePlayerView(player);
                    continue;
                }
                // The id may have been queued before it became the local one. Its entry in
                // pendingOrder stays and is passed over later.
                pendingViews.Remove(player.id);
                view = CreatePlayerView(player);
                playerViews[player.id] = view;
            }
            else if (view.Appearance != appearance)
            {
                view.SetAppearance(appearance);
            }
            var name = player.name ?? string.Empty;
            if (view.PlayerName != name)
                view.SetPlayerName(name);
            view.SetNetworkState(new Vector3(player.x, player.y, player.z), new Vector3(player.vx, player.vy, player.vz), player.grounded, player.jump);
            view.SetNetworkRelax(player.relax);
        }
        RemoveHiddenPlayerViews();
    }

    /// <summary>Destroys the characters (made or waiting to be made) of players no longer listed or no longer among the shown.</summary>
    private void RemoveHiddenPlayerViews()
    {
        staleIds.Clear();
        foreach (var id in playerViews.Keys)
            if (!visiblePlayers.IsShown(id))
                staleIds.Add(id);
        foreach (var id in staleIds)
        {
            // The entry goes in any case; Destroy is called only if the object still exists.
            if (playerViews.Remove(id, out var gone) && gone.IsAlive())
                gone.SceneObject.Destroy();
        }
        if (pendingViews.Count > 0)
        {
            // The same list serves a second pass over the waiting players. Their ids stay in
            // pendingOrder, since a queue cannot give up an entry from its middle.
            staleIds.Clear();
            foreach (var id in pendingViews.Keys)
                if (!visiblePlayers.IsShown(id))
                    staleIds.Add(id);
            foreach (var id in staleIds)
                if (pendingViews.Remove(id, out var record))
                    spareRecords.Push(record);
        }
    }

    /// <summary>Remembers the latest record of another player whose character is still to be made.</summary>
    private void QueuePlayerView(PlayerData player)
    {
        // A player already waiting keeps both place and record; only the values are refreshed, so
        // the character starts from the newest state.
        if (!pendingViews.TryGetValue(player.id, out var record))
        {
            record = spareRecords.Count > 0 ? spareRecords.Pop() : new PlayerData();
            pendingViews[player.id] = record;
            pendingOrder.Enqueue(player.id);
        }
        // Copied rather than kept, because the reader fills its own records again with the next
        // message.
        Copy(player, record);
    }

    /// <summary>
    /// Makes waiting characters in the order their players appeared, until this frame's budget is
    /// spent; a few always, so a single newcomer appears in the frame that listed it.
    /// </summary>
    private void CreatePendingPlayerViews()
    {
        if (pendingViews.Count == 0)
        {
            // With nobody waiting, any ids left belong to dropped players; clearing them keeps the
            // queue from growing.
            pendingOrder.Clear();
            return;
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var made = 0;
        // If player 7 is queued, dropped and queued again, the queue reads 7, 9, 7: the first 7
        // makes the character, the second finds no record and costs nothing against the budget.
        while (pendingOrder.TryDequeue(out var id))
        {
            // Ids dropped from the world since, or made already, are only passed over.
            if (!pendingViews.Remove(id, out var record))
                continue;
            // A live character is kept; overwriting its entry would leave its object in the scene
            // with nothing here to destroy it.
            if (!playerViews.TryGetValue(id, out var existing) || !existing.IsAlive())
                playerViews[id] = CreatePlayerView(record);
            // Handed back only after CreatePlayerView has read it.
            spareRecords.Push(record);
            made++;
            // The clock is looked at only after a character is made. If four take 6 ms the loop
            // stops at four; if four take 1 ms it goes on until 4 ms have passed, so the last one
            // may overrun the budget.
            if (made >= MinViewsPerFrame && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds >= ViewCreationBudgetSeconds)
                break;
        }
    }

    /// <summary>
    /// Every field must be listed: one left out would keep the value of whichever player used the
    /// spare record before.
    /// </summary>
    private static void Copy(PlayerData from, PlayerData to)
    {
        to.id = from.id;
        to.name = from.name;
        to.appearance = from.appearance;
        to.moveSequence = from.moveSequence;
        to.x = from.x;
        to.y = from.y;
        to.z = from.z;
        to.vx = from.vx;
        to.vy = from.vy;
        to.vz = from.vz;
        to.grounded = from.grounded;
        to.jump = from.jump;
        to.relax = from.relax;
        to.hasSavedPose = from.hasSavedPose;
        to.cameraX = from.cameraX;
        to.cameraY = from.cameraY;
        to.cameraZ = from.cameraZ;
        to.forwardX = from.forwardX;
        to.forwardY = from.forwardY;
        to.forwardZ = from.forwardZ;
    }

    private PlayerController CreatePlayerView(PlayerData player)
    {
        if (playerPrefab is null)
            throw new InvalidOperationException("The game manager has no player template.");
        var instance = SceneObject.Scene.Instantiate(playerPrefab, Transform, keepWorldPlacement: false);
        instance.Name = "Player_" + player.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        instance.Transform.Position = new Vector3(player.x, player.y, player.z);
        var isLocal = player.id == localPlayerId;
        instance.SetActive(!(appearanceSelectionActive && isLocal));
        var view = instance.GetComponent<PlayerController>()
            ?? throw new InvalidOperationException("The player template has no PlayerController on its root.");

        view.Init(player.name ?? string.Empty, player.appearance ?? string.Empty, isLocal);
        if (isLocal)
        {
            // The saved or received spot may now be inside a decoration placed afresh this run.
            view.MoveToFreeSpot();
            view.RelaxChanged += SendRelaxState;
            if (gameCamera.IsAlive())
            {
                gameCamera!.SetTarget(view.Transform);
                if (player.hasSavedPose)
                    gameCamera.RestorePose(new Vector3(player.cameraX, player.cameraY, player.cameraZ),
                        new Vector3(player.forwardX, player.forwardY, player.forwardZ));
            }
        }
        view.SetNetworkState(new Vector3(player.x, player.y, player.z), new Vector3(player.vx, player.vy, player.vz), player.grounded, player.jump);
        view.SetNetworkRelax(player.relax);
        return view;
    }

    /// <summary>
    /// Returns to the state before any player was listed. The local id is left as it is.
    /// </summary>
    private void ClearPlayerViews()
    {
        // The camera lets go of its target before that character is destroyed.
        if (gameCamera.IsAlive())
            gameCamera!.SetTarget(null);
        foreach (var view in playerViews.Values)
        {
            if (view.IsAlive())
                view.SceneObject.Destroy();
        }
        playerViews.Clear();
        visiblePlayers.Clear();
        foreach (var record in pendingViews.Values)
            spareRecords.Push(record);
        pendingViews.Clear();
        pendingOrder.Clear();
        lastSentMoving = false;
        // Makes the first camera pose afterwards count as changed, whatever was sent before.
        hasSentCameraPose = false;
        nextMoveSequence = 0;
        lastAppliedSnapshotSequence = 0;
    }

    /// <summary>Share of the top speed held Shift walks at (2.4 units per second: the walk animation's pace).</summary>
    internal const float WalkInputShare = 0.4f;

    /// <summary>A Shift key is held that no action has been given.</summary>
    private static bool IsWalkHeld()
    {
        var bindings = Input.Bindings;
        return (Input.GetKey(Key.LeftShift) && bindings.ActionOf(Key.LeftShift) is null)
            || (Input.GetKey(Key.RightShift) && bindings.ActionOf(Key.RightShift) is null);
    }

    private void UpdateLocalPlayer()
    {
        if (localPlayerId == 0 || !playerViews.TryGetValue(localPlayerId, out var local) || !local.IsAlive())
            return;

        // Keys typed into a text field (the chat line) or the open settings panel (a new key binding) are
        // text, not steps or jumps.
        var typing = UIEventSystem.Current?.FocusedInputField is not null;
        var keysFree = !appearanceSelectionActive && !typing && SettingsPanel.Current is null;
        var x = keysFree ? Input.GetAxisRaw("Horizontal") : 0f;
        var y = keysFree ? Input.GetAxisRaw("Vertical") : 0f;
        var hud = UIGame.Instance;
        if (!appearanceSelectionActive && hud is not null)
        {
            var stick = hud.MoveInput;
            x += stick.X;
            y += stick.Y;
        }
        var input2 = new Vector2(x, y);
        if (input2.LengthSquared() > 1f)
            input2 = Vector2.Normalize(input2);
        // Keys give full speed (a run); held Shift walks, as a stick pushed part way does.
        if (keysFree && IsWalkHeld() && input2.LengthSquared() > WalkInputShare * WalkInputShare)
            input2 = Vector2.Normalize(input2) * WalkInputShare;

        var hasCamera = gameCamera.IsAlive();
        var world = hasCamera ? gameCamera!.GetCameraRelativeMoveInput(input2) : new Vector3(input2.X, 0f, input2.Y);

        var jump = false;
        if (!appearanceSelectionActive)
        {
            if (keysFree && Input.GetButtonDown("Jump"))
                jump = true;
            else if (hud is not null)
                jump = hud.ConsumeJumpPressed();
        }

        local.SetMoveInput(world);
        if (jump)
            local.RequestJump();

        var dt = Time.DeltaTime;
        tickList.Clear();
        tickList.AddRange(playerViews.Values);
        foreach (var view in tickList)
        {
            if (view.IsAlive() && view.IsActiveAndEnabled)
                view.Tick(dt);
        }

        var velocity = local.CurrentVelocity;
        var poseChanged = TryGetChangedCameraPose(out var cameraPosition, out var cameraForward);
        var now = Time.TimeSinceStart;
        if (now >= nextMoveSend)
        {
            var moving = velocity.LengthSquared() > 0.0025f;
            if (poseChanged || moving || lastSentMoving)
            {
                lastSentMoving = moving;
                nextMoveSend = now + SendInterval;
                var position = local.Transform.Position;
                var move = Outgoing("move");
                move.moveSequence = ++nextMoveSequence;
                move.clientTime = Time.RealtimeSinceStartup;
                move.x = position.X;
                move.y = position.Y;
                move.z = position.Z;
                move.vx = velocity.X;
                move.vy = velocity.Y;
                move.vz = velocity.Z;
                move.grounded = local.IsGrounded;
                move.jump = local.JumpSequence;
                AddCameraPose(move, cameraPosition, cameraForward);
                _ = SendAsync(move);
            }
        }
        if (now >= nextPingSend)
        {
            nextPingSend = now + 5f;
            var pose = Outgoing("pose");
            AddCameraPose(pose, cameraPosition, cameraForward);
            _ = SendAsync(pose);
        }

        if (hasCamera)
            gameCamera!.SetMoveInput(input2);
    }

    /// <summary>
    /// The one message object of the per-frame sends, cleared and typed. Reusing it is safe because
    /// <see cref="SendAsync"/> serialises before it returns.
    /// </summary>
    private ClientMessage Outgoing(string type)
    {
        // Each field a sender may set has to be reset here, or its value would leak into the next
        // message of another type.
        var m = outgoingMessage;
        m.type = type;
        m.name = string.Empty;
        m.appearance = string.Empty;
        m.moveSequence = 0;
        m.clientTime = 0f;
        m.x = m.y = m.z = 0f;
        m.vx = m.vy = m.vz = 0f;
        m.grounded = false;
        m.jump = 0;
        m.relax = 0;
        m.cameraX = m.cameraY = m.cameraZ = 0f;
        m.forwardX = m.forwardY = m.forwardZ = 0f;
        return m;
    }

    private bool TryGetChangedCameraPose(out Vector3 position, out Vector3 forward)
    {
        if (!gameCamera.IsAlive())
        {
            position = Vector3.Zero;
            forward = Vector3.UnitZ;
            return false;
        }
        position = gameCamera!.Transform.Position;
        forward = gameCamera.Transform.Forward;
        // Compared with the pose last sent, not that of the last frame, so a slow drift adds up
        // until it is sent. The limits are squares: 0.01 units of movement and 0.001 in direction,
        // about 0.06 degrees.
        return !hasSentCameraPose
            || Vector3.DistanceSquared(position, lastSentCameraPosition) > 0.0001f
            || Vector3.DistanceSquared(forward, lastSentCameraForward) > 0.000001f;
    }

    /// <summary>
    /// Also records the pose as sent, so call it only for a message that is about to go out.
    /// </summary>
    private void AddCameraPose(ClientMessage message, Vector3 position, Vector3 forward)
    {
        message.cameraX = position.X;
        message.cameraY = position.Y;
        message.cameraZ = position.Z;
        message.forwardX = forward.X;
        message.forwardY = forward.Y;
        message.forwardZ = forward.Z;
        lastSentCameraPosition = position;
        lastSentCameraForward = forward;
        hasSentCameraPose = true;
    }
}
