/*
 * Checks what an island generator builds from a CSV layout, which lines it logs, and what survives
 * when a build is refused. A test writes layout files into an IslandFixture, maps cell keys to
 * template objects, starts a build, and then reads the placed objects by name along with the
 * generator's counts, size text and log. Tiles are named Tile_column_row_key and decorations
 * Decoration_column_row_prefab, both counted from zero, so the expected positions follow from the
 * names. Several tests build a good island first and clear the log, because a refused build has to
 * leave that earlier island and its figures in place.
 */
using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;

namespace Island.Client.Tests.IslandGeneration;

public sealed class IslandGeneratorTests
{
    /// <summary>
    /// The tests that write here leave csvRelativePath alone, so this has to equal the path the
    /// fixture's generator already holds.
    /// </summary>
    private const string DefaultPath = "Islands/starter_island.csv";

    [Fact]
    public void Builds_before_the_first_frame_on_a_grid_centred_on_the_generator()
    {
        using var f = new IslandFixture();
        // A line is a row and commas separate columns. The closing line break adds no fourth row,
        // as the "3 x 3" below confirms.
        f.WriteLayout(DefaultPath, "G,G,S\nG,G,G\nS,G,G\n");
        var grass = IslandFixture.Template("Grass");
        // Scale and rotation are set to unusual values so that the check on the centre tile can
        // tell whether a placed copy keeps the template's own transform.
        grass.Transform.LocalScale = new Vector3(2f);
        grass.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        f.Map("G", grass);
        f.Map("S", IslandFixture.Template("Sand"));
        // Moving the generator off the origin separates local from world positions: the centre
        // tile is at local zero and so must land exactly on this point.
        f.GeneratorObject.Transform.LocalPosition = new Vector3(100f, 2f, -50f);
        f.Generator.generateOnStart = true;

        // With generateOnStart set, this one frame triggers the build; the test does not ask for
        // it itself.
        f.Host.Step();

        var root = f.Generator.GeneratedRoot!;
        Assert.Equal("GeneratedIsland_starter_island", root.SceneObject.Name);
        Assert.Same(f.GeneratorObject.Transform, root.Parent);
        var placed = f.Placed();
        Assert.Equal(9, placed.Count);
        // Cells are 5 units apart and the first row lies at the +Z edge: x = (column - 1) * 5 and
        // z = (1 - row) * 5 for three columns and rows. Column 2, row 0 therefore gives (5, 0, 5).
        Assert.Equal(new Vector3(-5f, 0f, 5f), placed["Tile_0_0_G"].Transform.LocalPosition);
        Assert.Equal(new Vector3(5f, 0f, 5f), placed["Tile_2_0_S"].Transform.LocalPosition);
        Assert.Equal(new Vector3(-5f, 0f, -5f), placed["Tile_0_2_S"].Transform.LocalPosition);
        Assert.Equal(new Vector3(5f, 0f, -5f), placed["Tile_2_2_G"].Transform.LocalPosition);
        var centre = placed["Tile_1_1_G"].Transform;
        Assert.Equal(new Vector3(100f, 2f, -50f), centre.Position);
        Assert.Equal(new Vector3(2f), centre.LocalScale);
        Assert.Equal(90f, centre.LocalEulerAngles.Y, 3);
        // The source object is a template, but its copy must not be one.
        Assert.False(placed["Tile_1_1_G"].IsTemplate);

        Assert.Equal(9, f.Generator.GeneratedTileCount);
        Assert.Equal(0, f.Generator.GeneratedDecorationCount);
        Assert.Equal("3 x 3", f.Generator.LoadedLayoutSize);
        // One entry for the whole build also proves that no warning was logged on the way.
        var entry = Assert.Single(f.Log.Entries);
        Assert.Equal(LogLevel.Information, entry.Level);
        Assert.Equal("Generated island 'Islands/starter_island.csv': 9 tiles, 0 decorations, 3 x 3 cells.", entry.Message);
        Assert.Same(f.Generator, entry.Context);
    }

    [Fact]
    public void Four_columns_sit_half_a_cell_off_the_centre_and_empty_cells_place_nothing()
    {
        using var f = new IslandFixture();
        // Both "." and a blank cell mean no tile. Row 1 therefore holds a single tile, in column
        // 2.
        f.WriteLayout(DefaultPath, "A,A,A,A\n., ,A,.\n");
        f.Map("A", IslandFixture.Template("Rock"));

        f.Generate();

        var placed = f.Placed();
        // With an even count the middle falls between two cells: x = (column - 1.5) * 5, so column
        // 0 is at -7.5. The two rows give z = (0.5 - row) * 5, hence 2.5 and -2.5.
        Assert.Equal(new[] { -7.5f, -2.5f, 2.5f, 7.5f }, Enumerable.Range(0, 4).Select(c => placed[$"Tile_{c}_0_A"].Transform.LocalPosition.X));
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(2.5f, placed[$"Tile_{c}_0_A"].Transform.LocalPosition.Z));
        Assert.Equal(new Vector3(2.5f, 0f, -2.5f), placed["Tile_2_1_A"].Transform.LocalPosition);
        Assert.Equal(5, placed.Count);
        // Neither "." nor the blank has an entry in the key table, yet they must not be reported
        // as unknown keys.
        Assert.Empty(f.Problems());
        Assert.Equal("4 x 2", f.Generator.LoadedLayoutSize);
    }

    /// <summary>
    /// The rows cover a blank path, a wrong extension, and segments that are empty, blank, "." or
    /// "..". Even "./a.csv", which would stay inside the folder, is refused. A refusal quotes the
    /// path after trimming and with forward slashes, as the row starting with a space and
    /// backslashes shows.
    /// </summary>
    [Theory]
    [InlineData(null, "Island CSV relative path is empty.")]
    [InlineData("   ", "Island CSV relative path is empty.")]
    [InlineData("Islands/map.txt", "Island layout must be a .csv file: 'Islands/map.txt'.")]
    [InlineData("Islands/map.csv.bak", "Island layout must be a .csv file: 'Islands/map.csv.bak'.")]
    [InlineData("/outside.csv", "Island CSV path contains an invalid segment: '/outside.csv'.")]
    [InlineData("Islands//a.csv", "Island CSV path contains an invalid segment: 'Islands//a.csv'.")]
    [InlineData("Islands/ /a.csv", "Island CSV path contains an invalid segment: 'Islands/ /a.csv'.")]
    [InlineData("./a.csv", "Island CSV path contains an invalid segment: './a.csv'.")]
    [InlineData("../outside.csv", "Island CSV path contains an invalid segment: '../outside.csv'.")]
    [InlineData(" ..\\..\\streaming\\outside.csv", "Island CSV path contains an invalid segment: '../../streaming/outside.csv'.")]
    [InlineData("Islands/../../outside.csv", "Island CSV path contains an invalid segment: 'Islands/../../outside.csv'.")]
    public void Paths_that_could_leave_the_config_folder_are_refused(string? path, string message)
    {
        using var f = new IslandFixture();
        // A valid layout right outside the Config folder: a refused path must never reach it.
        Directory.CreateDirectory(f.StreamingDataPath);
        File.WriteAllText(Path.Combine(f.StreamingDataPath, "outside.csv"), "G");
        // Mapping G makes the outside file buildable: if it were read, a root would exist and the
        // assertions below would fail.
        f.Map("G", IslandFixture.Template("Grass"));
        f.Generator.csvRelativePath = path;

        f.Generate();

        var entry = Assert.Single(f.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(message, entry.Message);
        Assert.Null(f.Generator.GeneratedRoot);
        // This is the size text of a generator that holds no island.
        Assert.Equal("Not loaded", f.Generator.LoadedLayoutSize);
    }

    /// <summary>
    /// The root takes the file name without folder and extension, in its original case. The log
    /// line, in contrast, quotes the path exactly as configured, with its spaces and backslashes.
    /// </summary>
    [Theory]
    [InlineData("Islands\\Map.CSV", "Islands/Map.CSV", "GeneratedIsland_Map")]
    [InlineData("  Islands/Map.CSV ", "Islands/Map.CSV", "GeneratedIsland_Map")]
    [InlineData("top.csv", "top.csv", "GeneratedIsland_top")]
    public void Backslashes_surrounding_spaces_and_an_upper_case_extension_are_accepted(string configured, string file, string rootName)
    {
        using var f = new IslandFixture();
        // The file is written under the cleaned-up name, so it is found only if the generator
        // trims and converts the configured text while keeping its letter case.
        f.WriteLayout(file, "G");
        f.Map("G", IslandFixture.Template("Grass"));
        f.Generator.csvRelativePath = configured;

        f.Generate();

        Assert.Equal(rootName, f.Generator.GeneratedRoot!.SceneObject.Name);
        Assert.Equal($"Generated island '{configured}': 1 tiles, 0 decorations, 1 x 1 cells.", Assert.Single(f.Log.Entries).Message);
    }

    [Fact]
    public void Load_and_parse_failures_are_logged_and_keep_the_previous_island()
    {
        using var f = new IslandFixture();
        f.WriteLayout(DefaultPath, "G,G");
        // The quote stands inside a cell that did not open with one. Counting from 1, G is
        // character 1, the comma 2, x 3 and the quote 4, which is the number in the message.
        f.WriteLayout("Islands/bad.csv", "G,x\"y");
        f.Map("G", IslandFixture.Template("Grass"));
        // This good build provides the island, 2 tiles in "2 x 1" cells, that both failures below
        // must leave alone.
        f.Generate();
        var island = f.Generator.GeneratedRoot!;
        f.Log.Clear();

        f.Generator.csvRelativePath = "Islands/missing.csv";
        f.Generate();
        var missing = Assert.Single(f.Problems());
        Assert.Equal(LogLevel.Error, missing.Level);
        // A load failure names the full path of the file, while the parse failure further down
        // quotes the relative path as configured.
        var expectedPath = f.StreamingDataPath + "/Config/Islands/missing.csv";
        Assert.StartsWith("Failed to load island CSV '" + expectedPath + "': ", missing.Message);
        // Only the file name is required in the rest of the message, so the exact wording of the
        // reason may vary.
        Assert.Contains("missing.csv", missing.Message[("Failed to load island CSV '" + expectedPath + "': ").Length..]);

        f.Log.Clear();
        f.Generator.csvRelativePath = "Islands\\bad.csv";
        f.Generate();
        var bad = Assert.Single(f.Log.Entries);
        Assert.Equal(LogLevel.Error, bad.Level);
        Assert.Equal("Island CSV 'Islands\\bad.csv' has an unexpected quote near character 4.", bad.Message);

        // Checked after both failures, so neither the unreadable file nor the malformed one may
        // replace the root, the count or the size text.
        Assert.Same(island, f.Generator.GeneratedRoot);
        Assert.False(island.SceneObject.IsDestroyed);
        Assert.Equal(2, f.Generator.GeneratedTileCount);
        Assert.Equal("2 x 1", f.Generator.LoadedLayoutSize);
    }

    /// <summary>
    /// Keys are compared after trimming, so " G " repeats "G" and a key of spaces counts as empty.
    /// Entry numbers in the messages start at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "G", " G " }, "Tile prefab CSV cell key 'G' is configured more than once.")]
    [InlineData(new[] { "G", "  " }, "Tile prefab entry 2 has an empty CSV cell key.")]
    [InlineData(new[] { "G", "S", null }, "Tile prefab entry 3 has an empty CSV cell key.")]
    public void A_broken_key_table_stops_the_build(string?[] keys, string message)
    {
        using var f = new IslandFixture();
        f.WriteLayout(DefaultPath, "G,S");
        f.Map("G", IslandFixture.Template("Grass"));
        f.Map("S", IslandFixture.Template("Sand"));
        f.Generate();
        var island = f.Generator.GeneratedRoot;
        f.Log.Clear();

        // The table is swapped only after a good build. The first two key sets also leave the
        // layout's S unmapped, yet a single entry is expected: a broken table is reported alone,
        // without complaints about cells.
        f.Generator.tileOptions.Clear();
        foreach (var key in keys)
            f.Map(key!, IslandFixture.Template("T"));
        f.Generate();

        var entry = Assert.Single(f.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(message, entry.Message);
        Assert.Same(island, f.Generator.GeneratedRoot);
        Assert.Equal(2, f.Placed().Count);
    }

    [Fact]
    public void A_missing_entry_in_the_key_table_is_reported_by_its_number()
    {
        using var f = new IslandFixture();
        f.WriteLayout(DefaultPath, "G");
        f.Map("G", IslandFixture.Template("Grass"));
        // Here the list element itself is null, not just its key. It must give the same message as
        // an empty key and not throw.
        f.Generator.tileOptions.Add(null!);

        f.Generate();

        Assert.Equal("Tile prefab entry 2 has an empty CSV cell key.", Assert.Single(f.Log.Entries).Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unmapped_keys_are_reported_once_and_either_stop_or_are_skipped(bool failOnUnknownTileKey)
    {
        using var f = new IslandFixture();
        // One column by three rows with 2 tiles, chosen to differ from the later 4 x 4 layout so
        // that leftover figures can be told from new ones.
        f.WriteLayout(DefaultPath, "G\n.\nG");
        f.Map("G", IslandFixture.Template("Grass"));
        // E has an entry but no prefab, which has its own message. This first layout does not use
        // E, so the build still goes through.
        f.Map("E", null);
        f.Generate();
        var previous = f.Generator.GeneratedRoot!;
        f.Log.Clear();

        // "X" first appears on line 2, third cell; five times in all.
        f.WriteLayout(DefaultPath, "G,G,G,G\nG,.,X,X\nE,X,G,E\nX,G,X,g\n");
        // The flag decides between refusing the whole layout and building it without the affected
        // cells.
        f.Generator.failOnUnknownTileKey = failOnUnknownTileKey;
        f.Generate();

        // One message per key, in order of first appearance, with rows and columns counted from 1.
        // Lower-case g is listed because keys are case-sensitive and only G is mapped.
        var expected = new[]
        {
            "Island CSV key 'X' has no prefab mapping. First occurrence: row 2, column 3.",
            "Island CSV key 'E' is mapped to an empty prefab.",
            "Island CSV key 'g' has no prefab mapping. First occurrence: row 4, column 4.",
        };
        var problems = f.Problems();
        if (failOnUnknownTileKey)
        {
            Assert.All(problems, p => Assert.Equal(LogLevel.Error, p.Level));
            Assert.Equal(expected, problems.Select(p => p.Message));
            Assert.Empty(f.Log.OfLevel(LogLevel.Information));
            // The refused layout changes nothing: root, tile count and size text still describe
            // the first build.
            Assert.Same(previous, f.Generator.GeneratedRoot);
            Assert.Equal(2, f.Generator.GeneratedTileCount);
            Assert.Equal("1 x 3", f.Generator.LoadedLayoutSize);
        }
        else
        {
            Assert.All(problems, p => Assert.Equal(LogLevel.Warning, p.Level));
            Assert.Equal(expected.Select(m => m + " The cells will be skipped."), problems.Select(p => p.Message));
            Assert.True(previous.SceneObject.IsDestroyed);
            // G occurs 4 + 1 + 1 + 1 = 7 times. Skipped cells still count towards the size, so the
            // log line says 4 x 4.
            Assert.Equal(7, f.Generator.GeneratedTileCount);
            Assert.Equal(7, f.Placed().Count);
            Assert.All(f.Placed().Keys, name => Assert.EndsWith("_G", name));
            Assert.Equal("Generated island 'Islands/starter_island.csv': 7 tiles, 0 decorations, 4 x 4 cells.",
                Assert.Single(f.Log.OfLevel(LogLevel.Information)).Message);
        }
    }

    [Fact]
    public void Every_tile_gets_the_one_weighted_decoration_when_the_chance_is_certain()
    {
        using var f = new IslandFixture();
        // Six cells with one empty leave five tiles, and the empty cell must not receive a
        // decoration either.
        f.WriteLayout(DefaultPath, "G,.,G\nG,G,G\n");
        f.Map("G", IslandFixture.Template("Grass"), decorationY: 1.5f);
        var tree = IslandFixture.Template("Tree");
        var destroyedTemplate = IslandFixture.Template("Gone");
        destroyedTemplate.Destroy();
        // Three options that must not be picked: one with weight 0, and two whose heavy weight
        // must not count because the prefab is null or already destroyed.
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = IslandFixture.Template("Never"), weight = 0 });
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = null, weight = 50 });
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = destroyedTemplate, weight = 50 });
        // The weight keeps its default, which has to be above zero for this option to be drawn at
        // all.
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = tree });
        f.Generator.decorationSpawnProbability = 1f;

        f.Generate();

        var placed = f.Placed();
        Assert.Equal(5, f.Generator.GeneratedDecorationCount);
        Assert.Equal(5, placed.Keys.Count(k => k.StartsWith("Decoration_", StringComparison.Ordinal)));
        Assert.Equal(5, placed.Keys.Count(k => k.StartsWith("Decoration_", StringComparison.Ordinal) && k.EndsWith("_Tree", StringComparison.Ordinal)));
        // A decoration stands at its tile's x and z, here (2 - 1) * 5 = 5 and (0.5 - 0) * 5 = 2.5,
        // raised by the decorationY given for key G.
        Assert.Equal(new Vector3(5f, 1.5f, 2.5f), placed["Decoration_2_0_Tree"].Transform.LocalPosition);
        Assert.Equal(new Vector3(-5f, 1.5f, -2.5f), placed["Decoration_0_1_Tree"].Transform.LocalPosition);
        Assert.Equal("Generated island 'Islands/starter_island.csv': 5 tiles, 5 decorations, 3 x 2 cells.",
            Assert.Single(f.Log.Entries).Message);
    }

    [Fact]
    public void Decorations_follow_the_chance_and_the_weights()
    {
        using var f = new IslandFixture();
        // 80 rows of 50 columns give 4000 tiles, enough for the observed shares to settle near the
        // configured chances.
        f.WriteLayout(DefaultPath, string.Join("\n", Enumerable.Repeat(string.Join(",", Enumerable.Repeat("G", 50)), 80)));
        f.Map("G", IslandFixture.Template("Grass"));
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = IslandFixture.Template("Bush"), weight = 1 });
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = IslandFixture.Template("Palm"), weight = 3 });
        f.Generator.decorationSpawnProbability = 0.5f;
        // A fixed seed makes the draws repeatable, so the ranges below do not fail by chance from
        // run to run.
        f.Host.Context.Random.Seed(8);

        f.Generate();

        // 4000 tiles: about 2000 decorations, a quarter of them bushes.
        var names = f.Placed().Keys.Where(k => k.StartsWith("Decoration_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(names.Length, f.Generator.GeneratedDecorationCount);
        // The spread of 4000 even draws is about 32, so 150 either way is wide for chance but
        // still catches a wrong probability.
        Assert.InRange(names.Length, 1850, 2150);
        var bushes = names.Count(n => n.EndsWith("_Bush", StringComparison.Ordinal));
        // Weights 1 and 3 give bushes 1 / (1 + 3) = 0.25 of the decorations.
        Assert.InRange(bushes / (double)names.Length, 0.21, 0.29);
        Assert.Equal(names.Length, bushes + names.Count(n => n.EndsWith("_Palm", StringComparison.Ordinal)));

        // The options stay in place, so zero decorations after this rebuild comes from the
        // probability alone.
        f.Generator.decorationSpawnProbability = 0f;
        f.Generate();
        Assert.Equal(0, f.Generator.GeneratedDecorationCount);
    }

    [Fact]
    public void Clearing_and_rebuilding_remove_the_whole_previous_island()
    {
        using var f = new IslandFixture();
        f.WriteLayout(DefaultPath, "G,G");
        f.Map("G", IslandFixture.Template("Grass"));
        f.Generator.decorationOptions.Add(new DecorationOption { prefab = IslandFixture.Template("Tree") });
        f.Generator.decorationSpawnProbability = 1f;
        f.Generate();
        var first = f.Generator.GeneratedRoot!;

        f.Generate();
        Assert.True(first.SceneObject.IsDestroyed);
        // The old root must be gone from the generator's children as well as destroyed, which
        // leaves the new root alone.
        Assert.Single(f.GeneratorObject.Transform.Children);
        // Two tiles and their two decorations; leftovers of the first build would raise this
        // number.
        Assert.Equal(4, f.Placed().Count);

        f.Generator.ClearGeneratedIsland();
        // The checks follow a further frame, so they would also notice an island that came back by
        // itself.
        f.Host.Step();

        Assert.Empty(f.GeneratorObject.Transform.Children);
        Assert.Null(f.Generator.GeneratedRoot);
        Assert.Equal(0, f.Generator.GeneratedTileCount);
        Assert.Equal(0, f.Generator.GeneratedDecorationCount);
        Assert.Equal("Not loaded", f.Generator.LoadedLayoutSize);
    }
}
