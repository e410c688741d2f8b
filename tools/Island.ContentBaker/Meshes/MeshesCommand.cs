using Island.ContentBaker.Characters;
using Island.ContentBaker.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.ContentBaker.Meshes;

/// <summary>
/// "meshes [folder]": makes the character, the editor's stage and the island's tiles and decorations
/// from their builders and writes them as .glb files under the assets folder (by default
/// src/Island.Content/Assets of the repository the command runs in).
/// </summary>
internal static class MeshesCommand
{
    public static int Run(string[] options)
    {
        var folder = options.Length > 0 ? options[0] : Path.Combine(RepositoryRoot(), "src", "Island.Content", "Assets");
        // The builders make scene objects (the rig, for the grips), which need an engine on this thread.
        var platform = new PlatformServices(new PlatformOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "island-baker-" + Environment.ProcessId) });
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f }, new EngineContext(platform));

        foreach (var (file, bake) in Files)
            Write(Path.Combine(folder, file), bake());
        return 0;
    }

    /// <summary>Every file the command writes, relative to the assets folder, with its builder.</summary>
    internal static readonly (string File, Func<GlbWriter> Bake)[] Files =
    [
        (Path.Combine("Characters", "character.glb"), CharacterMeshes.Bake),
        (Path.Combine("Characters", "stage.glb"), StageBake.Bake),
        (Path.Combine("Island", "tiles.glb"), IslandBake.Tiles),
        (Path.Combine("Island", "decorations.glb"), IslandBake.Decorations),
    ];

    private static void Write(string path, GlbWriter writer)
    {
        var bytes = writer.Save(path);
        Console.WriteLine($"{path}: {writer.NodeCount} nodes, {writer.MeshCount} meshes, {bytes / 1024} KiB");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Island.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Run the baker inside the repository, or give the assets folder.");
    }
}
