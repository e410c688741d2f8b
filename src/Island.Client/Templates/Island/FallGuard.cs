using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;

namespace Island.Client;

/// <summary>
/// Brings a character that fell off the island back onto it. Without it a fall never ends: the
/// speed soon passes what the server accepts, the connection is dropped, and the saved pose puts
/// the player back in mid-fall on the next join.
/// </summary>
public sealed class FallGuard : Component
{
    /// <summary>Height below which a character counts as fallen.</summary>
    public float floorHeight = -12f;

    /// <summary>Where a fallen character is put back: the middle of the island, a little above the grass.</summary>
    public Vector3 safePoint = new(7.5f, IslandTiles.GrassTop + 0.6f, -20f);

    protected override void LateUpdate()
    {
        // Only the own character moves by physics (remote ones follow the server), and the camera follows it.
        var target = CameraController.Instance?.Target;
        if (!target.IsAlive() || target!.Position.Y > floorHeight)
            return;
        if (target.SceneObject.GetComponent<PlayerController>() is not { IsLocalPlayer: true } player)
            return;
        player.StopMovement();
        target.Position = safePoint;
        player.MoveToFreeSpot();
        Log.Warning($"{target.SceneObject.Name} fell off the island and was put back.", this);
    }
}
