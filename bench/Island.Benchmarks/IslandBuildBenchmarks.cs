/*
 * Times two stages of making an island from CSV text: parsing alone, and a full rebuild inside a
 * headless engine. Setup composes one deterministic layout, keeps it in memory for the parse
 * benchmark and writes the same text to a temporary streaming folder for the generator to load.
 * The build benchmark reuses that one generator and host on every call, so each run starts with
 * the island left by the previous one.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Benchmarks;

/// <summary>Parsing a 40 × 40 island layout, and building it (file read, checks, 1600 tiles, decorations on a third).</summary>
[MemoryDiagnoser]
public class IslandBuildBenchmarks
{
    private const int Size = 40;
    private string root = null!;
    private string layoutText = null!;
    private EngineHost host = null!;
    private IslandGenerator generator = null!;

    [GlobalSetup]
    public void Setup()
    {
        var keys = new[] { "G", "S", "R", "." };
        var text = new StringBuilder();
        for (var r = 0; r < Size; r++)
        {
            // Since 3 and 11 share no factor, any 11 neighbouring cells in a row hit each
            // remainder once: seven G, two S, one R and one dot. For example, r=0, c=3 gives 9, so
            // R; r=1, c=1 gives 10, so a dot.
            for (var c = 0; c < Size; c++)
            {
                if (c > 0)
                    text.Append(',');
                // Mostly tiles, some sand and rock, a few empty cells.
                text.Append(keys[(r * 7 + c * 3) % 11 switch { < 7 => 0, < 9 => 1, 9 => 2, _ => 3 }]);
            }
            text.Append("\r\n");
        }
        layoutText = text.ToString();

        root = Path.Combine(Path.GetTempPath(), "island-bench-" + Guid.NewGuid().ToString("N"));
        // This path must agree with StreamingDataPath and csvRelativePath set below; changing one
        // alone leaves the generator looking for a different file.
        var layoutFile = Path.Combine(root, "streaming", IslandGenerator.ConfigDirectoryName, "Islands", "bench.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(layoutFile)!);
        File.WriteAllText(layoutFile, layoutText);

        host = new EngineHost(null, new EngineContext(new PlatformServices(new PlatformOptions
        {
            StreamingDataPath = Path.Combine(root, "streaming"),
            PersistentDataPath = Path.Combine(root, "data"),
            CredentialStorePath = Path.Combine(root, "credentials"),
        })));
        var generatorObject = new SceneObject("Island");
        generator = generatorObject.AddComponent<IslandGenerator>();
        // Set before the first host.Step, leaving generation to the explicit GenerateIsland call
        // that is measured.
        generator.generateOnStart = false;
        generator.csvRelativePath = "Islands/bench.csv";
        generator.tileOptions.Add(new TileOption { csvCell = "G", prefab = Tile("Grass") });
        generator.tileOptions.Add(new TileOption { csvCell = "S", prefab = Tile("Sand") });
        generator.tileOptions.Add(new TileOption { csvCell = "R", prefab = Tile("Rock"), decorationY = 1f });
        // Weights 3 and 1 are relative shares, not probabilities that sum to one.
        generator.decorationOptions.Add(new DecorationOption { prefab = SceneObject.CreateTemplate("Palm"), weight = 3 });
        generator.decorationOptions.Add(new DecorationOption { prefab = SceneObject.CreateTemplate("Bush"), weight = 1 });
        generator.decorationSpawnProbability = 0.33f;
        host.Step();
    }

    // A tile template as content would make it: a root with one child piece.
    private static SceneObject Tile(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        _ = new SceneObject(name + "_Top", template.Transform);
        return template;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so it is shut down before its data folders are deleted.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int Parse40x40() => IslandCsvLayout.Parse(layoutText, "Islands/bench.csv").Width;

    /// <summary>One rebuild and the frame that removes the previous island.</summary>
    [Benchmark]
    public int Build40x40()
    {
        generator.GenerateIsland();
        host.Step();
        return generator.GeneratedTileCount;
    }
}
