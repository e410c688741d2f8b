using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client.Tests.IslandGeneration;

/// <summary>A headless engine with a streaming data folder for layout files and a generator that does not build by itself.</summary>
internal sealed class IslandFixture : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "island-layout-" + Guid.NewGuid().ToString("N"));

    /// <param name="streamingDataPath">Null for a temporary folder; a URL to load layouts over HTTP.</param>
    public IslandFixture(string? streamingDataPath = null)
    {
        StreamingDataPath = streamingDataPath ?? Path.Combine(root, "streaming");
        Host = new EngineHost(null, new EngineContext(new PlatformServices(new PlatformOptions
        {
            StreamingDataPath = StreamingDataPath,
            PersistentDataPath = Path.Combine(root, "data"),
            CredentialStorePath = Path.Combine(root, "credentials"),
        })));
        // Layouts on a URL come through the engine's HTTP client, as in the game.
        Host.Context.Add(Network);
        Log = new CapturingLogSink();
        Host.Log.AddSink(Log);
        GeneratorObject = new SceneObject("Island");
        Generator = GeneratorObject.AddComponent<IslandGenerator>();
        Generator.generateOnStart = false;
    }

    public string StreamingDataPath { get; }
    public ClientNetwork Network { get; } = new();
    public EngineHost Host { get; }
    public CapturingLogSink Log { get; }
    public SceneObject GeneratorObject { get; }
    public IslandGenerator Generator { get; }
    public string ConfigFolder => Path.Combine(StreamingDataPath, IslandGenerator.ConfigDirectoryName);

    /// <summary>Writes a layout file under the Config folder.</summary>
    public void WriteLayout(string relativePath, string text)
    {
        var path = Path.Combine(ConfigFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    public TileOption Map(string key, SceneObject? template, float decorationY = 0f)
    {
        var option = new TileOption { csvCell = key, prefab = template, decorationY = decorationY };
        Generator.tileOptions.Add(option);
        return option;
    }

    /// <summary>Builds and runs one frame so destroyed objects are gone.</summary>
    public void Generate()
    {
        Generator.GenerateIsland();
        Host.Step();
    }

    /// <summary>The live objects under the current island root, by name.</summary>
    public Dictionary<string, SceneObject> Placed() =>
        Generator.GeneratedRoot?.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyed).ToDictionary(o => o.Name)
        ?? new Dictionary<string, SceneObject>();

    public LogEntry[] Problems() => Log.Entries.Where(e => e.Level != LogLevel.Information).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        Network.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }
}
