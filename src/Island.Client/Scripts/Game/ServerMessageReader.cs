using System.Text.Json;

namespace Island.Client;

public sealed partial class GameManager
{
    /// <summary>How far a slice of <see cref="ServerMessageReader.Continue"/> got.</summary>
    internal enum ReadProgress
    {
        /// <summary>The whole message is read; the reader describes it.</summary>
        Done,

        /// <summary>The slice's time is up; more remains to be read.</summary>
        Paused,

        /// <summary>The bytes given so far end before the message does.</summary>
        NeedsMore,
    }

    /// <summary>
    /// Reads a server message straight from its UTF-8 bytes into records that are kept and refilled
    /// for every message, so a steady stream of states allocates nothing. The rules are those of the
    /// JSON reader for the records: members by exact, case-sensitive name, unknown members skipped,
    /// missing members left at their defaults, strict numbers (a fraction or an out-of-range value
    /// for an integer, a string for a number, or null for a number or flag is an error), the last of
    /// duplicate members wins, and the text must be exactly one JSON object.
    /// Texts (names, looks) that were seen before come back as the same string objects.
    /// A message may be read whole or in slices (<see cref="Begin"/>, then <see cref="Continue"/> until
    /// done): the reader keeps its JSON state and offset between slices, which end after a player
    /// record or, with bytes still to come, at the last whole member or record.
    /// </summary>
    internal sealed class ServerMessageReader
    {
        // Names and looks repeat from message to message; once this many distinct texts have been
        // kept, the cache starts afresh so that a stream of ever-new names cannot grow it for good.
        private const int MaxCachedTexts = 8192;

        private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 64 };

        private readonly HashSet<string> texts = new(StringComparer.Ordinal);
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> textLookup;
        private PlayerData[] records = new PlayerData[16];
        private char[] chars = new char[256];
        private readonly byte[] nameScratch = new byte[256];

        private enum Phase { Start, Members, Players, End, Done }

        private Phase phase = Phase.Done;
        private JsonReaderState state;
        private int offset;
        private bool final;
        private int savedPlayerCount;
        private bool savedHasPlayers;

        public ServerMessageReader() => textLookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();

        /// <summary>The message's type is exactly "welcome".</summary>
        public bool IsWelcome { get; private set; }

        /// <summary>The type as text; null when the message has none. Read only where a caller wants it as text.</summary>
        public string? Type { get; private set; }

        public int PlayerId { get; private set; }

        public long SnapshotSequence { get; private set; }

        /// <summary>The message carried a <c>players</c> array (not absent, not null).</summary>
        public bool HasPlayers { get; private set; }

        /// <summary>The non-null records of <c>players</c>, in array order; valid until the next <see cref="Read"/>.</summary>
        public ReadOnlySpan<PlayerData> Players => records.AsSpan(0, PlayerCount);

        public int PlayerCount { get; private set; }

        /// <summary>Reads one whole message; throws <see cref="JsonException"/> when it is not a valid server message.</summary>
        public void Read(ReadOnlySpan<byte> utf8)
        {
            Begin();
            Continue(utf8, isFinalBlock: true, minRecords: int.MaxValue, stopAt: long.MaxValue);
        }

        /// <summary>
        /// Looks only at the members before the <c>players</c> list: true when they give a type that is
        /// not "welcome", the <c>snapshotSequence</c> and the list as an array, in that order. False for
        /// anything else (a number after the list is not known yet), including a text not valid so far.
        /// </summary>
        public static bool TryPeekState(ReadOnlySpan<byte> utf8, out long snapshotSequence)
        {
            snapshotSequence = 0;
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                    return false;
                var typed = false;
                var welcome = false;
                var sequenced = false;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var isType = reader.ValueTextEquals("type"u8);
                    var isSequence = !isType && reader.ValueTextEquals("snapshotSequence"u8);
                    var isPlayers = !isType && !isSequence && reader.ValueTextEquals("players"u8);
                    if (!reader.Read())
                        return false;
                    if (isPlayers)
                        return typed && sequenced && !welcome && reader.TokenType == JsonTokenType.StartArray;
                    if (isType)
                    {
                        if (reader.TokenType != JsonTokenType.String)
                            return false;
                        typed = true;
                        welcome = reader.ValueTextEquals("welcome"u8);
                    }
                    else if (isSequence)
                    {
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out snapshotSequence))
                            return false;
                        sequenced = true;
                    }
                    else if (!reader.TrySkip())
                    {
                        return false;
                    }
                }
                return false;
            }
            catch (JsonException)
            {
                return false;
            }
        }

        /// <summary>Starts a message to be read in slices (<see cref="Continue"/>); what the last one read is forgotten.</summary>
        public void Begin()
        {
            IsWelcome = false;
            Type = null;
            PlayerId = 0;
            SnapshotSequence = 0;
            HasPlayers = false;
            PlayerCount = 0;
            phase = Phase.Start;
            state = new JsonReaderState(ReaderOptions);
            offset = 0;
            savedPlayerCount = 0;
            savedHasPlayers = false;
        }

        /// <summary>Bytes of the message read so far (up to the last point a slice may end at).</summary>
        public int BytesRead => offset;

        /// <summary>
        /// Reads on from where the last slice stopped. <paramref name="utf8"/> is the message from its
        /// first byte: all of it when <paramref name="isFinalBlock"/>, otherwise what has arrived so far.
        /// A slice ends after a player record once at least <paramref name="minRecords"/> were read in it
        /// and the <see cref="System.Diagnostics.Stopwatch"/> time has reached <paramref name="stopAt"/>.
        /// The properties describe the message only once it is <see cref="ReadProgress.Done"/>.
        /// Throws <see cref="JsonException"/> as soon as the bytes cannot be a valid server message.
        /// </summary>
        public ReadProgress Continue(ReadOnlySpan<byte> utf8, bool isFinalBlock, int minRecords, long stopAt)
        {
            if (phase == Phase.Done)
                return ReadProgress.Done;
            final = isFinalBlock;
            var start = offset;
            var reader = new Utf8JsonReader(utf8[start..], isFinalBlock, state);
            var read = 0;
            try
            {
                while (true)
                {
                    switch (phase)
                    {
                        case Phase.Start:
                            Next(ref reader);
                            if (reader.TokenType != JsonTokenType.StartObject)
                                throw new JsonException("A server message must be a JSON object.");
                            Save(ref reader, start, Phase.Members);
                            break;

                        case Phase.Members:
                            Next(ref reader);
                            if (reader.TokenType == JsonTokenType.EndObject)
                            {
                                Save(ref reader, start, Phase.End);
                                break;
                            }
                            ReadMember(ref reader, start);
                            break;

                        case Phase.Players:
                            Next(ref reader);
                            if (reader.TokenType == JsonTokenType.EndArray)
                            {
                                Save(ref reader, start, Phase.Members);
                                break;
                            }
                            if (reader.TokenType == JsonTokenType.Null)
                            {
                                Save(ref reader, start, Phase.Players);
                                break;
                            }
                            if (reader.TokenType != JsonTokenType.StartObject)
                                throw new JsonException("A player record must be a JSON object.");
                            ReadPlayer(ref reader, NextRecord());
                            Save(ref reader, start, Phase.Players);
                            if (++read >= minRecords && System.Diagnostics.Stopwatch.GetTimestamp() >= stopAt)
                                return ReadProgress.Paused;
                            break;

                        default:
                            // Only white space may follow, which only the final block can tell.
                            if (!isFinalBlock)
                                return ReadProgress.NeedsMore;
                            if (reader.Read())
                                throw new JsonException("A server message must be one JSON object with nothing after it.");
                            phase = Phase.Done;
                            return ReadProgress.Done;
                    }
                }
            }
            catch (MoreBytesNeeded)
            {
                // Back to the last point a slice may end at; the cut token is read again with more bytes.
                PlayerCount = savedPlayerCount;
                HasPlayers = savedHasPlayers;
                return ReadProgress.NeedsMore;
            }
        }

        private void ReadMember(ref Utf8JsonReader reader, int start)
        {
            var field = MessageField(ref reader);
            Next(ref reader);
            switch (field)
            {
                case 1:
                    Type = ReadText(ref reader);
                    IsWelcome = Type == "welcome";
                    break;
                case 2:
                    PlayerId = ReadInt32(ref reader);
                    break;
                case 3:
                    SnapshotSequence = ReadInt64(ref reader);
                    break;
                case 4:
                    if (reader.TokenType == JsonTokenType.Null)
                    {
                        HasPlayers = false;
                        PlayerCount = 0;
                        break;
                    }
                    if (reader.TokenType != JsonTokenType.StartArray)
                        throw new JsonException("The players member must be an array.");
                    // The last of duplicate lists wins: a new one starts empty.
                    HasPlayers = true;
                    PlayerCount = 0;
                    Save(ref reader, start, Phase.Players);
                    return;
                default:
                    Skip(ref reader);
                    break;
            }
            Save(ref reader, start, Phase.Members);
        }

        /// <summary>Remembers a point the next slice may start at.</summary>
        private void Save(ref Utf8JsonReader reader, int start, Phase next)
        {
            phase = next;
            offset = start + (int)reader.BytesConsumed;
            state = reader.CurrentState;
            savedPlayerCount = PlayerCount;
            savedHasPlayers = HasPlayers;
        }

        private PlayerData NextRecord()
        {
            if (PlayerCount == records.Length)
                Array.Resize(ref records, records.Length * 2);
            var record = records[PlayerCount] ??= new PlayerData();
            PlayerCount++;
            Reset(record);
            return record;
        }

        private static void Reset(PlayerData p)
        {
            p.id = 0;
            p.name = null;
            p.appearance = null;
            p.moveSequence = 0;
            p.x = p.y = p.z = 0f;
            p.vx = p.vy = p.vz = 0f;
            p.grounded = false;
            p.jump = 0;
            p.relax = 0;
            p.hasSavedPose = false;
            p.cameraX = p.cameraY = p.cameraZ = 0f;
            p.forwardX = p.forwardY = p.forwardZ = 0f;
        }

        private void ReadPlayer(ref Utf8JsonReader reader, PlayerData p)
        {
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject)
                    return;
                var field = PlayerField(ref reader);
                Next(ref reader);
                switch (field)
                {
                    case PlayerMember.Id: p.id = ReadInt32(ref reader); break;
                    case PlayerMember.Name: p.name = ReadText(ref reader); break;
                    case PlayerMember.Appearance: p.appearance = ReadText(ref reader); break;
                    case PlayerMember.MoveSequence: p.moveSequence = ReadInt32(ref reader); break;
                    case PlayerMember.X: p.x = ReadSingle(ref reader); break;
                    case PlayerMember.Y: p.y = ReadSingle(ref reader); break;
                    case PlayerMember.Z: p.z = ReadSingle(ref reader); break;
                    case PlayerMember.Vx: p.vx = ReadSingle(ref reader); break;
                    case PlayerMember.Vy: p.vy = ReadSingle(ref reader); break;
                    case PlayerMember.Vz: p.vz = ReadSingle(ref reader); break;
                    case PlayerMember.Grounded: p.grounded = ReadBool(ref reader); break;
                    case PlayerMember.Jump: p.jump = ReadInt32(ref reader); break;
                    case PlayerMember.Relax: p.relax = ReadInt32(ref reader); break;
                    case PlayerMember.HasSavedPose: p.hasSavedPose = ReadBool(ref reader); break;
                    case PlayerMember.CameraX: p.cameraX = ReadSingle(ref reader); break;
                    case PlayerMember.CameraY: p.cameraY = ReadSingle(ref reader); break;
                    case PlayerMember.CameraZ: p.cameraZ = ReadSingle(ref reader); break;
                    case PlayerMember.ForwardX: p.forwardX = ReadSingle(ref reader); break;
                    case PlayerMember.ForwardY: p.forwardY = ReadSingle(ref reader); break;
                    case PlayerMember.ForwardZ: p.forwardZ = ReadSingle(ref reader); break;
                    default: Skip(ref reader); break;
                }
            }
        }

        private void Next(ref Utf8JsonReader reader)
        {
            if (!reader.Read())
                throw final ? new JsonException("The server message ends too early.") : new MoreBytesNeeded();
        }

        private void Skip(ref Utf8JsonReader reader)
        {
            if (!reader.TrySkip())
                throw final ? new JsonException("The server message ends too early.") : new MoreBytesNeeded();
        }

        /// <summary>The bytes so far end inside a token or value; never escapes <see cref="Continue"/>.</summary>
        private sealed class MoreBytesNeeded : Exception
        {
        }

        private int MessageField(ref Utf8JsonReader reader)
        {
            var name = NameOf(ref reader);
            if (name.SequenceEqual("type"u8)) return 1;
            if (name.SequenceEqual("playerId"u8)) return 2;
            if (name.SequenceEqual("snapshotSequence"u8)) return 3;
            if (name.SequenceEqual("players"u8)) return 4;
            return 0;
        }

        private enum PlayerMember
        {
            Unknown, Id, Name, Appearance, MoveSequence, X, Y, Z, Vx, Vy, Vz, Grounded, Jump, Relax, HasSavedPose,
            CameraX, CameraY, CameraZ, ForwardX, ForwardY, ForwardZ,
        }

        private PlayerMember PlayerField(ref Utf8JsonReader reader)
        {
            var name = NameOf(ref reader);
            // By length first: most members are told apart by one comparison.
            return name.Length switch
            {
                1 => name[0] switch { (byte)'x' => PlayerMember.X, (byte)'y' => PlayerMember.Y, (byte)'z' => PlayerMember.Z, _ => PlayerMember.Unknown },
                2 => name.SequenceEqual("id"u8) ? PlayerMember.Id
                    : name.SequenceEqual("vx"u8) ? PlayerMember.Vx
                    : name.SequenceEqual("vy"u8) ? PlayerMember.Vy
                    : name.SequenceEqual("vz"u8) ? PlayerMember.Vz : PlayerMember.Unknown,
                4 => name.SequenceEqual("name"u8) ? PlayerMember.Name
                    : name.SequenceEqual("jump"u8) ? PlayerMember.Jump : PlayerMember.Unknown,
                5 => name.SequenceEqual("relax"u8) ? PlayerMember.Relax : PlayerMember.Unknown,
                7 => name.SequenceEqual("cameraX"u8) ? PlayerMember.CameraX
                    : name.SequenceEqual("cameraY"u8) ? PlayerMember.CameraY
                    : name.SequenceEqual("cameraZ"u8) ? PlayerMember.CameraZ : PlayerMember.Unknown,
                8 => name.SequenceEqual("grounded"u8) ? PlayerMember.Grounded
                    : name.SequenceEqual("forwardX"u8) ? PlayerMember.ForwardX
                    : name.SequenceEqual("forwardY"u8) ? PlayerMember.ForwardY
                    : name.SequenceEqual("forwardZ"u8) ? PlayerMember.ForwardZ : PlayerMember.Unknown,
                10 => name.SequenceEqual("appearance"u8) ? PlayerMember.Appearance : PlayerMember.Unknown,
                12 => name.SequenceEqual("moveSequence"u8) ? PlayerMember.MoveSequence
                    : name.SequenceEqual("hasSavedPose"u8) ? PlayerMember.HasSavedPose : PlayerMember.Unknown,
                _ => PlayerMember.Unknown,
            };
        }

        /// <summary>The member name as unescaped UTF-8; a name too long for any known member reads as empty.</summary>
        private ReadOnlySpan<byte> NameOf(ref Utf8JsonReader reader)
        {
            if (!reader.ValueIsEscaped)
                return reader.ValueSpan;
            // An escaped name is unescaped into a scratch buffer; unescaping never lengthens it.
            if (reader.ValueSpan.Length > nameScratch.Length)
                return ReadOnlySpan<byte>.Empty;
            var written = reader.CopyString(nameScratch);
            return nameScratch.AsSpan(0, written);
        }

        private string? ReadText(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("Expected a string.");
            // The unescaped text never has more UTF-16 units than the raw value has bytes.
            var bound = reader.ValueSpan.Length;
            if (chars.Length < bound)
                chars = new char[Math.Max(bound, chars.Length * 2)];
            var length = reader.CopyString(chars);
            var span = chars.AsSpan(0, length);
            if (textLookup.TryGetValue(span, out var known))
                return known;
            if (texts.Count >= MaxCachedTexts)
                texts.Clear();
            var text = new string(span);
            texts.Add(text);
            return text;
        }

        private static int ReadInt32(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
                throw new JsonException("Expected a 32-bit integer.");
            return value;
        }

        private static long ReadInt64(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var value))
                throw new JsonException("Expected a 64-bit integer.");
            return value;
        }

        private static float ReadSingle(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value))
                throw new JsonException("Expected a number.");
            return value;
        }

        private static bool ReadBool(ref Utf8JsonReader reader) => reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new JsonException("Expected true or false."),
        };
    }
}
