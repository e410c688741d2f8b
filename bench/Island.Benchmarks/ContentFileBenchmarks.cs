using BenchmarkDotNet.Attributes;
using Island.Content.ContentFiles;

namespace Island.Benchmarks;

/// <summary>Reading the baked content files into engine meshes (what content registration pays once per process).</summary>
[MemoryDiagnoser]
public class ContentFileBenchmarks
{
    [Params("Characters/character.glb", "Island/tiles.glb", "Island/decorations.glb")]
    public string File { get; set; } = "";

    [Benchmark]
    public GlbFile Read() => GlbFile.Read(Path.Combine(GlbFile.AssetsFolder, File));
}
