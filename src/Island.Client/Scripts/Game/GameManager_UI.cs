/*
 * Sends the local player's appearance and relax choices, and hides the character and the camera's
 * picture while an appearance is being chosen. Changes to the character go through
 * TryGetLocalPlayer, which fails until a welcome message has given a nonzero id and a living view
 * is stored under it.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

public sealed partial class GameManager
{
    public void UpdateLocalAppearance(string appearance)
    {
        if (TryGetLocalPlayer(out var local))
            local.SetAppearance(appearance);
        _ = SendAsync(new ClientMessage { type = "appearance", appearance = appearance ?? string.Empty });
    }

    public void SendRelaxState(int relaxIndex) => _ = SendAsync(new ClientMessage { type = "relax", relax = relaxIndex });

    public void SetAppearanceSelectionActive(bool active)
    {
        // Stored even when there is no character yet: CreatePlayerView reads it to make the local
        // character inactive, and UpdateLocalPlayer ignores input while it is set.
        appearanceSelectionActive = active;
        if (TryGetLocalPlayer(out var local))
        {
            if (active)
                local.StopMovement();
            local.SceneObject.SetActive(!active);
        }
        if (gameCamera.IsAlive())
            gameCamera!.SetRenderingActive(!active);
        UIContext.Current.WorldCanvasesCovered = active;
    }

    public bool TryGetLocalPlayerPosition(out Vector3 position)
    {
        if (TryGetLocalPlayer(out var local))
        {
            position = local.Transform.Position;
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    private bool TryGetLocalPlayer(out PlayerController local)
    {
        if (localPlayerId != 0 && playerViews.TryGetValue(localPlayerId, out var view) && view.IsAlive())
        {
            local = view;
            return true;
        }
        local = null!;
        return false;
    }
}
