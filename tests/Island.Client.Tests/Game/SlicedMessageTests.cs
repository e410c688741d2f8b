using System.Globalization;
using System.Text;
using System.Text.Json;
using Island.Engine;

namespace Island.Client.Tests.Game;

/// <summary>
/// Big messages through the frame's pump, read a slice per frame (32 records here, the least a
/// slice reads) and applied whole once read, on a headless host stepped frame by frame.
/// </summary>
public sealed class SlicedMessageTests : LoadedWorldTests
{
    private static int FramesFor(int records) => (records + GameManager.MinRecordsPerSlice - 1) / GameManager.MinRecordsPerSlice;

    /// <summary>
    /// A message listing players 1 to <paramref name="players"/>; its type and number after the list when
    /// <paramref name="headerLast"/>, only its number after it when <paramref name="sequenceLast"/>.
    /// </summary>
    private static string Message(string type, long sequence, int players, bool headerLast = false, string? lastRecord = null, bool sequenceLast = false)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new StringBuilder("\"players\":[");
        for (var id = 1; id <= players; id++)
            list.Append(inv, $"{(id > 1 ? "," : "")}{{\"id\":{id},\"name\":\"P{id}\",\"x\":{id % 40},\"y\":2,\"z\":{id / 40}}}");
        if (lastRecord is not null)
            list.Append(',').Append(lastRecord);
        list.Append(']');
        var header = $"\"type\":\"{type}\",\"playerId\":1,\"snapshotSequence\":{sequence}";
        if (sequenceLast)
            return "{" + $"\"type\":\"{type}\",\"playerId\":1," + list + $",\"snapshotSequence\":{sequence}" + "}";
        return "{" + (headerLast ? list + "," + header : header + "," + list) + "}";
    }

    private void Queue(string json) => manager.QueueReceived(Encoding.UTF8.GetBytes(json));

    /// <summary>Joined as player 1, alone; from now on every message is read in slices, as fast as allowed.</summary>
    private void JoinAndSlice()
    {
        Queue(Message("welcome", 1, 1));
        engine.Host.Step();
        Assert.True(manager.IsLocalPlayerReady);
        manager.wholeReadBytes = 0;
        manager.readSliceSeconds = 0;
    }

    private int StepUntilRead(int limit = 100)
    {
        var frames = 0;
        do
        {
            engine.Host.Step();
            frames++;
        }
        while ((manager.IsReadingMessage || manager.QueuedMessageCount > 0) && frames < limit);
        Assert.False(manager.IsReadingMessage);
        return frames;
    }

    [Fact]
    public void A_big_state_is_read_over_several_frames_and_changes_the_world_only_in_the_frame_it_is_read_to_its_end()
    {
        JoinAndSlice();
        Queue(Message("state", 2, 200));

        for (var frame = 1; frame < FramesFor(200); frame++)
        {
            engine.Host.Step();
            Assert.True(manager.IsReadingMessage, $"frame {frame}");
            Assert.Equal(1, manager.ListedPlayerCount);
            Assert.Equal(1, manager.PlayerViewCount);
        }
        engine.Host.Step();
        Assert.False(manager.IsReadingMessage);
        Assert.Equal(200, manager.ListedPlayerCount);
        Assert.True(manager.PlayerViewCount > 1);
        Assert.True(manager.IsLocalPlayerReady);
    }

    [Fact]
    public void A_small_message_is_still_read_and_applied_in_the_frame_that_takes_it()
    {
        Queue(Message("welcome", 1, 1));
        engine.Host.Step();
        Queue(Message("state", 2, 300));
        engine.Host.Step();
        Assert.False(manager.IsReadingMessage);
        Assert.Equal(300, manager.ListedPlayerCount);
    }

    [Theory]
    // The later state replaces the earlier one, which is passed over unread.
    [InlineData("state 5 100", "state 6 150", 150, true)]
    [InlineData("state 0 100", "state 0 150", 150, true)]
    [InlineData("state 0 100", "state 3 150", 150, true)]
    [InlineData("state 5 100", "state 6 2", 2, true)]
    // Read both, in order: the later one is stale and dropped, as when read whole.
    [InlineData("state 7 100", "state 6 150", 100, false)]
    [InlineData("state 5 100", "state 4 2", 100, false)]
    [InlineData("state 5 100", "state 5 150", 100, false)]
    // A positive number that the later one does not pass: the greatest applied number must end as it would.
    [InlineData("state 5 100", "state 0 150", 150, false)]
    // Type and number after the list are not looked at: the earlier one is read whole, and the later is stale.
    [InlineData("state 9 100 last", "state 8 150", 100, false)]
    // A number after the list is not known before reading: 10 is read, and the stale 9 behind it dropped.
    [InlineData("state 10 100 seqlast", "state 9 150", 100, false)]
    // Unordered, but the one behind it is stale (the welcome applied 1): skipping would lose both.
    [InlineData("state 0 100", "state 1 150", 100, false)]
    public void A_message_waiting_behind_a_big_one_is_applied_after_it_unless_it_replaces_it(string first, string second, int listed, bool passedOver)
    {
        JoinAndSlice();
        var (a, b) = (Parse(first), Parse(second));
        Queue(a.Json);
        Queue(b.Json);

        var frames = StepUntilRead();

        Assert.Equal(listed, manager.ListedPlayerCount);
        // Passed over: only the later one's slices were read.
        var expected = passedOver ? FramesFor(b.Players) : FramesFor(a.Players) + FramesFor(b.Players) - 1;
        Assert.InRange(frames, expected, expected + 1);
    }

    private static (string Json, int Players) Parse(string step)
    {
        var parts = step.Split(' ');
        var players = int.Parse(parts[2], CultureInfo.InvariantCulture);
        var layout = parts.Length > 3 ? parts[3] : "";
        return (Message(parts[0], long.Parse(parts[1], CultureInfo.InvariantCulture), players, headerLast: layout == "last", sequenceLast: layout == "seqlast"), players);
    }

    [Fact]
    public void A_big_welcome_is_never_passed_over()
    {
        manager.wholeReadBytes = 0;
        manager.readSliceSeconds = 0;
        Queue(Message("welcome", 1, 100));
        Queue(Message("state", 2, 150));
        StepUntilRead();
        Assert.True(manager.IsConnected);
        Assert.Equal(150, manager.ListedPlayerCount);
    }

    [Fact]
    public void An_error_found_late_in_a_big_message_fails_its_frame_like_a_whole_read_and_the_next_message_is_applied()
    {
        JoinAndSlice();
        // An unordered state behind it: the bad one is not passed over for it.
        Queue(Message("state", 2, 100, lastRecord: "{\"id\":101,\"x\":\"far\"}"));
        Queue(Message("state", 0, 5));

        var frames = 0;
        while (!engine.Log.OfLevel(LogLevel.Exception).Any() && frames++ < 100)
        {
            Assert.Equal(1, manager.ListedPlayerCount);
            engine.Host.Step();
        }
        Assert.Equal(FramesFor(101), frames);
        Assert.IsAssignableFrom<JsonException>(Assert.Single(engine.Log.OfLevel(LogLevel.Exception)).Exception);
        Assert.Equal(1, manager.ListedPlayerCount);
        Assert.False(manager.IsReadingMessage);

        // The frame after goes on with what waits.
        engine.Host.Step();
        Assert.Equal(5, manager.ListedPlayerCount);
        Assert.Single(engine.Log.OfLevel(LogLevel.Exception));
    }

    [Fact]
    public void A_message_half_read_when_the_world_is_left_is_dropped()
    {
        JoinAndSlice();
        Queue(Message("state", 2, 200));
        engine.Host.Step();
        Assert.True(manager.IsReadingMessage);

        manager.ClearAuthenticatedSession();
        Assert.False(manager.IsReadingMessage);
        for (var i = 0; i < FramesFor(200) + 2; i++)
            engine.Host.Step();
        Assert.Equal(0, manager.ListedPlayerCount);
        Assert.Equal(0, manager.PlayerViewCount);
        Assert.Empty(engine.Log.OfLevel(LogLevel.Exception));
    }
}
