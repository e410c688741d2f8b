using System.Text.Json;

namespace Island.Server.Game;

/// <summary>The <c>snapshotSequence</c> of a server message's bytes, read from its first members. Instance state
/// messages reach a node as separate one-way grain calls, which the silo may run concurrently and therefore hand
/// over out of order (seen on a busy machine: 18, then 17); the node keeps the order by this number.</summary>
internal static class StateOrder
{
    /// <summary>The message's sequence, or null when it has none near the start (then it is passed on as it is).</summary>
    public static long? Read(ReadOnlySpan<byte> message)
    {
        var reader = new Utf8JsonReader(message);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var found = reader.ValueTextEquals("snapshotSequence"u8);
                if (!reader.Read())
                    return null;
                if (found)
                    return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var value) ? value : null;
                // The members before it are short scalars; a list means the sequence is not among the first ones.
                if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                    return null;
            }
        }
        catch (JsonException)
        {
        }

        return null;
    }
}
