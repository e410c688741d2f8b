using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Content.Characters;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>
/// The shipped character: making a copy of its template (about 1,100 items over 19 types on the
/// rig), and dressing a live copy from an appearance string, alternating two presets.
/// </summary>
[MemoryDiagnoser]
public class CharacterContentBenchmarks
{
    private EngineHost host = null!;
    private CharacterBase template = null!;
    private CharacterBase character = null!;
    private string lookA = null!;
    private string lookB = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        template = CharacterTemplate.Build().GetComponent<CharacterBase>()!;
        character = host.Scene.Instantiate(template);
        lookA = CharacterAppearancePresets.GetAppearance(7);
        lookB = CharacterAppearancePresets.GetAppearance(120);
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void InstantiateTemplate()
    {
        var copy = host.Scene.Instantiate(template);
        copy.SceneObject.Destroy();
        host.Step();
    }

    [Benchmark]
    public void ApplyAppearance()
    {
        flip = !flip;
        SelectAppearance.ApplyAppearance(character, flip ? lookA : lookB);
    }
}
