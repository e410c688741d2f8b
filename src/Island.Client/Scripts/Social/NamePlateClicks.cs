using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// A click (press and release without dragging the camera) on another player's name plate or character offers
/// 加为好友 / 私聊 / 屏蔽 for that player: the server says whose player id it is in this instance. Sits beside the
/// <see cref="GameManager"/>; main thread only.
/// </summary>
public sealed class NamePlateClicks : Component
{
    /// <summary>Pixels the pointer may move between press and release and still count as a click.</summary>
    public const float ClickSlop = 6f;

    /// <summary>Half the width of the clickable band around a plate, in pixels.</summary>
    public const float HalfWidth = 70f;

    private Vector2 pressedAt;
    private bool pressed;
    private bool asking;

    /// <summary>The player id under a screen point: the nearest character whose plate or body covers it, or 0.</summary>
    public static int PlayerAt(Vector2 screen)
    {
        if (GameManager.Instance is not { } manager || CameraController.Instance?.ControlledCamera is not { } camera || !camera.IsAlive())
            return 0;
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var (id, view) in manager.PlayerViews)
        {
            if (!view.IsAlive() || view.IsLocalPlayer || view.nameText is not { } plate || !plate.IsAlive())
                continue;
            var top = camera.WorldToScreenPoint(plate.Transform.Position);
            var feet = camera.WorldToScreenPoint(view.Transform.Position);
            if (top.Z <= 0f || feet.Z <= 0f)
                continue;
            // From a little above the plate's middle down to the feet.
            if (MathF.Abs(screen.X - top.X) > HalfWidth || screen.Y < top.Y - 22f || screen.Y > feet.Y)
                continue;
            if (feet.Z < bestDistance)
            {
                bestDistance = feet.Z;
                best = id;
            }
        }
        return best;
    }

    /// <summary>Asks the server whose player it is and offers the actions.</summary>
    public async Task OfferAsync(int playerId)
    {
        if (asking || GameManager.Instance is not { } manager || !manager.TryGetPlayerView(playerId, out var view))
            return;
        asking = true;
        try
        {
            var answer = await new SocialApiClient(ClientNetwork.Current).PlayerAsync(manager.AccessToken, playerId);
            if (answer is { Success: true, Value: { } player } && player.username.Length > 0)
                PlayerActions.Offer(player.username, view.IsAlive() ? view.PlayerName : player.nickname);
        }
        finally
        {
            asking = false;
        }
    }

    protected override void Update()
    {
        var events = UIEventSystem.Current;
        if (events?.FocusedInputField is not null || UIFriendsPanel.Current is { IsOpen: true } or { ActionsOpen: true })
        {
            pressed = false;
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            pressed = events?.IsPointerOverUI() != true;
            pressedAt = Input.MousePosition;
        }
        if (!Input.GetMouseButtonUp(0) || !pressed)
            return;
        pressed = false;
        if (Vector2.Distance(Input.MousePosition, pressedAt) > ClickSlop)
            return;
        var id = PlayerAt(Input.MousePosition);
        if (id != 0)
            _ = OfferAsync(id);
    }
}
