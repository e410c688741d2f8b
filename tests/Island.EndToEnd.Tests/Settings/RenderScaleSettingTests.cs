/*
 * Loads the settings from command-line arguments and checks which render scales are accepted, both
 * limits included.
 */
using Island.App;

namespace Island.EndToEnd.Tests.Settings;

public sealed class RenderScaleSettingTests
{
    /// <summary>
    /// The null row passes no argument at all and so tests the default.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("0.75", 0.75f)]
    [InlineData("1", 1f)]
    public void Render_scale_defaults_to_full_resolution_and_takes_a_share_from_half_to_one(string? value, float expected)
    {
        var args = value is null ? Array.Empty<string>() : new[] { "--render-scale", value };
        Assert.Equal(expected, AppSettings.Load(args, AppContext.BaseDirectory).RenderScale);
    }

    /// <summary>
    /// NaN needs its own row: it compares false with both limits, so a plain "below or above" check
    /// would accept it.
    /// </summary>
    [Theory]
    [InlineData("0.4")]
    [InlineData("1.5")]
    [InlineData("0")]
    [InlineData("NaN")]
    public void Render_scale_outside_half_to_one_is_refused(string value) =>
        Assert.Throws<ArgumentException>(() => AppSettings.Load(["--render-scale", value], AppContext.BaseDirectory));
}
