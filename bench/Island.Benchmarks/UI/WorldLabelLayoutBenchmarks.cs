using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Benchmarks.UI;

/// <summary>
/// One frame of name-plate layout (size, fade, declutter) for a crowd: 20 players close together and
/// the 150 the client shows at most, spread over the view. Allocations per frame should be 0.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WorldLabelLayoutBenchmarks
{
    [Params(20, 150)]
    public int Plates;

    private readonly WorldLabelLayout layout = new();
    private EngineHost host = null!;
    private WorldLabelInput[] inputs = null!;
    private WorldLabelPlacement[] placements = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var settings = new SceneObject("Plate").AddComponent<UIWorldLabel>();
        var random = new Random(7);
        inputs = new WorldLabelInput[Plates];
        placements = new WorldLabelPlacement[Plates];
        for (var i = 0; i < Plates; i++)
        {
            var distance = 4f + (float)random.NextDouble() * 30f;
            inputs[i] = new WorldLabelInput
            {
                Centre = new Vector2(640f + (float)(random.NextDouble() - 0.5) * 900f, 200f + (float)random.NextDouble() * 250f),
                Distance = distance,
                NaturalScale = 3.74f / distance,
                Size = new Vector2(220f, 44f),
                Settings = settings,
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void LayoutOneFrame() => layout.Layout(inputs, placements);
}
