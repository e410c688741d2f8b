using System.Text.Json.Serialization;

namespace Island.Server.Game;

/// <summary>One message from a game client. Every type carries all fields, in this order; each type uses only its own.</summary>
public sealed class ClientMessage
{
    public string? Type { get; set; } = "";
    public string? Name { get; set; } = "";
    public string? Appearance { get; set; } = "";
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

/// <summary>One message to a game client: "welcome" (with the joined player's id) or "state" (playerId 0).</summary>
public sealed class ServerMessage
{
    public string Type { get; set; } = "";
    public int PlayerId { get; set; }
    public long SnapshotSequence { get; set; }
    public List<PlayerData> Players { get; set; } = [];
}

/// <summary>One player of a server message. Its floats are written no longer than the game needs them.</summary>
public sealed class PlayerData
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Appearance { get; set; } = "";
    public int MoveSequence { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float X { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float Y { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float Z { get; set; }
    [JsonConverter(typeof(HundredthsConverter))]
    public float Vx { get; set; }
    [JsonConverter(typeof(HundredthsConverter))]
    public float Vy { get; set; }
    [JsonConverter(typeof(HundredthsConverter))]
    public float Vz { get; set; }
    public bool Grounded { get; set; }
    public int Jump { get; set; }
    public int Relax { get; set; }
    public bool HasSavedPose { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float CameraX { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float CameraY { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float CameraZ { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float ForwardX { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float ForwardY { get; set; }
    [JsonConverter(typeof(ThousandthsConverter))]
    public float ForwardZ { get; set; }
}

/// <summary>The game socket's one serializer: the server reads client messages and writes server messages through it,
/// and its tests and load tools use it the other way round. Exact camelCase names, numbers only as JSON numbers,
/// shallow objects.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 8)]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
public sealed partial class GameWire : JsonSerializerContext;
