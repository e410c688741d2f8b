using System.Text.Json;

namespace Island.Client;

public sealed partial class GameManager
{
    /// <summary>Client to server. Every field is always written, in this order, whatever the type.</summary>
    public sealed class ClientMessage
    {
        public string type = string.Empty;
        public string name = string.Empty;
        public string appearance = string.Empty;
        public int moveSequence;
        public float clientTime;
        public float x;
        public float y;
        public float z;
        public float vx;
        public float vy;
        public float vz;
        public bool grounded;
        public int jump;
        public int relax;
        public float cameraX;
        public float cameraY;
        public float cameraZ;
        public float forwardX;
        public float forwardY;
        public float forwardZ;
    }

    /// <summary>Server to client: "welcome" or a world state.</summary>
    public sealed class ServerMessage
    {
        public string? type;
        public int playerId;
        public long snapshotSequence;
        public PlayerData[]? players;
    }

    /// <summary>One player of a world state.</summary>
    public sealed class PlayerData
    {
        public int id;
        public string? name;
        public string? appearance;
        public int moveSequence;
        public float x;
        public float y;
        public float z;
        public float vx;
        public float vy;
        public float vz;
        public bool grounded;
        public int jump;
        public int relax;
        public bool hasSavedPose;
        public float cameraX;
        public float cameraY;
        public float cameraZ;
        public float forwardX;
        public float forwardY;
        public float forwardZ;
    }

    /// <summary>One complete received message, tagged with the connection that received it.</summary>
    public readonly record struct IncomingServerMessage(int ConnectionGeneration, string Json);

    internal static byte[] SerializeMessage(ClientMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, WireJson.Options);

    internal static ServerMessage ParseServerMessage(string json) =>
        JsonSerializer.Deserialize<ServerMessage>(json, WireJson.Options)
        ?? throw new JsonException("A server message must be a JSON object.");

    /// <summary>
    /// The ordering rule: a positive number not above the greatest applied drops the message; a greater
    /// one becomes the greatest; zero or negative is unordered and always handled.
    /// </summary>
    internal static bool AcceptSnapshot(long snapshotSequence, ref long lastApplied)
    {
        if (snapshotSequence <= 0)
            return true;
        if (snapshotSequence <= lastApplied)
            return false;
        lastApplied = snapshotSequence;
        return true;
    }
}
