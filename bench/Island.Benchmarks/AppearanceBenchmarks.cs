using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Content.Characters;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>
/// Dressing one character from an appearance string, as every remote player's look change does:
/// 19 groups with the shipped character's item counts (about 520 items). Each call alternates
/// between two presets, so items really switch on and off.
/// </summary>
[MemoryDiagnoser]
public class AppearanceBenchmarks
{
    private static readonly int[] ItemCounts = [20, 12, 22, 4, 19, 11, 32, 4, 4, 28, 3, 68, 71, 54, 18, 50, 32, 18, 3];

    private EngineHost host = null!;
    private CharacterBase character = null!;
    private string lookA = null!;
    private string lookB = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var root = new SceneObject("Character");
        character = root.AddComponent<CharacterBase>();
        for (var type = 0; type < ItemCounts.Length; type++)
        {
            var node = new SceneObject(((PartsType)type).ToString(), root.Transform);
            var group = node.AddComponent<Parts>();
            group.PartsType = (PartsType)type;
            for (var i = 0; i < ItemCounts[type]; i++)
                new SceneObject($"{(PartsType)type}_{i}", node.Transform).SetActive(i == 0);
            group.AddPartsItem();
        }
        lookA = CharacterAppearancePresets.GetAppearance(7);
        lookB = CharacterAppearancePresets.GetAppearance(120);
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ApplyAppearance()
    {
        flip = !flip;
        SelectAppearance.ApplyAppearance(character, flip ? lookA : lookB);
    }
}
