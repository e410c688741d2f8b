namespace Island.Server.Game;

/// <summary>One message from a game client. Every type carries all fields; each type uses only its own.</summary>
internal sealed class ClientMessage
{
    public string? Type { get; set; }
    public string? Name { get; set; }
    public string? Appearance { get; set; }
    public int MoveSequence { get; set; }
    public float ClientTime { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public float Vx { get; set; }
    public float Vy { get; set; }
    public float Vz { get; set; }
    public bool Grounded { get; set; }
    public int Jump { get; set; }
    public int Relax { get; set; }
    public float CameraX { get; set; }
    public float CameraY { get; set; }
    public float CameraZ { get; set; }
    public float ForwardX { get; set; }
    public float ForwardY { get; set; }
    public float ForwardZ { get; set; }
}
