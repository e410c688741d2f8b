using System.Text;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>The replaceable word list of the chat: one word per line in <see cref="FileName"/> in the data folder
/// (blank lines and lines starting with '#' are skipped). Every character of a listed word found in a line,
/// regardless of case, becomes '＊'. The file is read again whenever its time stamp or size changes, so an
/// operator can replace it while the server runs. Thread-safe.</summary>
internal sealed class WordFilter
{
    public const string FileName = "chat-filter.txt";
    public const char Mask = '＊';

    private const string Header = "# Chat word filter: one word or phrase per line; matches (any case) become ＊.\n"
        + "# Lines starting with # are ignored. The server reads this file again when it changes.\n";

    private readonly string path;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private string[] words = [];
    private (DateTime Written, long Length)? loadedStamp;

    public WordFilter(string dataFolder, ILogger logger)
    {
        path = Path.Combine(dataFolder, FileName);
        this.logger = logger;
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, Header, new UTF8Encoding(false));
            }
            catch (IOException exception)
            {
                logger.LogWarning(exception, "Could not create the empty chat word filter {Path}", path);
            }
        }

        Refresh();
    }

    public string FilePath => path;

    /// <summary>The line with every listed word masked.</summary>
    public string Apply(string line)
    {
        var current = Refresh();
        if (current.Length == 0)
            return line;
        var masked = new bool[line.Length];
        var any = false;
        foreach (var word in current)
        {
            var from = 0;
            while (from < line.Length)
            {
                var at = line.IndexOf(word, from, StringComparison.OrdinalIgnoreCase);
                if (at < 0)
                    break;
                Array.Fill(masked, true, at, word.Length);
                any = true;
                from = at + 1;
            }
        }

        if (!any)
            return line;
        var result = new StringBuilder(line.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var pair = char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]);
            var hidden = masked[i] || pair && masked[i + 1];
            if (hidden)
                result.Append(Mask);
            else
                result.Append(line, i, pair ? 2 : 1);
            if (pair)
                i++;
        }

        return result.ToString();
    }

    private string[] Refresh()
    {
        lock (gate)
        {
            (DateTime, long)? stamp = null;
            try
            {
                var info = new FileInfo(path);
                if (info.Exists)
                    stamp = (info.LastWriteTimeUtc, info.Length);
            }
            catch (IOException)
            {
                return words;
            }

            if (stamp == loadedStamp)
                return words;
            loadedStamp = stamp;
            if (stamp is null)
            {
                words = [];
                return words;
            }

            try
            {
                words = File.ReadAllLines(path, Encoding.UTF8)
                    .Select(l => l.Trim())
                    .Where(l => l.Length > 0 && !l.StartsWith('#'))
                    .Distinct(StringComparer.OrdinalIgnoreCase)
                    .OrderByDescending(l => l.Length)
                    .ToArray();
                logger.LogInformation("Chat word filter {Path}: {Count} words", path, words.Length);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Keep the last good list; try again on the next line.
                loadedStamp = null;
                logger.LogWarning(exception, "Could not read the chat word filter {Path}", path);
            }

            return words;
        }
    }
}
