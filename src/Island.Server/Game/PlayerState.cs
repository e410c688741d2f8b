namespace Island.Server.Game;

/// <summary>The live state of one joined player. Read and written only under the world's lock.</summary>
internal sealed class PlayerState(int id, long accountId, GameSession session)
{
    public int Id { get; } = id;
    public long AccountId { get; } = accountId;
    public GameSession Session { get; } = session;
    public string Name = "";
    public string Appearance = "";
    public int MoveSequence;
    public float X, Y, Z;
    public float Vx, Vy, Vz;
    public bool Grounded;
    public int Jump;
    public int Relax;
    public bool HasCameraPose;
    public float CameraX, CameraY, CameraZ;
    public float ForwardX, ForwardY, ForwardZ;

    /// <summary>Moved or turned since the last pose checkpoint.</summary>
    public bool PoseChanged;
}
