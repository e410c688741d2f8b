/*
 * Turns a CSV grid into a scene hierarchy in stages: resolve the path, load the text from disk or
 * over HTTP, parse it with IslandCsvLayout, build the key lookup, validate, then place tiles and
 * decorations. The existing island is destroyed only once the earlier stages have passed, so a
 * failed load or validation leaves the previous island and its counters in place. A version number
 * shared by start, clear and destroy decides whether a finished load may still build. Expected
 * failures travel as return values and are logged in LoadAndGenerate or the validation helpers.
 */
using System.Globalization;
using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client;

/// <summary>
/// Builds the island from its CSV layout: one tile per mapped cell on a square grid centred on
/// this object, an optional weighted decoration per tile, everything under one root so the island
/// can be rebuilt or cleared as a whole. Problems go to the log, never to a caller. Main thread only.
/// </summary>
public sealed class IslandGenerator : Component
{
    /// <summary>Folder inside the streaming data folder that holds the layout files.</summary>
    public const string ConfigDirectoryName = "Config";

    /// <summary>A cell with this key is empty.</summary>
    public const string EmptyCellToken = ".";

    private const string NotLoaded = "Not loaded";

    // A layout served over HTTP could hang forever; a build gives up after this long.
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Layout file, relative to the Config folder.</summary>
    public string? csvRelativePath = "Islands/starter_island.csv";

    /// <summary>Distance between neighbouring cell centres, in world units.</summary>
    public float cellSize = 5f;

    /// <summary>Build automatically before the first frame.</summary>
    public bool generateOnStart = true;

    /// <summary>Unmapped keys stop the build (true) or are skipped with a warning (false).</summary>
    public bool failOnUnknownTileKey = true;

    /// <summary>The key → tile table.</summary>
    public List<TileOption> tileOptions = new();

    /// <summary>Chance per placed tile to receive a decoration.</summary>
    public float decorationSpawnProbability;

    /// <summary>Weighted decoration templates.</summary>
    public List<DecorationOption> decorationOptions = new();

    /// <summary>
    /// May still refer to a root destroyed elsewhere, so readers go through GeneratedRoot or check
    /// for destruction first.
    /// </summary>
    private Transform? generatedRoot;
    /// <summary>
    /// Raised by each start, clear and destroy. A load keeps the number it was started with and may
    /// build only while the two are still equal.
    /// </summary>
    private int generationVersion;
    /// <summary>
    /// Cancellation source of the newest download, or null. DownloadAsync creates and disposes it;
    /// other methods only cancel it and drop the reference.
    /// </summary>
    private CancellationTokenSource? pendingRequest;

    /// <summary>Tiles placed by the last build; 0 after a clear.</summary>
    public int GeneratedTileCount { get; private set; }

    /// <summary>Decorations placed by the last build; 0 after a clear.</summary>
    public int GeneratedDecorationCount { get; private set; }

    /// <summary>"{width} x {height}" of the last built layout, or "Not loaded".</summary>
    public string LoadedLayoutSize { get; private set; } = NotLoaded;

    /// <summary>Root of the current island, or null.</summary>
    public Transform? GeneratedRoot => generatedRoot.IsAlive() ? generatedRoot : null;

    /// <summary>
    /// A read-only view over the live list, not a snapshot: later edits to tileOptions show through
    /// it. A null list reads as empty.
    /// </summary>
    public IReadOnlyList<TileOption> TileOptions => (tileOptions ?? new List<TileOption>()).AsReadOnly();

    /// <summary>True for a cell that places nothing: blank or the empty-cell token.</summary>
    public static bool IsEmptyCell(string? cell) => string.IsNullOrWhiteSpace(cell) || cell == EmptyCellToken;

    protected override void Start()
    {
        if (generateOnStart)
            GenerateIsland();
    }

    /// <summary>
    /// Raising the version makes a load that is still waiting return without building on a
    /// destroyed component; cancelling ends its download early.
    /// </summary>
    protected override void OnDestroy()
    {
        generationVersion++;
        CancelPendingRequest();
    }

    /// <summary>Starts a new build; any earlier build still loading is superseded.</summary>
    public void GenerateIsland()
    {
        // The version must change before the new load captures it. Cancelling alone is not enough,
        // because a download may already have finished while its continuation is still waiting to
        // run.
        generationVersion++;
        CancelPendingRequest();
        // The task can be discarded because LoadAndGenerate catches and logs its own exceptions,
        // so none is lost unobserved.
        _ = LoadAndGenerate(generationVersion);
    }

    /// <summary>Supersedes any build still loading and removes the current island.</summary>
    public void ClearGeneratedIsland()
    {
        generationVersion++;
        CancelPendingRequest();
        DestroyGeneratedRoot();
        GeneratedTileCount = 0;
        GeneratedDecorationCount = 0;
        LoadedLayoutSize = NotLoaded;
    }

    // Completes within the call on a local file; on a URL it resumes on the main thread once the answer is in.
    private async Task LoadAndGenerate(int requestedVersion)
    {
        try
        {
            if (!TryBuildCsvPath(out var csvPath, out var pathError))
            {
                Log.Error(pathError, this);
                return;
            }

            string? text = null;
            string? loadError = null;
            // The streaming data folder may be a URL on some platforms, and File cannot read one.
            // The scheme separator in the built path selects the loader.
            if (csvPath.Contains("://", StringComparison.Ordinal))
            {
                (text, loadError) = await DownloadAsync(csvPath);
            }
            else
            {
                try
                {
                    text = File.ReadAllText(csvPath);
                }
                catch (Exception e)
                {
                    loadError = e.Message;
                }
            }

            // Must come straight after the await and before loadError is looked at: a superseded
            // download comes back as a time-out error, and this return keeps that misleading
            // message out of the log.
            if (requestedVersion != generationVersion || IsDestroyed)
                return;
            if (loadError is not null)
            {
                Log.Error("Failed to load island CSV '" + csvPath + "': " + loadError, this);
                return;
            }

            IslandCsvLayout layout;
            try
            {
                layout = IslandCsvLayout.Parse(text, csvRelativePath);
            }
            catch (Exception e)
            {
                Log.Error(e.Message, this);
                return;
            }

            // Both checks run before BuildIsland because that method begins by destroying the
            // current island.
            if (!TryBuildTileOptionLookup(out var lookup))
                return;
            if (!ValidateLayout(layout, lookup))
                return;
            BuildIsland(layout, lookup);
        }
        catch (Exception e)
        {
            // Last resort for failures outside the inner handlers, such as an exception while
            // instantiating a tile.
            Log.Exception(e, this);
        }
    }

    /// <summary>
    /// Returns either the text or an error, with the other null, so the caller handles disk and
    /// HTTP failures alike. The time limit covers sending the request and reading the body, since
    /// both use the same token.
    /// </summary>
    private async Task<(string? Text, string? Error)> DownloadAsync(string url)
    {
        using var cancellation = new CancellationTokenSource(RequestTimeout);
        pendingRequest = cancellation;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await ClientNetwork.Current.Http.SendAsync(request, cancellation.Token);
            if (!response.IsSuccessStatusCode)
            {
                // Gives for example "HTTP/1.1 404 Not Found".
                return (null, string.Format(CultureInfo.InvariantCulture, "HTTP/{0} {1} {2}",
                    response.Version, (int)response.StatusCode, response.ReasonPhrase));
            }
            return (await response.Content.ReadAsStringAsync(cancellation.Token), null);
        }
        catch (OperationCanceledException)
        {
            // A superseded request is dropped by the caller; only a time-out is ever reported.
            return (null, string.Format(CultureInfo.InvariantCulture, "The request timed out after {0} seconds.", RequestTimeout.TotalSeconds));
        }
        catch (Exception e)
        {
            return (null, e.Message);
        }
        finally
        {
            // A newer build may have stored its own source here by now; clearing without this
            // comparison would leave that newer download impossible to cancel.
            if (pendingRequest == cancellation)
                pendingRequest = null;
        }
    }

    private void CancelPendingRequest()
    {
        // The field is cleared before Cancel, since cancelling can run continuations at once and
        // they should not find the old source still registered.
        var request = pendingRequest;
        pendingRequest = null;
        request?.Cancel();
    }

    /// <summary>
    /// Normalises the configured path, checks it and joins it to the Config folder. "
    /// Islands\starter_island.csv " becomes "Islands/starter_island.csv" under that folder. On
    /// false, error holds the message to log and csvPath is not to be used.
    /// </summary>
    private bool TryBuildCsvPath(out string csvPath, out string error)
    {
        csvPath = string.Empty;
        error = string.Empty;
        var relative = (csvRelativePath ?? string.Empty).Trim().Replace('\\', '/');
        if (string.IsNullOrWhiteSpace(relative))
        {
            error = "Island CSV relative path is empty.";
            return false;
        }
        if (!relative.EndsWith(".csv", StringComparison.OrdinalIgnoreCase))
        {
            error = "Island layout must be a .csv file: '" + relative + "'.";
            return false;
        }
        var segments = relative.Split('/');
        foreach (var segment in segments)
        {
            // Blank segments also cover a leading, trailing or doubled slash: "/a.csv" splits into
            // "" and "a.csv" and is refused.
            if (string.IsNullOrWhiteSpace(segment) || segment is "." or "..")
            {
                error = InvalidSegment(relative);
                return false;
            }
        }

        var configFolder = Screen.StreamingDataPath.TrimEnd('/', '\\') + "/" + ConfigDirectoryName;
        if (configFolder.Contains("://", StringComparison.Ordinal))
        {
            // Each segment is a literal file name: escaping keeps "%2e%2e", "?" or "#" from changing the address.
            csvPath = configFolder + "/" + string.Join('/', segments.Select(Uri.EscapeDataString));
            return true;
        }

        csvPath = configFolder + "/" + relative;
        if (!IsInsideFolder(csvPath, configFolder))
        {
            error = InvalidSegment(relative);
            return false;
        }
        return true;
    }

    private static string InvalidSegment(string path) => "Island CSV path contains an invalid segment: '" + path + "'.";

    // Platforms resolve some names (a drive prefix, trailing dots) in ways a segment check cannot see.
    private static bool IsInsideFolder(string path, string folder)
    {
        try
        {
            // The separator at the end of root stops a sibling folder with the same prefix from
            // matching: "ConfigOld/a.csv" does not start with "Config/". The length test refuses
            // the folder itself.
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(path);
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return full.StartsWith(root, comparison) && full.Length > root.Length;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A path that cannot be resolved counts as outside, so the caller rejects it instead
            // of throwing.
            return false;
        }
    }

    /// <summary>
    /// Maps each trimmed key to its option, matching the trimmed cells that Parse produces;
    /// comparison is case-sensitive, so "g" and "G" are different tiles. A blank or duplicate key
    /// fails the whole build, while a null list gives an empty lookup. Prefabs are not checked
    /// here: ValidateLayout does that, and only for keys the layout uses.
    /// </summary>
    private bool TryBuildTileOptionLookup(out Dictionary<string, TileOption> lookup)
    {
        lookup = new Dictionary<string, TileOption>(StringComparer.Ordinal);
        var options = tileOptions ?? new List<TileOption>();
        for (var i = 0; i < options.Count; i++)
        {
            var option = options[i];
            if (option is null || string.IsNullOrWhiteSpace(option.CsvCell))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Tile prefab entry {0} has an empty CSV cell key.", i + 1), this);
                return false;
            }
            var key = option.CsvCell.Trim();
            if (!lookup.TryAdd(key, option))
            {
                Log.Error("Tile prefab CSV cell key '" + key + "' is configured more than once.", this);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Scans the whole grid rather than stopping at the first problem, so one run reports each bad
    /// key once. Returns false only when there is a problem and failOnUnknownTileKey is set;
    /// otherwise BuildIsland skips the affected cells. Positions in messages count from 1: r = 0, c
    /// = 2 reads "row 1, column 3".
    /// </summary>
    private bool ValidateLayout(IslandCsvLayout layout, Dictionary<string, TileOption> lookup)
    {
        if (layout.Height == 0)
            return true;
        var reported = new HashSet<string>(StringComparer.Ordinal);
        var hasProblem = false;
        for (var r = 0; r < layout.Height; r++)
        {
            for (var c = 0; c < layout.Width; c++)
            {
                var key = layout.GetCell(c, r);
                if (IsEmptyCell(key))
                    continue;
                var mapped = lookup.TryGetValue(key, out var option);
                if (mapped && option!.Prefab.IsAlive())
                    continue;
                hasProblem = true;
                // hasProblem is set before this point, so a repeated key still counts although its
                // message is not logged again.
                if (!reported.Add(key))
                    continue;

                var message = mapped
                    ? "Island CSV key '" + key + "' is mapped to an empty prefab."
                    : "Island CSV key '" + key + "' has no prefab mapping. " +
                      string.Format(CultureInfo.InvariantCulture, "First occurrence: row {0}, column {1}.", r + 1, c + 1);
                if (failOnUnknownTileKey)
                    Log.Error(message, this);
                else
                    Log.Warning(message + " The cells will be skipped.", this);
            }
        }
        return !hasProblem || !failOnUnknownTileKey;
    }

    private void BuildIsland(IslandCsvLayout layout, Dictionary<string, TileOption> lookup)
    {
        DestroyGeneratedRoot();

        var rootObject = new SceneObject("GeneratedIsland_" + LayoutFileName(), Transform);
        var root = rootObject.Transform;
        // With an identity local transform the root coincides with this object, so the centred
        // tile offsets below are centred on it too.
        root.LocalPosition = Vector3.Zero;
        root.LocalRotation = Quaternion.Identity;
        root.LocalScale = Vector3.One;
        // Stored before any tile exists, so that if placing one throws, the partial island can
        // still be removed by a clear or the next build.
        generatedRoot = root;

        var scene = EngineContext.Current.Scene;
        var width = layout.Width;
        var height = layout.Height;
        var tiles = 0;
        var decorations = 0;
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var key = layout.GetCell(c, r);
                // Repeats the validation tests because, with failOnUnknownTileKey off, unmapped
                // keys and dead prefabs reach this loop.
                if (IsEmptyCell(key) || !lookup.TryGetValue(key, out var option) || !option.Prefab.IsAlive())
                    continue;

                var tile = scene.Instantiate(option.Prefab!, root, keepWorldPlacement: false);
                tile.Name = string.Format(CultureInfo.InvariantCulture, "Tile_{0}_{1}_{2}", c, r, key);
                // Subtracting half the index span centres the grid. With width 3 and cellSize 5,
                // columns 0, 1 and 2 land at -5, 0 and 5; with width 4 they land at -7.5, -2.5,
                // 2.5 and 7.5. Rows run the other way, so the first CSV line gets the largest z.
                var x = (c - (width - 1) * 0.5f) * cellSize;
                var z = ((height - 1) * 0.5f - r) * cellSize;
                tile.Transform.LocalPosition = new Vector3(x, 0f, z);

                var decorationPrefab = SelectDecorationPrefab();
                if (decorationPrefab is not null)
                {
                    // Parented to the root rather than the tile, so the tile's own rotation or
                    // scale does not affect it; x and z are therefore repeated, with the height
                    // taken from the tile option.
                    var decoration = scene.Instantiate(decorationPrefab, root, keepWorldPlacement: false);
                    decoration.Name = string.Format(CultureInfo.InvariantCulture, "Decoration_{0}_{1}_{2}", c, r, decorationPrefab.Name);
                    decoration.Transform.LocalPosition = new Vector3(x, option.DecorationY, z);
                    decorations++;
                }
                tiles++;
            }
        }

        GeneratedTileCount = tiles;
        GeneratedDecorationCount = decorations;
        LoadedLayoutSize = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", width, height);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Generated island '{0}': {1} tiles, ", csvRelativePath, tiles) +
            string.Format(CultureInfo.InvariantCulture, "{0} decorations, {1} cells.", decorations, LoadedLayoutSize), this);
    }

    /// <summary>
    /// Decides whether a tile gets a decoration, then picks one in proportion to its weight. Null
    /// means none. A probability of 1 or more skips the first random draw.
    /// </summary>
    private SceneObject? SelectDecorationPrefab()
    {
        if (decorationSpawnProbability <= 0f)
            return null;
        if (decorationOptions is null || decorationOptions.Count == 0)
            return null;
        if (decorationSpawnProbability < 1f && SharedRandom.Value >= decorationSpawnProbability)
            return null;

        // Summed as long so that several large weights cannot wrap around the int range.
        long totalWeight = 0;
        foreach (var option in decorationOptions)
        {
            if (Qualifies(option))
                totalWeight += option.Weight;
        }
        if (totalWeight == 0)
            return null;

        // Walks the options, subtracting weights until the remainder goes negative. With weights 1
        // and 3 the total is 4: a draw of 0.2 gives 0.8, which the first option takes below zero;
        // a draw of 0.5 gives 2, which leaves 1 after the first and picks the second.
        var remainder = SharedRandom.Value * (double)totalWeight;
        SceneObject? candidate = null;
        foreach (var option in decorationOptions)
        {
            if (!Qualifies(option))
                continue;
            // Assigned before the test, so if the remainder never drops below zero the last
            // qualifying option is returned instead of null.
            candidate = option.Prefab;
            remainder -= option.Weight;
            if (remainder < 0)
                break;
        }
        return candidate;
    }

    /// <summary>
    /// Used by both the summing and the picking loop; they must apply the same filter, or the total
    /// would not match the weights walked.
    /// </summary>
    private static bool Qualifies(DecorationOption? option) => option is not null && option.Prefab.IsAlive() && option.Weight > 0;

    /// <summary>
    /// "Islands/starter_island.csv" gives "starter_island".
    /// </summary>
    private string LayoutFileName() =>
        Path.GetFileNameWithoutExtension((csvRelativePath ?? string.Empty).Trim().Replace('\\', '/').Split('/')[^1]);

    /// <summary>
    /// Can be called repeatedly: a missing or already destroyed root is skipped, and the field ends
    /// up null either way.
    /// </summary>
    private void DestroyGeneratedRoot()
    {
        if (generatedRoot is not null && !generatedRoot.SceneObject.IsDestroyed)
            generatedRoot.SceneObject.Destroy();
        generatedRoot = null;
    }
}
