namespace Island.ContentBaker.Data;

/// <summary>"data": writes the character's clips, poses and catalogue as JSON content files.</summary>
internal static class DataCommand
{
    public static int Run(string[] args)
    {
        string? reference = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--reference" && i + 1 < args.Length)
                reference = args[++i];
            else
            {
                Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                return 2;
            }
        }
        if (reference is not null)
        {
            ReferenceSamples.Write(reference);
            Console.WriteLine($"Reference samples written to {reference}");
        }
        return 0;
    }
}
