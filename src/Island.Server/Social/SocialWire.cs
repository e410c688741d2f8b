using System.Buffers;
using System.Text.Json;
using Island.Server.Cluster;

namespace Island.Server.Social;

/// <summary>The social messages of the chat channel, server to client.</summary>
internal static class SocialWire
{
    public static string PresenceName(int state) => state switch { 2 => "island", 1 => "online", _ => "offline" };

    /// <summary>A friend's presence changed.</summary>
    public static byte[] Presence(string username, SocialPresence presence) => Write(json =>
    {
        json.WriteString("type", "presence");
        json.WriteString("username", username);
        json.WriteString("presence", PresenceName(presence.State));
        json.WriteNumber("instance", presence.InstanceId);
    });

    /// <summary>The world instance the player is in now (0: none).</summary>
    public static byte[] OwnIsland(long instance) => Write(json =>
    {
        json.WriteString("type", "island");
        json.WriteNumber("instance", instance);
    });

    /// <summary>The lists (friends, requests, blocks, unread counts) changed: fetch them again.</summary>
    public static byte[] ListsChanged() => Write(json => json.WriteString("type", "friends"));

    public static byte[] Whisper(long id, string from, string fromName, string to, string toName, string text, long time) => Write(json =>
    {
        json.WriteString("type", "whisper");
        json.WriteNumber("id", id);
        json.WriteString("from", from);
        json.WriteString("fromName", fromName);
        json.WriteString("to", to);
        json.WriteString("toName", toName);
        json.WriteString("text", text);
        json.WriteNumber("time", time);
    });

    /// <summary>One JSON object of a chat channel's message (the chat's own and the social ones).</summary>
    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Hosting.ServerJson.Encoder }))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
