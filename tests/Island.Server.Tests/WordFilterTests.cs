/*
 * Checks the chat word filter against a small word list, with one table of lines that must be
 * masked and one of lines that must come back unchanged. The test framework builds the class anew
 * for each row, so each row gets its own folder, list and filter, and Dispose removes the folder
 * afterwards.
 */
using Island.Server.Chat;
using Microsoft.Extensions.Logging.Abstractions;

namespace Island.Server.Tests;

public sealed class WordFilterTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("island-filter-").FullName;
    private readonly WordFilter filter;

    public WordFilterTests()
    {
        // The list is in place before the filter is given the folder. It mixes Latin words, Han
        // words and a two-word phrase, since word edges matter only for the Latin ones.
        File.WriteAllText(Path.Combine(folder, WordFilter.FileName), "# words\nass\nbadword\n傻瓜\n坏蛋\nbad guy\n");
        filter = new WordFilter(folder, NullLogger.Instance);
    }

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Separators inside a match are masked too, so "a s s" gives five marks, but combining accents
    /// add none.
    /// </summary>
    public static TheoryData<string, string> Evasions => new()
    {
        { "you ass", "you ＊＊＊" },
        { "ASS!", "＊＊＊!" },
        { "ａｓｓ", "＊＊＊" },                         // full-width
        { "a s s", "＊＊＊＊＊" },                     // spaces between the letters
        { "a.s.s", "＊＊＊＊＊" },
        { "a-s_s*", "＊＊＊＊＊*" },
        { "\u0430ss", "＊＊＊" },                      // Cyrillic а
        { "\u0430\u0455\u0455", "＊＊＊" },            // Cyrillic а and ѕ
        { "a\u0301s\u0308s", "＊＊＊" },               // combining accents
        { "ássss", "ássss" },                          // a longer word is another word
        { "BadWord", "＊＊＊＊＊＊＊" },
        { "b4dword b@dword", "b4dword b@dword" },
        { "bаdwоrd", "＊＊＊＊＊＊＊" },               // Cyrillic а and о
        { "BADW0RD", "＊＊＊＊＊＊＊" },               // zero for o
        { "a bad guy!", "a ＊＊＊＊＊＊＊!" },
        { "a badguy", "a ＊＊＊＊＊＊" },
        { "傻瓜", "＊＊" },
        { "你这个傻瓜啊", "你这个＊＊啊" },
        { "傻 瓜", "＊＊＊" },
        { "傻.瓜", "＊＊＊" },
        { "坏蛋ass坏蛋", "＊＊＊＊＊＊＊" },             // Han around a Latin word is a word edge
    };

    /// <summary>
    /// "was sad" holds the letters a, s, s in a row across the space, but the run starts inside a
    /// word, so it stays.
    /// </summary>
    public static TheoryData<string> InnocentLines => new()
    {
        "class passed assembly",
        "CLASS PASSED ASSEMBLY",
        "ｃｌａｓｓ",
        "the bass guitar, embassy, massage",
        "badwords and badworder",
        "bad guys",
        "傻",
        "瓜子很好吃",
        "was sad",
        "ß",
        "",
    };

    [Theory]
    [MemberData(nameof(Evasions))]
    public void A_listed_word_is_masked_however_it_is_written(string line, string shown) =>
        Assert.Equal(shown, filter.Apply(line));

    /// <summary>
    /// Compares with the line as typed, so full-width letters and capitals must not come back
    /// normalised.
    /// </summary>
    [Theory]
    [MemberData(nameof(InnocentLines))]
    public void Words_that_only_contain_a_listed_word_pass_untouched(string line) =>
        Assert.Equal(line, filter.Apply(line));
}
