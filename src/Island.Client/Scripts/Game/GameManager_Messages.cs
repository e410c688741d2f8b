using System.Buffers;
using System.Text;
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

        internal PlayerData Copy() => (PlayerData)MemberwiseClone();
    }

    /// <summary>
    /// One complete received message, tagged with the connection that received it. It carries the
    /// received UTF-8 bytes (in a buffer from the shared pool when the receive loop made it); the text
    /// form is made only when someone asks for <see cref="Json"/>.
    /// </summary>
    public readonly struct IncomingServerMessage
    {
        private readonly byte[]? pooled;

        public IncomingServerMessage(int connectionGeneration, string json)
        {
            ConnectionGeneration = connectionGeneration;
            Utf8 = Encoding.UTF8.GetBytes(json ?? string.Empty);
            pooled = null;
        }

        /// <summary>A message in the first <paramref name="length"/> bytes of a buffer rented from <see cref="ArrayPool{T}.Shared"/>.</summary>
        internal IncomingServerMessage(int connectionGeneration, byte[] pooledBuffer, int length)
        {
            ConnectionGeneration = connectionGeneration;
            Utf8 = pooledBuffer.AsMemory(0, length);
            pooled = pooledBuffer;
        }

        public int ConnectionGeneration { get; }

        /// <summary>The message as received.</summary>
        public ReadOnlyMemory<byte> Utf8 { get; }

        /// <summary>The message as text (decoded on each call).</summary>
        public string Json => Encoding.UTF8.GetString(Utf8.Span);

        /// <summary>Gives a pooled buffer back; the message must not be read afterwards.</summary>
        internal void Release()
        {
            if (pooled is not null)
                ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    internal static byte[] SerializeMessage(ClientMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, WireJson.Options);

    /// <summary>A fresh <see cref="ServerMessage"/> of <paramref name="json"/>, read by the same rules as every received message.</summary>
    internal static ServerMessage ParseServerMessage(string json)
    {
        var reader = new ServerMessageReader();
        reader.Read(Encoding.UTF8.GetBytes(json));
        PlayerData[]? players = null;
        if (reader.HasPlayers)
        {
            players = new PlayerData[reader.PlayerCount];
            var read = reader.Players;
            for (var i = 0; i < players.Length; i++)
                players[i] = read[i].Copy();
        }
        return new ServerMessage { type = reader.Type, playerId = reader.PlayerId, snapshotSequence = reader.SnapshotSequence, players = players };
    }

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
