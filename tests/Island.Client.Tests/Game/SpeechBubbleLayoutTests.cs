/*
 * Checks the two rules for speech bubbles in a crowded view: Declutter picks which of the bubbles,
 * given nearest first, are shown, and UnitsPerPixel sizes a bubble by its distance.
 */
using System.Numerics;

namespace Island.Client.Tests.Game;

public sealed class SpeechBubbleLayoutTests
{
    /// <summary>
    /// Each bubble is 200 wide and 60 high.
    /// </summary>
    private static Vector4 At(float x, float y) => new(x, y, 200f, 60f);

    /// <summary>
    /// Only shown bubbles block others: with bubbles at 0, 60 and 170, the third overlaps the
    /// held-back second by 110 - 20 = 90 but the first by only 30, so it shows.
    /// </summary>
    public static TheoryData<string, Vector4[], int, bool[]> Crowds() => new()
    {
        { "apart, all show", [At(0, 0), At(400, 0), At(0, 200)], 8, [true, true, true] },
        { "a farther one right behind a nearer one waits", [At(0, 0), At(20, 10), At(600, 0)], 8, [true, false, true] },
        { "a small overlap is fine", [At(0, 0), At(150, 40)], 8, [true, true] },
        { "covered only by one that is itself held back, it shows", [At(0, 0), At(60, 0), At(170, 0)], 8, [true, false, true] },
        { "behind the camera takes no room", [default, At(0, 0)], 8, [true, true] },
        { "no more than the limit, nearest first", [At(0, 0), At(300, 0), At(600, 0), At(900, 0)], 2, [true, true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Nearer_bubbles_win_where_they_crowd_the_view(string crowd, Vector4[] nearestFirst, int max, bool[] expected)
    {
        var shown = new bool[nearestFirst.Length];
        SpeechBubbleLayout.Declutter(nearestFirst, max, shown);
        Assert.True(expected.SequenceEqual(shown), crowd + ": " + string.Join(",", shown));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(16f, 2f)]
    [InlineData(40f, 2.5f)]
    public void Close_up_a_bubble_keeps_its_world_size_and_farther_away_it_grows_up_to_a_limit(float distance, float growth)
    {
        // The rows fit distance / 8 held between 1 and 2.5: 16 gives 2, and 40 would give 5 but
        // stops at 2.5.
        Assert.Equal(SpeechBubbleLayout.BaseUnitsPerPixel * growth, SpeechBubbleLayout.UnitsPerPixel(distance), 6);
        Assert.True(SpeechBubbleLayout.IsInRange(distance));
        Assert.False(SpeechBubbleLayout.IsInRange(SpeechBubbleLayout.MaxDistance + 1f));
    }
}
