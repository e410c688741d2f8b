using System.Globalization;
using System.Text;

namespace Island.Client;

/// <summary>
/// The island's tile grid as read from its CSV text: an immutable, rectangular grid of trimmed
/// cell strings indexed [column, row], row 0 being the first line. Any thread.
/// </summary>
public sealed class IslandCsvLayout
{
    private const char ByteOrderMark = '\uFEFF';

    private readonly string[,] cells;

    /// <summary>Stores a grid built elsewhere; <paramref name="cells"/> must be <paramref name="width"/> × <paramref name="height"/>.</summary>
    public IslandCsvLayout(string[,] cells, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.GetLength(0) != width || cells.GetLength(1) != height)
            throw new ArgumentException($"The cell grid is {cells.GetLength(0)} x {cells.GetLength(1)}, not {width} x {height}.", nameof(cells));
        this.cells = cells;
        Width = width;
        Height = height;
    }

    /// <summary>Number of columns (cells per row).</summary>
    public int Width { get; }

    /// <summary>Number of rows (lines).</summary>
    public int Height { get; }

    /// <summary>The trimmed cell at <paramref name="column"/>, <paramref name="row"/>; never null.</summary>
    public string GetCell(int column, int row)
    {
        if (column < 0 || column >= Width)
            throw new ArgumentOutOfRangeException(nameof(column), column, $"Column must be between 0 and {Width - 1}.");
        if (row < 0 || row >= Height)
            throw new ArgumentOutOfRangeException(nameof(row), row, $"Row must be between 0 and {Height - 1}.");
        return cells[column, row];
    }

    /// <summary>
    /// Parses a whole CSV text into a layout. <paramref name="sourceName"/> appears only in the
    /// messages. Throws <see cref="FormatException"/> for a malformed text; nothing partial is returned.
    /// </summary>
    public static IslandCsvLayout Parse(string? csvText, string? sourceName)
    {
        if (string.IsNullOrWhiteSpace(csvText))
            throw new FormatException("Island CSV '" + sourceName + "' is empty.");

        var rows = ParseRows(csvText, sourceName);
        RemoveTrailingEmptyRows(rows);
        if (rows.Count == 0)
            throw new FormatException("Island CSV '" + sourceName + "' contains no cells.");

        var width = rows[0].Count;
        for (var r = 0; r < rows.Count; r++)
        {
            if (rows[r].Count != width)
            {
                throw new FormatException("Island CSV '" + sourceName + "' must be rectangular. " +
                    string.Format(CultureInfo.InvariantCulture, "Row {0} has {1} cells, expected {2}.", r + 1, rows[r].Count, width));
            }
        }

        var grid = new string[width, rows.Count];
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            for (var c = 0; c < width; c++)
                grid[c, r] = row[c].Trim();
        }
        return new IslandCsvLayout(grid, width, rows.Count);
    }

    /// <summary>
    /// Splits the text into rows of untrimmed cells: commas end cells, CR LF, CR or LF end rows,
    /// a quote that starts a cell opens a quoted section ("" inside it is one quote). A leading
    /// byte-order mark is skipped. Throws <see cref="FormatException"/> for a misplaced or unclosed quote.
    /// </summary>
    public static List<List<string>> ParseRows(string? csvText, string? sourceName)
    {
        var rows = new List<List<string>>();
        if (string.IsNullOrEmpty(csvText))
            return rows;

        var row = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        var i = csvText[0] == ByteOrderMark ? 1 : 0;
        for (; i < csvText.Length; i++)
        {
            var ch = csvText[i];
            if (quoted)
            {
                if (ch != '"')
                {
                    cell.Append(ch);
                }
                else if (i + 1 < csvText.Length && csvText[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else
                {
                    quoted = false;
                }
                continue;
            }

            switch (ch)
            {
                case '\r' or '\n':
                    row.Add(cell.ToString());
                    cell.Clear();
                    rows.Add(row);
                    row = new List<string>();
                    if (ch == '\r' && i + 1 < csvText.Length && csvText[i + 1] == '\n')
                        i++;
                    break;
                case ',':
                    row.Add(cell.ToString());
                    cell.Clear();
                    break;
                case '"':
                    if (cell.Length > 0)
                    {
                        throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                            "Island CSV '{0}' has an unexpected quote near character {1}.", sourceName, i + 1));
                    }
                    quoted = true;
                    break;
                default:
                    cell.Append(ch);
                    break;
            }
        }

        if (quoted)
            throw new FormatException("Island CSV '" + sourceName + "' has an unterminated quoted cell.");
        if (cell.Length > 0 || row.Count > 0)
        {
            row.Add(cell.ToString());
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Drops, in place, the rows at the end whose cells are all empty or white space.</summary>
    public static void RemoveTrailingEmptyRows(List<List<string>> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        while (rows.Count > 0 && rows[^1].TrueForAll(string.IsNullOrWhiteSpace))
            rows.RemoveAt(rows.Count - 1);
    }
}
