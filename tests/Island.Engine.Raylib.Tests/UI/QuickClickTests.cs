using Island.Engine.Raylib.UI;

namespace Island.Engine.Raylib.Tests.UI;

/// <summary>When the X server's events make a click that the window library's button state never showed.</summary>
public sealed class QuickClickTests
{
    /// <summary>Per poll: the library's state ("d" down, "-" up) and the X events since the last poll ("P" press, "R" release).</summary>
    public static TheoryData<string, string[], bool[]> Polls() => new()
    {
        { "press and release between two frames", ["-PR", "-"], [true, false] },
        { "the release in the next poll", ["-P", "-R", "-"], [false, true, false] },
        { "the press seen by the state", ["dP", "-R", "-"], [false, false, false] },
        { "the state a poll late", ["-P", "d", "-R"], [false, false, false] },
        { "a release with no press", ["-R", "-"], [false, false] },
        { "two quick clicks a poll apart", ["-PR", "-PR"], [true, true] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void A_click_the_state_never_showed_is_delivered_once_when_its_release_arrives(string what, string[] polls, bool[] expected)
    {
        var clicks = new QuickClicks();
        var held = false;
        for (var i = 0; i < polls.Length; i++)
        {
            var p = polls[i];
            var down = p[0] == 'd';
            var got = clicks.Poll(MouseButton.Left, down, held, p.Count(c => c == 'P'), p.Count(c => c == 'R'));
            Assert.True(expected[i] == got, $"{what}: poll {i} gave {got}");
            held = down;
        }
    }

    [Fact]
    public void A_press_remembered_while_the_pointer_leaves_is_forgotten()
    {
        var clicks = new QuickClicks();
        Assert.False(clicks.Poll(MouseButton.Left, down: false, held: false, presses: 1, releases: 0));
        clicks.Clear();
        Assert.False(clicks.Poll(MouseButton.Left, down: false, held: false, presses: 0, releases: 1));
    }
}
