namespace Island.Content.Characters;

/// <summary>
/// A content file that can't be used: names the file, the entry in it (a clip, bone, pose, muscle or
/// catalogue id) and what is wrong, so whoever edited it can go straight to the place.
/// </summary>
public sealed class ContentFileException : Exception
{
    public ContentFileException(string file, string entry, string problem, Exception? inner = null)
        : base($"{file}: {entry}: {problem}", inner)
    {
        File = file;
        Entry = entry;
        Problem = problem;
    }

    /// <summary>The file's name, as given to the reader.</summary>
    public string File { get; }

    /// <summary>Where in the file: "clip 'dance-1', bone 'LeftUpperArm'", "pose 'Wave'", "line 3"...</summary>
    public string Entry { get; }

    public string Problem { get; }
}
