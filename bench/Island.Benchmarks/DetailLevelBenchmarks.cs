using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Benchmarks;

/// <summary>
/// What a change of look costs a crowd character's merged mesh: the whole rebuild (merging the worn
/// parts and clustering the coarser levels) and the clustering of the levels alone, for a dressed preset;
/// and what a level made again for its upload costs (a character walking past a border onto a level whose
/// GPU copy went): its allocation must stay 0 B, or a moving crowd feeds the collector every frame.
/// </summary>
[MemoryDiagnoser]
public class DetailLevelBenchmarks
{
    private EngineHost host = null!;
    private MergedMeshRenderer merged = null!;
    private MergedMeshBatch full = null!;
    private float[][] cells = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var template = SceneObject.CreateTemplate("Player");
        CharacterTemplate.BuildCrowdModel(template.Transform);
        var character = host.Scene.Instantiate(template).GetComponentInChildren<CharacterBase>(includeInactive: true)!;
        SelectAppearance.ApplyAppearance(character, CharacterAppearancePresets.GetAppearance(7));
        host.Step(2);
        merged = character.GetComponent<MergedMeshRenderer>()!;
        full = merged.GetBatches()[0];
        var size = full.WorldBounds().Size;
        var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // Cell sizes scale with the longest side of the character's bounds: a fraction of 0.01 on
        // a 2-unit extent would pass 0.02. Computing them here keeps that work out of the
        // measurement.
        cells = MergedMeshRenderer.LevelCellFractions.Select(f => MeshClustering.CellSizes(full.Bones, extent * f)).ToArray();
        Console.WriteLine($"// {full.IndexCount / 3} triangles, levels {string.Join(", ", full.Coarser.Select(c => c.IndexCount / 3))}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int RebuildWithLevels()
    {
        // Without the shared geometry, which an unchanged look would find again.
        host.Context.Rendering.MergedGeometry.Clear();
        merged.Invalidate();
        return merged.GetBatches()[0].IndexCount;
    }

    [Benchmark]
    public int ClusterLevels()
    {
        var total = 0;
        for (var l = 0; l < cells.Length; l++)
            total += MeshClustering.Cluster(full.Vertices, full.Normals, full.UV, full.Colors, full.BoneIndices, full.Triangles, cells[l], MergedMeshRenderer.LevelCellsAcross[l], MergedMeshRenderer.LevelKeepsFacing[l]).Triangles.Length;
        return total;
    }

    [Benchmark]
    public int LevelsMadeAgainForUpload()
    {
        var total = 0;
        for (var l = 0; l <= full.Coarser.Count; l++)
        {
            var geometry = full.Level(l).Geometry;
            geometry.ReleaseVertexData();
            total += geometry.ReadVertexData().Triangles.Length;
        }
        return total;
    }
}
