using System.Numerics;
using Island.Content.ContentFiles;
using Island.Engine;
using Island.Engine.Physics;
using Island.Engine.Rendering;

namespace Island.Content.IslandWorld;

/// <summary>
/// The tile templates of the starter island, one per CSV key. Tiles are 5 × 5 blocks whose tops
/// sit on a few levels; neighbouring levels differ by at most 0.25 except at terrace walls, which
/// stair tiles climb in rises of 0.2, so a character with a 0.3 step offset walks everywhere.
/// Keys: "." sea (no tile), "w" shallows, "s" sand, "d" wooden deck, "g" grass, "p" path,
/// "o" pond, "h" hill terrace, "m" mountain top, "1n"/"1e"/"1s"/"1w" stairs from grass up to the
/// hill rising towards north (+z), east, south or west, "2n".."2w" stairs from the hill up to the top.
/// Main thread only.
/// </summary>
public static class IslandTiles
{
    public const float CellSize = 5f;
    public const float SeaLevel = -0.05f;
    public const float ShallowsTop = -0.15f;
    public const float SandTop = 0.1f;
    public const float GrassTop = 0.35f;
    public const float PondFloor = 0.1f;
    public const float PondWater = 0.24f;
    public const float DeckTop = 0.3f;
    public const float HillTop = 1.35f;
    public const float MountainTop = 2.35f;
    /// <summary>Where every tile's block ends below the sea.</summary>
    public const float Bottom = -3f;
    /// <summary>Half the width of the wooden deck (across the cell).</summary>
    public const float DeckHalfWidth = 1.6f;
    private const float Half = CellSize / 2f;


    /// <summary>Every tile key with its template and the height a decoration stands at.</summary>
    public static List<TileOption> CreateOptions(IslandMaterials materials) => CreateOptions(materials, GlbFile.Get(ShippedPath));

    /// <summary>The meshes' file: Assets/Island/tiles.glb, one node per tile ("Tile Sand", "Tile Stairs 1n"...) and "Sea Floor".</summary>
    public static string ShippedPath => Path.Combine(GlbFile.AssetsFolder, "Island", "tiles.glb");

    internal static List<TileOption> CreateOptions(IslandMaterials materials, GlbFile meshes)
    {
        var options = new List<TileOption>
        {
            Flat("w", "Shallows", ShallowsTop, IslandSurfaceKind.Shallows, materials, meshes),
            Flat("s", "Sand", SandTop, IslandSurfaceKind.Sand, materials, meshes),
            Flat("g", "Grass", GrassTop, IslandSurfaceKind.Grass, materials, meshes),
            Flat("p", "Path", GrassTop, IslandSurfaceKind.Path, materials, meshes),
            Flat("h", "Hill", HillTop, IslandSurfaceKind.Hill, materials, meshes),
            Flat("m", "Mountain", MountainTop, IslandSurfaceKind.Hill, materials, meshes),
            Pond(materials, meshes),
            Deck(materials, meshes),
        };
        foreach (var (suffix, direction) in StairDirections)
        {
            options.Add(Stairs("1" + suffix, GrassTop, HillTop, direction, materials, meshes));
            options.Add(Stairs("2" + suffix, HillTop, MountainTop, direction, materials, meshes));
        }
        return options;
    }

    /// <summary>The stairs' key suffixes and the directions they rise towards.</summary>
    public static readonly (string Suffix, Vector2 Direction)[] StairDirections =
    [
        ("n", new Vector2(0f, 1f)),
        ("e", new Vector2(1f, 0f)),
        ("s", new Vector2(0f, -1f)),
        ("w", new Vector2(-1f, 0f)),
    ];

    private static TileOption Flat(string key, string name, float top, IslandSurfaceKind kind, IslandMaterials materials, GlbFile meshes)
    {
        var tile = Template(name, meshes.RequireMesh("Tile " + name), materials.Terrain, kind);
        Box(tile, new Vector3(-Half, Bottom, -Half), new Vector3(Half, top, Half));
        return new TileOption { csvCell = key, prefab = tile, decorationY = top };
    }

    private static TileOption Pond(IslandMaterials materials, GlbFile meshes)
    {
        var tile = Template("Pond", meshes.RequireMesh("Tile Pond"), materials.Terrain, IslandSurfaceKind.Pond);
        Box(tile, new Vector3(-Half, Bottom, -Half), new Vector3(Half, PondFloor, Half));
        var water = new SceneObject("Pond Water", tile.Transform);
        water.Transform.LocalPosition = new Vector3(0f, PondWater, 0f);
        water.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(CellSize, CellSize, 4, 4, "Pond Surface");
        water.AddComponent<MeshRenderer>().SharedMaterial = materials.Pond;
        return new TileOption { csvCell = "o", prefab = tile, decorationY = PondFloor };
    }

    private static TileOption Deck(IslandMaterials materials, GlbFile meshes)
    {
        const float w = DeckHalfWidth;
        var tile = Template("Deck", meshes.RequireMesh("Tile Deck"), materials.Terrain, IslandSurfaceKind.Deck);
        Box(tile, new Vector3(-w, DeckTop - 0.12f, -Half), new Vector3(w, DeckTop, Half));
        return new TileOption { csvCell = "d", prefab = tile, decorationY = DeckTop };
    }

    /// <summary>Four treads between two levels, each 0.2 above the last, rising along <paramref name="direction"/>.</summary>
    private static TileOption Stairs(string key, float low, float high, Vector2 direction, IslandMaterials materials, GlbFile meshes)
    {
        var tile = Template("Stairs " + key, meshes.RequireMesh("Tile Stairs " + key), materials.Terrain, IslandSurfaceKind.Stairs);
        foreach (var (lo, hi) in StairBlocks(low, high, direction))
            Box(tile, lo, hi);
        return new TileOption { csvCell = key, prefab = tile, decorationY = high };
    }

    /// <summary>The solid blocks under the treads of a stair tile, lowest first (its colliders; the baker shapes the mesh on them).</summary>
    public static IEnumerable<(Vector3 Min, Vector3 Max)> StairBlocks(float low, float high, Vector2 direction)
    {
        const int treads = 4;
        var rise = (high - low) / (treads + 1);
        var depth = CellSize / treads;
        for (var i = 0; i < treads; i++)
        {
            var top = low + rise * (i + 1);
            // Along the rising axis the tread runs from its front edge to the far edge, so the block under each tread is solid.
            var from = -Half + depth * i;
            var min = Map(direction, from, -Half, Bottom);
            var max = Map(direction, Half, Half, top);
            yield return (Vector3.Min(min, max), Vector3.Max(min, max));
        }
    }

    /// <summary>A point given along the rising direction and across it, in tile space.</summary>
    private static Vector3 Map(Vector2 direction, float along, float across, float y) =>
        direction.X != 0f
            ? new Vector3(along * direction.X, y, across)
            : new Vector3(across, y, along * direction.Y);

    private static SceneObject Template(string name, Mesh mesh, Material material, IslandSurfaceKind kind)
    {
        var tile = SceneObject.CreateTemplate("Tile " + name);
        tile.IsStatic = true;
        tile.AddComponent<MeshFilter>().SharedMesh = mesh;
        tile.AddComponent<MeshRenderer>().SharedMaterial = material;
        tile.AddComponent<IslandSurface>().kind = kind;
        return tile;
    }

    private static void Box(SceneObject tile, Vector3 min, Vector3 max)
    {
        var box = tile.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f;
        box.Size = max - min;
    }
}
