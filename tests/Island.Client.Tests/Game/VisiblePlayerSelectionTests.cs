using System.Numerics;

namespace Island.Client.Tests.Game;

/// <summary>Which players get a character when the server lists more than the client shows.</summary>
public sealed class VisiblePlayerSelectionTests
{
    private static GameManager.PlayerData P(int id, float x, float z = 0f) => new() { id = id, x = x, z = z };

    /// <summary>Own player 1 at the origin; others at x = their distance.</summary>
    private static GameManager.PlayerData[] Line(params (int Id, float X)[] others) =>
        [P(1, 0f), .. others.Select(o => P(o.Id, o.X))];

    private static int[] Shown(VisiblePlayerSelection s, GameManager.PlayerData[] list) =>
        list.Select(p => p.id).Distinct().Where(s.IsShown).Order().ToArray();

    public static TheoryData<string, int, int, int[]> FirstChoices() => new()
    {
        // name, capacity, admissions, expected shown ids (own id 1 always, never counted)
        { "the nearest fill the places", 2, int.MaxValue, [1, 3, 5] },
        { "no place for others", 0, int.MaxValue, [1] },
        { "more places than players", 10, int.MaxValue, [1, 2, 3, 4, 5] },
        { "no limit", int.MaxValue, int.MaxValue, [1, 2, 3, 4, 5] },
        { "admissions limit one update", 10, 1, [1, 3] },
    };

    [Theory]
    [MemberData(nameof(FirstChoices))]
    public void The_first_list_gives_the_nearest_others_a_place_and_the_own_player_always_one(string name, int capacity, int admissions, int[] expected)
    {
        var s = new VisiblePlayerSelection();
        var list = Line((2, 30f), (3, 5f), (4, 50f), (5, 10f));
        s.Update(list, localPlayerId: 1, reference: null, capacity, admissions);
        Assert.True(expected.SequenceEqual(Shown(s, list)), name);
        Assert.Equal(5, s.RecordCount);
    }

    [Fact]
    public void Shown_players_keep_their_place_until_a_hidden_one_is_clearly_nearer_and_a_leaver_frees_one()
    {
        var s = new VisiblePlayerSelection();
        s.Update(Line((2, 10f), (3, 20f), (4, 30f)), 1, Vector3.Zero, capacity: 2);
        Assert.Equal([1, 2, 3], Shown(s, Line((2, 0), (3, 0), (4, 0))));

        // 4 comes a little nearer than 3: within the margin nobody is rebuilt.
        var closer = Line((2, 10f), (3, 20f), (4, 20f - VisiblePlayerSelection.SwapMargin / 2f));
        s.Update(closer, 1, Vector3.Zero, capacity: 2);
        Assert.Equal([1, 2, 3], Shown(s, closer));

        // 4 walks right up: it takes the place of the farthest shown player.
        var beside = Line((2, 10f), (3, 20f), (4, 1f));
        s.Update(beside, 1, Vector3.Zero, capacity: 2);
        Assert.Equal([1, 2, 4], Shown(s, beside));

        // 2 leaves: its place goes to 3, who is still listed.
        var left = Line((3, 20f), (4, 1f));
        s.Update(left, 1, Vector3.Zero, capacity: 2);
        Assert.Equal([1, 3, 4], Shown(s, left));
        Assert.False(s.IsShown(2));
        Assert.False(s.TryGetRecord(2, out _));
    }

    [Fact]
    public void Places_fill_over_several_updates_from_the_kept_records_and_swaps_stay_few()
    {
        var s = new VisiblePlayerSelection();
        var crowd = Enumerable.Range(2, 40).Select(id => P(id, id)).Prepend(P(1, 0f)).ToArray();
        s.Update(crowd, 1, null, capacity: 10, admissions: 4);
        Assert.Equal(5, s.ShownCount);
        Assert.True(s.HasWaiting(1, 10));
        while (s.HasWaiting(1, 10))
            Assert.InRange(s.Choose(1, null, 10, admissions: 4), 1, 4);
        Assert.Equal(Enumerable.Range(1, 11).ToArray(), Shown(s, crowd));

        // Everybody far away swaps places with ten newcomers right beside the own player: a few per update.
        var moved = crowd.Select(p => p.id == 1 ? p : P(p.id, p.id <= 11 ? 1000f + p.id : p.id - 11)).ToArray();
        Assert.Equal(VisiblePlayerSelection.SwapsPerUpdate, s.Update(moved, 1, null, capacity: 10));
        Assert.Equal(11, s.ShownCount);
    }

    [Fact]
    public void The_own_player_and_every_other_go_with_the_list_and_a_record_named_twice_counts_once()
    {
        var s = new VisiblePlayerSelection();
        s.Update(Line((2, 5f)), 1, null, capacity: 5);
        Assert.True(s.IsShown(1) && s.IsShown(2));

        s.Update([P(2, 5f), P(3, 6f), P(3, 7f)], 1, null, capacity: 5);
        Assert.False(s.IsShown(1));
        Assert.Equal(2, s.RecordCount);
        Assert.True(s.TryGetRecord(3, out var last) && last.x == 7f);

        s.Update([], 1, null, capacity: 5);
        Assert.Equal(0, s.ShownCount);
        Assert.Equal(0, s.RecordCount);
    }
}
