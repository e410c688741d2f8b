using System.Numerics;
using Island.Engine;

namespace Island.Client;

public sealed partial class GameManager
{
    private readonly VisiblePlayerSelection visiblePlayers = new();
    private readonly List<int> shownIds = new();
    private long admissionFrame = -1;
    private int admittedThisFrame;
    private readonly List<int> staleIds = new();
    private readonly List<PlayerController> tickList = new();
    private readonly ClientMessage outgoingMessage = new();

    internal void ApplyServerMessage(string json)
    {
        var message = ParseServerMessage(json);
        if (!AcceptSnapshot(message.snapshotSequence, ref lastAppliedSnapshotSequence))
            return;
        if (message.type == "welcome")
        {
            localPlayerId = message.playerId;
            hasJoinedWorld |= localPlayerId != 0;
        }
        else if (localPlayerId == 0)
            return;
        if (message.players is null)
            return;

        visiblePlayers.Store(message.players, localPlayerId, TryGetLocalPlayer(out var own) ? own.Transform.Position : null, maxVisiblePlayers);
        ChooseVisiblePlayers();
        foreach (var player in message.players)
        {
            // Players beyond the nearest ones stay records until a place is free for them.
            if (player is not null && visiblePlayers.IsShown(player.id))
                ApplyPlayerRecord(player);
        }
        RemoveHiddenPlayerViews();
    }

    /// <summary>
    /// Gives waiting players the places still free, from their latest records, within this frame's
    /// share of new characters; so a crowd that arrived in one message appears over several frames.
    /// </summary>
    private void ShowWaitingPlayers()
    {
        if (localPlayerId == 0 || !visiblePlayers.HasWaiting(localPlayerId, maxVisiblePlayers) || ChooseVisiblePlayers() == 0)
            return;
        shownIds.Clear();
        visiblePlayers.CopyShownTo(shownIds);
        foreach (var id in shownIds)
        {
            if ((!playerViews.TryGetValue(id, out var view) || !view.IsAlive()) && visiblePlayers.TryGetRecord(id, out var record))
                ApplyPlayerRecord(record);
        }
        RemoveHiddenPlayerViews();
    }

    private int ChooseVisiblePlayers()
    {
        if (admissionFrame != Time.FrameCount)
        {
            admissionFrame = Time.FrameCount;
            admittedThisFrame = 0;
        }
        var admitted = visiblePlayers.Choose(localPlayerId, TryGetLocalPlayer(out var own) ? own.Transform.Position : null,
            maxVisiblePlayers, Math.Max(0, newPlayersPerFrame - admittedThisFrame));
        admittedThisFrame += admitted;
        return admitted;
    }

    /// <summary>Creates, re-dresses, renames and updates the character of one listed player.</summary>
    private void ApplyPlayerRecord(PlayerData player)
    {
        var appearance = player.appearance ?? string.Empty;
        if (!playerViews.TryGetValue(player.id, out var view) || !view.IsAlive())
        {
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

    /// <summary>Destroys the characters of players no longer listed or no longer among the shown.</summary>
    private void RemoveHiddenPlayerViews()
    {
        staleIds.Clear();
        foreach (var id in playerViews.Keys)
            if (!visiblePlayers.IsShown(id))
                staleIds.Add(id);
        foreach (var id in staleIds)
        {
            if (playerViews.Remove(id, out var gone) && gone.IsAlive())
                gone.SceneObject.Destroy();
        }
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

    private void ClearPlayerViews()
    {
        if (gameCamera.IsAlive())
            gameCamera!.SetTarget(null);
        foreach (var view in playerViews.Values)
        {
            if (view.IsAlive())
                view.SceneObject.Destroy();
        }
        playerViews.Clear();
        visiblePlayers.Clear();
        lastSentMoving = false;
        hasSentCameraPose = false;
        nextMoveSequence = 0;
        lastAppliedSnapshotSequence = 0;
    }

    private void UpdateLocalPlayer()
    {
        if (localPlayerId == 0 || !playerViews.TryGetValue(localPlayerId, out var local) || !local.IsAlive())
            return;

        var x = appearanceSelectionActive ? 0f : Input.GetAxisRaw("Horizontal");
        var y = appearanceSelectionActive ? 0f : Input.GetAxisRaw("Vertical");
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

        var hasCamera = gameCamera.IsAlive();
        var world = hasCamera ? gameCamera!.GetCameraRelativeMoveInput(input2) : new Vector3(input2.X, 0f, input2.Y);

        var jump = false;
        if (!appearanceSelectionActive)
        {
            if (Input.GetButtonDown("Jump"))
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
        return !hasSentCameraPose
            || Vector3.DistanceSquared(position, lastSentCameraPosition) > 0.0001f
            || Vector3.DistanceSquared(forward, lastSentCameraForward) > 0.000001f;
    }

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
