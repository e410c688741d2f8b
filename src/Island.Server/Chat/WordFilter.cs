using System.Globalization;
using System.Text;
using Island.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>The replaceable word list of the chat: one word per line in <see cref="FileName"/> in the data folder
/// (blank lines and lines starting with '#' are skipped). Every character of a listed word found in a line becomes
/// '＊'. Lines and words are compared in a folded form (see <see cref="Fold"/>), so width, case, accents, look-alike
/// letters and separators between the letters do not hide a word; a word in a spaced script matches only whole
/// ("ass" leaves "class" alone), a Chinese, Japanese or Korean one anywhere. The file is read again whenever its time stamp or size changes, so an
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
    private Entry[] words = [];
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
        if (current.Length == 0 || line.Length == 0)
            return line;
        var text = Folded.Of(line);
        bool[]? masked = null;
        foreach (var entry in current)
        {
            var from = 0;
            while (from < text.Stream.Length)
            {
                var at = text.Stream.IndexOf(entry.Folded, from, StringComparison.Ordinal);
                if (at < 0)
                    break;
                from = at + 1;
                if (text.Span(at, entry.Folded.Length) is not var (first, last))
                    continue;
                if (entry.WholeWord && (text.IsWord(first - 1) || text.IsWord(last + 1)))
                    continue;
                masked ??= new bool[text.Elements.Length];
                Array.Fill(masked, true, first, last - first + 1);
            }
        }

        if (masked is null)
            return line;
        var result = new StringBuilder(line.Length);
        for (var i = 0; i < text.Elements.Length; i++)
        {
            if (masked[i])
                result.Append(Mask);
            else
                result.Append(text.Elements[i]);
        }

        return result.ToString();
    }

    /// <summary>A listed word in the form lines are matched in; a word without Chinese, Japanese or Korean
    /// characters only matches as a whole word, the others anywhere (those scripts put no spaces between words).</summary>
    private sealed record Entry(string Folded, bool WholeWord);

    /// <summary>A line as user-perceived characters, each folded for matching (see <see cref="Fold"/>).
    /// <see cref="Stream"/> is the folded characters joined; each of its chars knows the character it came from.</summary>
    private sealed class Folded
    {
        private readonly List<int> owner;
        private readonly List<int> starts;
        private readonly bool[] word;

        private Folded(string line)
        {
            var elements = new List<string>();
            var enumerator = StringInfo.GetTextElementEnumerator(line);
            while (enumerator.MoveNext())
                elements.Add(enumerator.GetTextElement());
            var stream = new StringBuilder(line.Length);
            owner = new List<int>(line.Length);
            starts = new List<int>(elements.Count + 1);
            word = new bool[elements.Count];
            for (var i = 0; i < elements.Count; i++)
            {
                starts.Add(stream.Length);
                var folded = Fold(elements[i]);
                word[i] = folded.Length > 0 && !IsEastAsian(folded);
                stream.Append(folded);
                for (var c = 0; c < folded.Length; c++)
                    owner.Add(i);
            }

            starts.Add(stream.Length);
            Elements = [.. elements];
            Stream = stream.ToString();
        }

        public string[] Elements { get; }

        public string Stream { get; }

        public static Folded Of(string line) => new(line);

        /// <summary>The first and last character a match of the stream covers, when it starts and ends on
        /// character edges (a match inside the fold of one character, as one "s" of "ß", is none).</summary>
        public (int First, int Last)? Span(int at, int length)
        {
            var first = owner[at];
            var last = owner[at + length - 1];
            return starts[first] == at && starts[last + 1] == at + length ? (first, last) : null;
        }

        /// <summary>True when the character at this index is a letter or digit of a script that spaces its words.</summary>
        public bool IsWord(int index) => index >= 0 && index < word.Length && word[index];
    }

    /// <summary>The matching form of a character or a listed word: NFKC, lower case, marks dropped, look-alike
    /// letters folded as in user names (UTS #39 skeleton), and everything that is neither letter nor digit (spaces,
    /// dots, dashes, symbols) dropped, so "b.a.d" and "傻 瓜" read as the words they spell.</summary>
    internal static string Fold(string text)
    {
        var kc = text.Normalize(NormalizationForm.FormKC).Replace("ß", "ss", StringComparison.Ordinal);
        var skeleton = UserNames.Skeleton(kc);
        var kept = new StringBuilder(skeleton.Length);
        foreach (var rune in skeleton.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune))
                kept.Append(rune.ToString());
        }

        return kept.ToString();
    }

    private static bool IsEastAsian(string folded)
    {
        foreach (var rune in folded.EnumerateRunes())
        {
            var c = rune.Value;
            if (c is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xA960 and <= 0xA97F)
                or (>= 0xAC00 and <= 0xD7FF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF65 and <= 0xFFDC)
                or (>= 0x20000 and <= 0x3FFFF))
                return true;
        }

        return false;
    }

    private Entry[] Refresh()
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
                    .Select(l => new Entry(Fold(l), !IsEastAsian(Fold(l))))
                    .Where(e => e.Folded.Length > 0)
                    .Distinct()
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
