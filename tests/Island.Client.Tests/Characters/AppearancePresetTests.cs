/*
 * Checks the table of 120 appearance presets, numbered from 1, against the item counts of the
 * shipped character. Texts are split with SelectAppearance.ParseAppearance, whose 19 entries are
 * indexed by PartsType. Lookup goes both ways, from number to text and from exact text back to
 * number, with 0 for a text that is no preset. Only static members are used, so no engine is
 * created.
 */
using Island.Content.Characters;

namespace Island.Client.Tests.Characters;

public sealed class AppearancePresetTests
{
    // Items per group of the shipped character: every preset must fit.
    private static readonly int[] ItemCounts = CharacterFixture.ShippedCounts;

    [Fact]
    public void The_table_holds_120_distinct_canonical_strings_that_fit_the_shipped_character()
    {
        var all = CharacterAppearancePresets.Appearances;
        Assert.Equal(120, CharacterAppearancePresets.Count);
        Assert.Equal(120, all.Count);
        Assert.Equal(120, all.Distinct(StringComparer.Ordinal).Count());

        // Starts at -1 so that a type no preset wears stays there; in the final comparison these
        // are positions 3, 7, 10 and 18.
        var highest = Enumerable.Repeat(-1, 19).ToArray();
        foreach (var text in all)
        {
            var values = SelectAppearance.ParseAppearance(text);
            // Joining the parsed values must give back the same text, which rules out spaces, plus
            // signs, leading zeros and a wrong number of entries. Lookup by text depends on this
            // single spelling.
            Assert.Equal(text, string.Join(",", values));
            for (var t = 0; t < 19; t++)
            {
                Assert.InRange(values[t], -1, ItemCounts[t] - 1);
                highest[t] = Math.Max(highest[t], values[t]);
            }
            // Face and Body have no empty choice on the shipped character, so their -1 is replaced
            // by 0 once a preset is applied there.
            foreach (var never in new[] { PartsType.HairAcc, PartsType.Bracelet, PartsType.Face, PartsType.Body })
                Assert.Equal(-1, values[(int)never]);
            foreach (var always in new[] { PartsType.Eyes, PartsType.Brows, PartsType.Mouth })
                Assert.True(values[(int)always] >= 0, text);
        }
        // Every group's last item is worn by some preset.
        Assert.Equal([19, 11, 21, -1, 18, 10, 31, -1, 3, 27, -1, 67, 70, 53, 17, 49, 31, 17, -1], highest);
    }

    [Theory]
    [InlineData(1, "-1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,-1")]
    [InlineData(6, "-1,2,3,-1,6,1,-1,-1,-1,0,-1,3,5,5,-1,3,0,-1,-1")]
    [InlineData(8, "0,6,5,-1,-1,3,-1,-1,-1,3,-1,5,6,7,-1,5,-1,-1,-1")]
    [InlineData(120, "0,4,2,-1,6,1,-1,-1,-1,6,-1,-1,6,21,-1,47,-1,-1,-1")]
    public void Fixed_presets_read_back_by_number(int number, string text)
    {
        Assert.Equal(text, CharacterAppearancePresets.GetAppearance(number));
        Assert.True(CharacterAppearancePresets.TryGetAppearance(number, out var found));
        Assert.Equal(text, found);
        Assert.Equal(number, CharacterAppearancePresets.FindPresetNumber(text));
    }

    /// <summary>
    /// 0 and 121 sit just outside the range. The throwing getter reports the offending number,
    /// while the Try form returns false with an empty string and not null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(121)]
    [InlineData(int.MinValue)]
    public void Numbers_outside_the_table_are_refused(int number)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => CharacterAppearancePresets.GetAppearance(number));
        Assert.Equal("presetNumber", error.ParamName);
        Assert.Equal(number, error.ActualValue);
        // The framework appends the parameter name and actual value to the message, so only its
        // beginning is compared.
        Assert.StartsWith("Preset number must be between 1 and 120.", error.Message);

        Assert.False(CharacterAppearancePresets.TryGetAppearance(number, out var appearance));
        Assert.Equal(string.Empty, appearance);
    }

    /// <summary>
    /// Going from number to text and back also proves that no two presets share a text, since the
    /// earlier one would be found for both.
    /// </summary>
    [Fact]
    public void Every_preset_is_recognised_by_its_exact_text_only()
    {
        for (var n = 1; n <= CharacterAppearancePresets.Count; n++)
            Assert.Equal(n, CharacterAppearancePresets.FindPresetNumber(CharacterAppearancePresets.GetAppearance(n)));

        var seven = CharacterAppearancePresets.GetAppearance(7);
        Assert.Equal(7, CharacterAppearancePresets.FindPresetNumber("0,3,5,-1,-1,2,-1,-1,-1,3,-1,4,5,6,-1,4,-1,-1,-1"));
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber(seven + " "));
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber(" " + seven));
        // Replaces the leading 0 by +0, which parses to the same values, yet it is not recognised:
        // the comparison is on text and not on parsed entries.
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber("+0" + seven[1..]));
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber(null));
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber(""));
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber(" \t "));
    }
}
