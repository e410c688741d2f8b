/*
 * Wraps System.Text.Json so that faults in a content file surface as a ContentFileException. A
 * caller makes one for its file, calls Parse, checks an object's names with Fields, then takes
 * values out through the typed readers, which combine Required with a check of the value's kind.
 * The struct holds only the file name; the entry label comes from the caller with each call.
 */
using System.Text.Json;

namespace Island.Content.Characters;

/// <summary>
/// Checked reading of one content JSON file: every failure names the file, the entry and what is
/// wrong. Fields an entry does not know are refused too, so a misspelt optional field is not lost silently.
/// </summary>
internal readonly struct ContentJson(string file)
{
    public string File => file;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside conditional
    /// expressions.
    /// </summary>
    public ContentFileException Error(string entry, string problem) => new(file, entry, problem);

    /// <summary>
    /// The caller owns the returned document and must dispose it; its elements can't be read after
    /// that.
    /// </summary>
    public JsonDocument Parse(ReadOnlySpan<byte> utf8)
    {
        // Utf8JsonReader refuses a byte order mark, so it is cut off first.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            return JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            throw new ContentFileException(file, $"line {line}", "not valid JSON: " + e.Message, e);
        }
    }

    public void Fields(JsonElement obj, string entry, params string[] known)
    {
        // Comes first because EnumerateObject throws InvalidOperationException on anything but an
        // object.
        Expect(obj, JsonValueKind.Object, entry, "an object");
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw Error(entry, $"unknown field '{p.Name}' (expected {string.Join(", ", known.Select(k => "'" + k + "'"))})");
    }

    /// <summary>
    /// A field set to null counts as present; the kind check that follows in the typed readers
    /// refuses it.
    /// </summary>
    public JsonElement Required(JsonElement obj, string name, string entry) =>
        obj.TryGetProperty(name, out var value) ? value : throw Error(entry, $"missing field '{name}'");

    /// <summary>An enum value by its exact name only: no numbers, no other case, no "A, B" combinations.</summary>
    public static bool TryName<T>(string name, out T value) where T : struct, Enum
    {
        // Set up front because TryParse is skipped when the name check fails. That check is needed
        // since TryParse alone accepts "1" or "A, B".
        value = default;
        return System.Array.IndexOf(Enum.GetNames<T>(), name) >= 0 && Enum.TryParse(name, out value);
    }

    public static bool Has(JsonElement obj, string name) => obj.TryGetProperty(name, out _);

    public string Text(JsonElement obj, string name, string entry)
    {
        var value = Required(obj, name, entry);
        Expect(value, JsonValueKind.String, entry, "a text", name);
        var text = value.GetString()!;
        return string.IsNullOrWhiteSpace(text) ? throw Error(entry, $"field '{name}' is empty") : text;
    }

    public float Number(JsonElement obj, string name, string entry) => NumberValue(Required(obj, name, entry), entry, $"field '{name}'");

    public float NumberValue(JsonElement value, string entry, string what)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Error(entry, $"{what} must be a number, not {Kind(value)}");
        // GetSingle gives infinity for a number too large for a float, such as 1e39, so the range
        // check has to follow it.
        var f = value.GetSingle();
        return float.IsFinite(f) ? f : throw Error(entry, $"{what} is out of range");
    }

    public int Integer(JsonElement obj, string name, string entry)
    {
        var value = Required(obj, name, entry);
        // TryGetInt32 fails on 2.5 and on 3000000000, which exceeds int; the kind is tested first
        // because it throws on non-numbers.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
            throw Error(entry, $"field '{name}' must be a whole number, not {Kind(value)}");
        return i;
    }

    public bool Bool(JsonElement obj, string name, string entry)
    {
        var value = Required(obj, name, entry);
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(entry, $"field '{name}' must be true or false, not {Kind(value)}"),
        };
    }

    /// <summary>
    /// Checks the list only, not its items. Its name hides System.Array within this type, hence the
    /// full name used elsewhere.
    /// </summary>
    public JsonElement.ArrayEnumerator Array(JsonElement obj, string name, string entry)
    {
        var value = Required(obj, name, entry);
        Expect(value, JsonValueKind.Array, entry, "a list", name);
        return value.EnumerateArray();
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    public float[] Numbers(JsonElement value, int count, string entry, string what)
    {
        // The exact length lets callers index the result unchecked, as r[3] after asking for 4.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw Error(entry, $"{what} must be a list of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
            result[i++] = NumberValue(item, entry, what);
        return result;
    }

    public void Expect(JsonElement value, JsonValueKind kind, string entry, string expected, string? field = null)
    {
        if (value.ValueKind != kind)
            throw Error(entry, $"{(field is null ? "the entry" : $"field '{field}'")} must be {expected}, not {Kind(value)}");
    }

    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };
}
