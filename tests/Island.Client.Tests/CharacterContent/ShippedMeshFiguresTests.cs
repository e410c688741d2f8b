/*
 * Reduces each mesh to one line of text and compares those lines with a stored table. Collect
 * builds the character, the stage, the tiles and the decorations, AddAll walks each object tree to
 * give its meshes a key, and Describe writes the figures. The test then either records the result
 * or reports missing, new and changed keys. Keys and figures are plain strings, so renaming a node
 * shows up as one missing and one new mesh.
 */
using System.Globalization;
using System.Text.Json;
using Island.Content.Characters;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.CharacterContent;

/// <summary>
/// Every mesh the game ships (each item of each part group, the bare body, the preview stage, every
/// tile and decoration) against a checked-in table of its vertex and index counts, bounds, vertex
/// attributes and mean colour, so a change in how content is made or read cannot alter what is drawn
/// unnoticed. With ISLAND_RECORD_MESH_FIGURES=FILE the test writes the table instead.
/// </summary>
public sealed class ShippedMeshFiguresTests : IDisposable
{
    private readonly TestEngine engine = new();

    private static string TablePath => Path.Combine(AppContext.BaseDirectory, "Data", "shipped-mesh-figures.json");

    [Fact]
    public void Every_shipped_mesh_matches_the_recorded_figures()
    {
        var figures = Collect();
        // An empty variable counts as unset. In a recording run the method returns before the
        // table is read, so it passes without comparing anything.
        if (Environment.GetEnvironmentVariable("ISLAND_RECORD_MESH_FIGURES") is { Length: > 0 } record)
        {
            File.WriteAllText(record, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return;
        }
        var expected = JsonSerializer.Deserialize<SortedDictionary<string, string>>(File.ReadAllText(TablePath))!;
        var missing = expected.Keys.Except(figures.Keys).ToList();
        var extra = figures.Keys.Except(expected.Keys).ToList();
        var changed = expected.Keys.Intersect(figures.Keys).Where(k => expected[k] != figures[k])
            .Select(k => $"{k}: expected {expected[k]}, got {figures[k]}").ToList();
        // The counts cover all differences, but the listing stops at ten missing, ten new and
        // twenty changed meshes to stay readable.
        Assert.True(missing.Count == 0 && extra.Count == 0 && changed.Count == 0,
            $"{missing.Count} missing, {extra.Count} new, {changed.Count} changed of {expected.Count} meshes.\n" +
            string.Join("\n", missing.Take(10).Select(k => "missing " + k).Concat(extra.Take(10).Select(k => "new " + k)).Concat(changed.Take(20))));
    }

    private static SortedDictionary<string, string> Collect()
    {
        // Ordinal sorting makes the order of the recorded table independent of the machine's
        // culture.
        var figures = new SortedDictionary<string, string>(StringComparer.Ordinal);
        AddAll(figures, "character", CharacterTemplate.Build());
        AddAll(figures, "stage", PreviewStageTemplate.Build(null, null));
        var materials = new IslandMaterials();
        foreach (var tile in IslandTiles.CreateOptions(materials))
            AddAll(figures, "tile " + tile.csvCell, tile.prefab!);
        foreach (var decoration in IslandDecorations.CreateOptions(materials))
            AddAll(figures, "decoration", decoration.prefab!);
        return figures;
    }

    private static void AddAll(SortedDictionary<string, string> figures, string prefix, SceneObject root)
    {
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { } mesh)
                continue;
            var path = new List<string>();
            // Climbs from the mesh to the root and stops at the root's parent, so the root's own
            // name is part of the path. The names are gathered leaf first, hence the reversal
            // afterwards.
            for (var t = filter.Transform; t is not null && t != root.Transform.Parent; t = t.Parent)
                path.Add(t.SceneObject.Name);
            path.Reverse();
            figures[prefix + ":" + string.Join("/", path)] = Describe(mesh);
        }
    }

    /// <summary>Counts, bounds (to 0.1 mm), which attributes are present and the mean vertex colour.</summary>
    private static string Describe(Mesh mesh)
    {
        // The invariant culture keeps the decimal point the same everywhere, because the text is
        // compared character by character.
        static string F(float v) => MathF.Round(v, 4).ToString("0.0000", CultureInfo.InvariantCulture);
        var b = mesh.Bounds;
        var attributes = string.Concat(
            mesh.Normals.Length > 0 ? "N" : "", mesh.Tangents.Length > 0 ? "T" : "", mesh.UV.Length > 0 ? "U" : "", mesh.Colors.Length > 0 ? "C" : "");
        float r = 0, g = 0, bl = 0, a = 0;
        foreach (var c in mesh.Colors)
        {
            r += c.R;
            g += c.G;
            bl += c.B;
            a += c.A;
        }
        // A mesh without colours would divide by zero; with a divisor of 1 its mean is written as
        // zeros.
        var n = Math.Max(1, mesh.Colors.Length);
        return $"v {mesh.VertexCount} i {mesh.Triangles.Length} sub {mesh.SubMeshCount} {mesh.IndexFormat} {attributes} " +
               $"min {F(b.Min.X)},{F(b.Min.Y)},{F(b.Min.Z)} max {F(b.Max.X)},{F(b.Max.Y)},{F(b.Max.Z)} " +
               $"colour {F(r / n)},{F(g / n)},{F(bl / n)},{F(a / n)}";
    }

    public void Dispose() => engine.Dispose();
}
