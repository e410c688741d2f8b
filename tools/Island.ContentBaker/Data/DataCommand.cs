using Island.Client;
using Island.Content.Characters;

namespace Island.ContentBaker.Data;

/// <summary>
/// "data": writes the character's clips, poses and catalogue as JSON content files from the code
/// tables. The files are the source after that: an existing file is only replaced with --force.
/// </summary>
internal static class DataCommand
{
    public static int Run(string[] args)
    {
        var folder = Path.Combine("src", "Island.Content", "Assets", "Characters");
        string? reference = null;
        var force = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
                folder = args[++i];
            else if (args[i] == "--reference" && i + 1 < args.Length)
                reference = args[++i];
            else if (args[i] == "--force")
                force = true;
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
            return 0;
        }

        var files = new (string Name, string Text)[]
        {
            (CharacterClipFile.FileName, DataExport.Clips()),
            (CharacterPoseFile.FileName, DataExport.Poses()),
            (CharacterCatalogueFile.FileName, DataExport.Catalogue()),
        };
        Directory.CreateDirectory(folder);
        var kept = files.Where(f => File.Exists(Path.Combine(folder, f.Name))).Select(f => f.Name).ToArray();
        if (kept.Length > 0 && !force)
        {
            Console.Error.WriteLine($"{string.Join(", ", kept)} already in {folder}; the files are the source now. Pass --force to overwrite them with the code tables.");
            return 1;
        }
        // Read back before writing: the game must be able to load what was baked.
        var clips = CharacterClipFile.Parse(files[0].Name, System.Text.Encoding.UTF8.GetBytes(files[0].Text));
        CharacterPoseFile.Parse(files[1].Name, System.Text.Encoding.UTF8.GetBytes(files[1].Text));
        CharacterCatalogueFile.Parse(files[2].Name, System.Text.Encoding.UTF8.GetBytes(files[2].Text), clips);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            Console.WriteLine($"{path,-50} {text.Length / 1024,5} KiB");
        }
        return 0;
    }
}
