using System.Text;
using System.Text.Json;

namespace Island.Client.Tests.Game;

/// <summary>
/// The byte reader of server messages against the reflection reader of the same records (the
/// reference for every reading rule): same result for every valid text, an error for every invalid one.
/// </summary>
public sealed class ServerMessageReadingTests
{
    /// <summary>
    /// One player record with its numbers spelled in different ways: an exponent, a negative zero,
    /// plain integers for floats. Valid replaces the exact text "z":3e1 in it, so respelling that
    /// member here would silently turn the largest-float case into a plain copy.
    /// </summary>
    private const string Full =
        "{\"id\":7,\"name\":\"小岛\",\"appearance\":\"1,2,3\",\"moveSequence\":9,\"x\":1.5,\"y\":-2.25,\"z\":3e1,\"vx\":0.1,\"vy\":-0,\"vz\":6," +
        "\"grounded\":true,\"jump\":-4,\"relax\":9,\"hasSavedPose\":true,\"cameraX\":1,\"cameraY\":2,\"cameraZ\":3,\"forwardX\":0.5,\"forwardY\":0.25,\"forwardZ\":-1}";

    /// <summary>
    /// Every text here must deserialize to a non-null message, since the reference result is used
    /// without a null check. Some numbers sit on limits: 9007199254740993 is 2^53 + 1, which a
    /// detour through double would turn into ...992; 1e-50 is too small for a float and 1e39 too
    /// large, yet both are accepted.
    /// </summary>
    public static TheoryData<string> Valid() =>
    [
        "{\"type\":\"welcome\",\"playerId\":3,\"snapshotSequence\":9007199254740993,\"players\":[" + Full + "]}",
        "{\"type\":\"state\",\"snapshotSequence\":-5,\"players\":[]}",
        "{}",
        "{\"type\":\"Welcome\",\"playerId\":2}",
        "{\"type\":\"\\u0077elcome\",\"playerId\":2,\"players\":null}",
        "{\"type\":null,\"players\":[null,{\"id\":1},null,{\"id\":2,\"name\":null}]}",
        // Unknown members of every shape, at both levels, are passed over.
        "{\"extra\":{\"a\":[1,{\"b\":null}]},\"type\":\"state\",\"list\":[[],{}],\"players\":[{\"id\":4,\"colour\":{\"r\":1},\"tags\":[\"x\"],\"x\":2}],\"more\":true}",
        // Names are exact and case-sensitive; an escaped name is its unescaped text.
        "{\"Type\":\"welcome\",\"PLAYERID\":5,\"players\":[{\"\\u0069d\":8,\"ID\":9,\"Name\":\"no\",\"n\\u0061me\":\"yes\"}]}",
        // The last of duplicate members wins, also for the list itself.
        "{\"playerId\":1,\"playerId\":2,\"players\":[{\"id\":1}],\"players\":[{\"id\":5,\"id\":6,\"name\":\"a\",\"name\":\"b\"}]}",
        "{\"players\":[{\"id\":1,\"name\":\"\\\"<&>\\\\\\n\\ud83c\\udf34\",\"appearance\":\"\"}]}",
        " \r\n{\"type\" : \"state\" , \"players\" : [ { \"id\" : 2147483647 , \"jump\" : -2147483648 } ] }\t",
        Full.Replace("\"z\":3e1", "\"z\":3.4028235E+38").Insert(0, "{\"players\":[") + "]}",
        "{\"players\":[{\"id\":1,\"x\":1e-50,\"y\":0.30000001192092896,\"z\":-123456789012345678901234567890,\"vx\":1e39}]}",
    ];

    /// <summary>
    /// The numbers lie just past their types: 2147483648 is one above the largest int,
    /// 9223372036854775808 one above the largest long. 1e2 is refused for an int although its value
    /// is whole. Null is refused for a number or a flag, while Valid shows it allowed for the type,
    /// a name, the list and an entry of the list.
    /// </summary>
    public static TheoryData<string> Invalid() =>
    [
        "",
        "   ",
        "null",
        "[]",
        "5",
        "\"welcome\"",
        "{\"type\":\"state\"",
        "{} {}",
        "{}x",
        "{\"type\":5}",
        "{\"playerId\":\"3\"}",
        "{\"playerId\":1.5}",
        "{\"playerId\":1e2}",
        "{\"playerId\":2147483648}",
        "{\"playerId\":null}",
        "{\"snapshotSequence\":9223372036854775808}",
        "{\"players\":{}}",
        "{\"players\":[5]}",
        "{\"players\":[{\"id\":1,\"x\":\"1\"}]}",
        "{\"players\":[{\"id\":1,\"grounded\":1}]}",
        "{\"players\":[{\"id\":1,\"grounded\":null}]}",
        "{\"players\":[{\"id\":1,\"name\":5}]}",
        "{\"players\":[{\"id\":1}],}",
        "{\"type\":\"state\" /* note */}",
        "{'type':'state'}",
    ];

    [Theory]
    [MemberData(nameof(Valid))]
    public void Reads_every_valid_message_like_the_record_reader(string json)
    {
        var expected = JsonSerializer.Deserialize<GameManager.ServerMessage>(json, WireJson.Options)!;
        // One reader serves both readings, because leftovers can only show in a reader that has
        // been used before.
        var reader = new GameManager.ServerMessageReader();
        // Twice into the same records: nothing of the first reading may leak into the second.
        reader.Read(Encoding.UTF8.GetBytes(Full.Insert(0, "{\"type\":\"welcome\",\"playerId\":99,\"snapshotSequence\":77,\"players\":[") + "," + Full + "]}"));
        // For "{}" the reader must fall back from player 99, number 77 and two full records to
        // what the reference gives for an empty object.
        reader.Read(Encoding.UTF8.GetBytes(json));

        Assert.Equal(expected.type, reader.Type);
        Assert.Equal(expected.type == "welcome", reader.IsWelcome);
        Assert.Equal(expected.playerId, reader.PlayerId);
        Assert.Equal(expected.snapshotSequence, reader.SnapshotSequence);
        // A missing or null list must stay distinct from an empty one, although none of them
        // yields a record.
        Assert.Equal(expected.players is not null, reader.HasPlayers);
        // The reference keeps null entries and the byte reader skips them, so
        // [null,{"id":1},null,{"id":2}] must compare as two records.
        var listed = (expected.players ?? []).Where(p => p is not null).ToArray();
        Assert.Equal(Describe(listed), Describe(reader.Players.ToArray()));
    }

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Rejects_every_invalid_message_like_the_record_reader(string json)
    {
        // Deserialize returns null for the text "null" instead of throwing, so the lambda throws
        // in its place to count that as a rejection.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<GameManager.ServerMessage>(json, WireJson.Options) ?? throw new JsonException("null"));
        Assert.ThrowsAny<JsonException>(() => new GameManager.ServerMessageReader().Read(Encoding.UTF8.GetBytes(json)));
    }

    [Theory]
    [MemberData(nameof(Valid))]
    public void Reading_in_slices_gives_the_records_of_reading_whole(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var whole = new GameManager.ServerMessageReader();
        whole.Read(bytes);
        // The whole reading serves as the expected value here because the first test already holds
        // it against the reference.
        var expected = Snapshot(whole);

        // A slice after every record, over the whole message.
        var reader = new GameManager.ServerMessageReader();
        // Begin starts a new message; the Continue calls after it carry on from where the last one
        // stopped.
        reader.Begin();
        var slices = 0;
        while (reader.Continue(bytes, isFinalBlock: true, minRecords: 1, stopAt: 0) != GameManager.ReadProgress.Done)
            slices++;
        // The call that returns Done is not counted. Two records therefore need at least three
        // calls, as the slice that ends on the last record does not also finish the message.
        Assert.True(slices >= whole.PlayerCount, $"{slices} slices for {whole.PlayerCount} records");
        Assert.Equal(expected, Snapshot(reader));

        // The bytes cut once at every place, and fed one more byte at a time.
        for (var cut = 0; cut <= bytes.Length; cut++)
        {
            // The cut also falls inside escapes, numbers and multi-byte characters. The second
            // call gets all bytes from the start again, not just the rest, so the reader itself
            // must remember how far it came.
            reader.Begin();
            // Even with cut at the full length this is not Done: until isFinalBlock is true, more
            // text could follow and make the message invalid.
            Assert.NotEqual(GameManager.ReadProgress.Done, reader.Continue(bytes.AsSpan(0, cut), isFinalBlock: false, int.MaxValue, long.MaxValue));
            Assert.Equal(GameManager.ReadProgress.Done, reader.Continue(bytes, isFinalBlock: true, int.MaxValue, long.MaxValue));
            Assert.Equal(expected, Snapshot(reader));
        }
        reader.Begin();
        // With no limit on records or time, missing input is the only reason left to stop, so the
        // answer must be exactly NeedsMore, for the empty span too.
        for (var end = 0; end <= bytes.Length; end++)
            Assert.Equal(GameManager.ReadProgress.NeedsMore, reader.Continue(bytes.AsSpan(0, end), isFinalBlock: false, int.MaxValue, long.MaxValue));
        Assert.Equal(GameManager.ReadProgress.Done, reader.Continue(bytes, isFinalBlock: true, int.MaxValue, long.MaxValue));
        Assert.Equal(expected, Snapshot(reader));
    }

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Reading_in_slices_rejects_every_invalid_message(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new GameManager.ServerMessageReader();
        Assert.ThrowsAny<JsonException>(() =>
        {
            // All calls share one lambda because the error may surface in any of them. A bad value
            // can fail while the bytes still grow, but a text that merely breaks off, such as
            // {"type":"state", fails only once the block is declared final.
            reader.Begin();
            for (var end = 0; end <= bytes.Length; end++)
                reader.Continue(bytes.AsSpan(0, end), isFinalBlock: false, minRecords: 1, stopAt: 0);
            // If the reader accepted the text, this loop would end at Done and the assertion would
            // fail for want of an exception.
            while (reader.Continue(bytes, isFinalBlock: true, minRecords: 1, stopAt: 0) != GameManager.ReadProgress.Done)
            {
            }
        });
    }

    [Theory]
    // The members before the list tell a state with a list, and its number as given there.
    [InlineData("{\"type\":\"state\",\"snapshotSequence\":7,\"players\":[{\"id\":1}]}", true, 7L)]
    [InlineData("{\"snapshotSequence\":-2,\"extra\":{\"a\":[1]},\"type\":\"s\",\"players\":[]}", true, -2L)]
    [InlineData("{\"type\":\"state\",\"snapshotSequence\":4,\"players\":[", true, 4L)]
    [InlineData("{\"t\\u0079pe\":\"state\",\"snapshotSequence\":3,\"players\":[]}", true, 3L)]
    // No number before the list (it may come after it, or be missing): the number is not known yet.
    [InlineData("{\"type\":\"state\",\"players\":[", false, 0L)]
    [InlineData("{\"type\":\"state\",\"players\":[],\"snapshotSequence\":9}", false, 0L)]
    // A "welcome", no type before the list, a list that is not an array, no list, or no object: not known to be a state.
    [InlineData("{\"type\":\"welcome\",\"players\":[]}", false, 0L)]
    [InlineData("{\"type\":\"\\u0077elcome\",\"players\":[]}", false, 0L)]
    [InlineData("{\"players\":[],\"type\":\"state\"}", false, 0L)]
    [InlineData("{\"type\":\"state\",\"players\":null}", false, 0L)]
    [InlineData("{\"type\":\"state\",\"snapshotSequence\":1}", false, 1L)]
    [InlineData("{\"type\":5,\"players\":[]}", false, 0L)]
    [InlineData("{\"type\":\"state\",\"snapshotSequence\":1.5,\"players\":[]}", false, 0L)]
    [InlineData("[{\"type\":\"state\",\"players\":[]}]", false, 0L)]
    [InlineData("{\"type\" \"state\"", false, 0L)]
    public void The_members_before_the_list_tell_a_state(string json, bool isState, long sequence)
    {
        // Peeking goes no further than the opening of the list, so a text that breaks off right
        // after "players":[ still counts as a state. Malformed text before it gives false, not an
        // exception.
        Assert.Equal(isState, GameManager.ServerMessageReader.TryPeekState(Encoding.UTF8.GetBytes(json), out var read));
        // The number has a meaning only on success; the sequence given in the rows that expect
        // false is not compared.
        if (isState)
            Assert.Equal(sequence, read);
    }

    [Fact]
    public void Texts_seen_before_come_back_as_the_same_strings()
    {
        var reader = new GameManager.ServerMessageReader();
        reader.Read("{\"players\":[{\"id\":1,\"name\":\"甲\",\"appearance\":\"1,2\"},{\"id\":2,\"name\":\"乙\"}]}"u8);
        // The strings are held aside because the next Read refills reader.Players.
        var (name, look) = (reader.Players[0].name, reader.Players[0].appearance);
        // Another order, an escaped spelling of the same text: still the same objects.
        reader.Read("{\"players\":[{\"id\":2,\"name\":\"乙\"},{\"id\":1,\"name\":\"\\u7532\",\"appearance\":\"1,2\"}]}"u8);
        // Player 1 is now second in the list, so a match by position would fail here. Assert.Same
        // compares references; equal text in a new string is not enough.
        Assert.Same(name, reader.Players[1].name);
        Assert.Same(look, reader.Players[1].appearance);
    }

    private static string Snapshot(GameManager.ServerMessageReader reader) =>
        $"{reader.Type}|{reader.IsWelcome}|{reader.PlayerId}|{reader.SnapshotSequence}|{reader.HasPlayers}|" + string.Join(";", Describe(reader.Players.ToArray()));

    /// <summary>
    /// Walks the public fields by reflection, so a field added to PlayerData is compared without a
    /// change here. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string[] Describe(GameManager.PlayerData[] players) =>
        players.Select(p => string.Join('|', typeof(GameManager.PlayerData).GetFields()
            .Select(f => f.Name + "=" + Convert.ToString(f.GetValue(p), System.Globalization.CultureInfo.InvariantCulture)))).ToArray();
}
