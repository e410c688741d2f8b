/*
 * Checks how CSV text becomes an island grid. Parse is tested as a whole, first with text that
 * yields a grid and then with text that must throw, while ParseRows and RemoveTrailingEmptyRows
 * run one after the other to show which clean-up is not part of splitting rows. The last test
 * checks the bounds of GetCell.
 */
namespace Island.Client.Tests.IslandGeneration;

public sealed class IslandCsvLayoutTests
{
    // Rows are written as "|"-separated lines of "¦"-separated cells, so commas and quotes stay readable.
    public static TheoryData<string, string> Grids => new()
    {
        { "\uFEFFa,b\nc,d", "a¦b|c¦d" },
        { "a,b\r\nc,d\r\n", "a¦b|c¦d" },
        { "a\rb\n\nc", "a|b||c" },
        { "a\r\r\nb", "a||b" },
        { "a,b,", "a¦b¦" },
        { "a,b\nc,d\n\n , \n,,\n\n", "a¦b|c¦d" },
        { "\"x,\r\ny\"\"z\",b", "x,\r\ny\"z¦b" },
        { "\"a\"b,c", "ab¦c" },
        { "\"\",x", "¦x" },
        { " x ,\t y\u3000", "x¦y" },
        { "a;b\tc", "a;b\tc" },
        { "\" q \",\"\"\"\"", "q¦\"" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Parses_the_text_into_a_trimmed_rectangular_grid(string text, string expected)
    {
        var layout = IslandCsvLayout.Parse(text, "test.csv");

        // A blank expected row splits into one empty cell, so "a||b" means three rows of width
        // one. The width comes from the first row.
        var rows = expected.Split('|');
        Assert.Equal(rows.Length, layout.Height);
        Assert.Equal(rows[0].Split('¦').Length, layout.Width);
        for (var r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Split('¦');
            for (var c = 0; c < cells.Length; c++)
                Assert.Equal(cells[c], layout.GetCell(c, r));
        }
    }

    [Theory]
    [InlineData(null, "Island CSV 'Islands/a.csv' is empty.")]
    [InlineData("", "Island CSV 'Islands/a.csv' is empty.")]
    [InlineData(" \r\n\t\n", "Island CSV 'Islands/a.csv' is empty.")]
    [InlineData(" , ,\n,", "Island CSV 'Islands/a.csv' contains no cells.")]
    [InlineData("\"\"", "Island CSV 'Islands/a.csv' contains no cells.")]
    [InlineData("a,b,c\n\nd,e,f", "Island CSV 'Islands/a.csv' must be rectangular. Row 2 has 1 cells, expected 3.")]
    [InlineData("a,b\nc,d,e\nf", "Island CSV 'Islands/a.csv' must be rectangular. Row 2 has 3 cells, expected 2.")]
    [InlineData("a, \"b\"", "Island CSV 'Islands/a.csv' has an unexpected quote near character 4.")]
    [InlineData("\uFEFFab\"", "Island CSV 'Islands/a.csv' has an unexpected quote near character 4.")]
    [InlineData("\"a\"b\"", "Island CSV 'Islands/a.csv' has an unexpected quote near character 5.")]
    [InlineData("x\n\"abc,\ndef", "Island CSV 'Islands/a.csv' has an unterminated quoted cell.")]
    public void Malformed_text_fails_with_its_message(string? text, string message)
    {
        var failure = Assert.Throws<FormatException>(() => IslandCsvLayout.Parse(text, "Islands/a.csv"));
        Assert.Equal(message, failure.Message);
    }

    [Fact]
    public void Row_splitting_keeps_cells_untrimmed_and_blank_rows_before_the_last_filled_one()
    {
        var rows = IslandCsvLayout.ParseRows("\uFEFF a ,b\n\n c\n , \n", "x");
        Assert.Equal(new[] { new[] { " a ", "b" }, new[] { "" }, new[] { " c" }, new[] { " ", " " } }, rows.Select(r => r.ToArray()));

        // Shortens the same list in place. The last row holds two single spaces and still counts
        // as empty, while the blank second row stays because " c" follows it.
        IslandCsvLayout.RemoveTrailingEmptyRows(rows);
        Assert.Equal(new[] { new[] { " a ", "b" }, new[] { "" }, new[] { " c" } }, rows.Select(r => r.ToArray()));
    }

    [Theory]
    [InlineData(-1, -1, "column")]
    [InlineData(3, 0, "column")]
    [InlineData(0, -1, "row")]
    [InlineData(2, 2, "row")]
    public void Cells_outside_the_grid_name_the_offending_argument(int column, int row, string parameter)
    {
        var layout = IslandCsvLayout.Parse("a,b,c\nd,e,f", "x");
        // The column is checked before the row, so (-1, -1) names the column. Indexes start at
        // zero, so row 2 is already outside this grid of two rows.
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => layout.GetCell(column, row));
        Assert.Equal(parameter, failure.ParamName);
        Assert.Equal("f", layout.GetCell(2, 1));
    }
}
