/*
 * Translates between the chat socket's UTF-8 JSON and the values GameChat works with. Each
 * outgoing method builds one complete message as a byte array for GameChat to send. Incoming text
 * goes through Parse, which chooses by the message's type and has Read fill a ChatEvent; GameChat
 * applies the events in list order. Missing or wrongly typed fields become empty text or 0, while
 * malformed JSON or a non-object root raises JsonException, which GameChat logs before taking the
 * next message.
 */
using System.Buffers;
using System.Text.Json;

namespace Island.Client;

/// <summary>The chat channel's JSON: client "say", "emote" and "whisper"; server "say", "emote", "history", "refused",
/// "whisper" (a private message, to both sides), "presence" (a friend's) and "friends" (the lists changed).</summary>
internal static class ChatWire
{
    public static byte[] Say(string text) => Write("say", "text", text);

    public static byte[] Emote(string animation) => Write("emote", "animation", animation);

    /// <summary>
    /// Written out in full because Write carries just one field besides the type; GameChat passes
    /// the account name as receiver, not the shown name.
    /// </summary>
    public static byte[] Whisper(string to, string text)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
        {
            json.WriteStartObject();
            json.WriteString("type", "whisper");
            json.WriteString("to", to);
            json.WriteString("text", text);
            json.WriteEndObject();
        }
        // Disposing the writer flushed its last bytes into the buffer; reading inside the using
        // block could miss them.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>One received message as a list of events (a "history" gives one per line); unknown types give none.</summary>
    public static IEnumerable<ChatEvent> Parse(string json)
    {
        // The document is disposed on return, so events must hold plain strings and numbers, never
        // a JsonElement.
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("A chat message must be a JSON object.");
        var type = Text(root, "type");
        var events = new List<ChatEvent>();
        switch (type)
        {
            case "say":
            case "emote":
            case "refused":
            case "whisper":
            case "presence":
            case "friends":
            case "island":
                events.Add(Read(root, type, history: false));
                break;
            case "history":
                // Two say lines and an emote give two events, marked as history so that GameChat
                // shows no bubbles for them.
                if (root.TryGetProperty("lines", out var lines) && lines.ValueKind == JsonValueKind.Array)
                    foreach (var line in lines.EnumerateArray())
                        if (line.ValueKind == JsonValueKind.Object && Text(line, "type") == "say")
                            events.Add(Read(line, "say", history: true));
                break;
        }
        return events;
    }

    /// <summary>
    /// A whisper names its sender in "from" and "fromName", other types in "username" and "name". A
    /// playerId outside the int range, such as 3000000000, becomes 0.
    /// </summary>
    private static ChatEvent Read(JsonElement e, string type, bool history) => new(
        type,
        e.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var value) ? value : 0,
        type == "whisper" ? Text(e, "fromName") : Text(e, "name"),
        Text(e, "text"),
        Text(e, "animation"),
        Number(e, "time"),
        history)
    {
        Username = type == "whisper" ? Text(e, "from") : Text(e, "username"),
        To = Text(e, "to"),
        ToName = Text(e, "toName"),
        Presence = Text(e, "presence"),
        Instance = Number(e, "instance"),
    };

    /// <summary>
    /// The kind is checked first because TryGetInt64 throws on a non-number; a fraction such as 1.5
    /// fails the conversion and gives 0.
    /// </summary>
    private static long Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out var n) ? n : 0;

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? string.Empty : string.Empty;

    private static byte[] Write(string type, string field, string value)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
        {
            json.WriteStartObject();
            json.WriteString("type", type);
            json.WriteString(field, value);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>One thing the chat server said.</summary>
internal readonly record struct ChatEvent(string Type, int PlayerId, string Name, string Text, string Animation, long Time, bool FromHistory)
{
    /// <summary>The speaker's (or a whisper's sender's, or a presence's friend's) user name.</summary>
    public string Username { get; init; } = "";
    public string To { get; init; } = "";
    public string ToName { get; init; } = "";
    public string Presence { get; init; } = "";
    public long Instance { get; init; }
}
