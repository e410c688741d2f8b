using Island.Server.Cluster;
using Island.Server.Storage;

namespace Island.Server.Game;

/// <summary>A player joined through one of this node's sockets: where it is (instance and id), its live state as its
/// client last reported it (what the node hands a world instance that was activated anew), and the changes not yet
/// sent to the instance. Read and written only under the node world's lock.</summary>
internal sealed class PlayerState(long instanceId, int id, long accountId, GameSession session, Guid connectionId)
{
    public long InstanceId { get; } = instanceId;
    public int Id { get; set; } = id;
    public long AccountId { get; } = accountId;
    public GameSession Session { get; } = session;
    public Guid ConnectionId { get; } = connectionId;
    public string Name = "";
    public string Appearance = "";

    /// <summary>Everything the client has reported so far, merged.</summary>
    public PlayerInput Live = new();

    /// <summary>Whether the next move can follow the last accepted one.</summary>
    public readonly MoveCheck Motion = new();

    /// <summary>What changed since the last batch; null when nothing did.</summary>
    public PlayerInput? Pending;

    /// <summary>The live state starts where the player joined.</summary>
    public void Spawn(PlayerPose pose)
    {
        Live.HasMove = true;
        (Live.X, Live.Y, Live.Z) = (pose.X, pose.Y, pose.Z);
        Live.Grounded = true;
        if (pose.HasCamera)
        {
            Live.HasCamera = true;
            (Live.CameraX, Live.CameraY, Live.CameraZ) = (pose.CameraX, pose.CameraY, pose.CameraZ);
            (Live.ForwardX, Live.ForwardY, Live.ForwardZ) = (pose.ForwardX, pose.ForwardY, pose.ForwardZ);
        }
    }

    /// <summary>Where the client last said the player was, as the store keeps it.</summary>
    public SavedPose LivePose() =>
        new(Live.X, Live.Y, Live.Z, Live.HasCamera, Live.CameraX, Live.CameraY, Live.CameraZ, Live.ForwardX, Live.ForwardY, Live.ForwardZ);

    /// <summary>A checked move: its camera always, its position only when it is relayed.</summary>
    public void ApplyMove(ClientMessage message, bool relayed)
    {
        foreach (var input in Targets())
        {
            if (relayed)
            {
                input.HasMove = true;
                input.MoveSequence = message.MoveSequence;
                (input.X, input.Y, input.Z) = (message.X, message.Y, message.Z);
                (input.Vx, input.Vy, input.Vz) = (message.Vx, message.Vy, message.Vz);
                input.Grounded = message.Grounded;
                input.Jump = message.Jump;
            }

            SetCamera(input, message);
        }
    }

    public void ApplyCamera(ClientMessage message)
    {
        foreach (var input in Targets())
            SetCamera(input, message);
    }

    public void ApplyRelax(int relax)
    {
        foreach (var input in Targets())
            input.Relax = Math.Clamp(relax, 0, 5);
    }

    public void ApplyAppearance(string appearance)
    {
        Appearance = appearance;
        foreach (var input in Targets())
            input.Appearance = appearance;
    }

    // A change goes into the live state and into the next batch.
    private PlayerInput[] Targets() => [Live, Pending ??= new PlayerInput()];

    private static void SetCamera(PlayerInput input, ClientMessage message)
    {
        input.HasCamera = true;
        (input.CameraX, input.CameraY, input.CameraZ) = (message.CameraX, message.CameraY, message.CameraZ);
        (input.ForwardX, input.ForwardY, input.ForwardZ) = (message.ForwardX, message.ForwardY, message.ForwardZ);
    }
}
