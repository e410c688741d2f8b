using System.Numerics;
using Island.Client;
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
    private const float Bottom = -3f;
    private const float Half = CellSize / 2f;

    private static readonly Color SandColor = new(0.93f, 0.84f, 0.62f);
    private static readonly Color SandSide = new(0.80f, 0.68f, 0.47f);
    private static readonly Color WetSand = new(0.78f, 0.70f, 0.52f);
    private static readonly Color GrassColor = new(0.45f, 0.74f, 0.32f);
    private static readonly Color HillGrass = new(0.40f, 0.68f, 0.30f);
    private static readonly Color TopGrass = new(0.52f, 0.76f, 0.36f);
    private static readonly Color Earth = new(0.55f, 0.40f, 0.27f);
    private static readonly Color Cliff = new(0.62f, 0.56f, 0.50f);
    private static readonly Color PathColor = new(0.80f, 0.66f, 0.45f);
    private static readonly Color StoneStep = new(0.74f, 0.71f, 0.66f);
    private static readonly Color Wood = new(0.62f, 0.43f, 0.26f);
    private static readonly Color WoodDark = new(0.42f, 0.29f, 0.18f);

    /// <summary>Every tile key with its template and the height a decoration stands at.</summary>
    public static List<TileOption> CreateOptions(IslandMaterials materials)
    {
        var options = new List<TileOption>
        {
            Flat("w", "Shallows", ShallowsTop, WetSand, SandSide, IslandSurfaceKind.Shallows, materials),
            Flat("s", "Sand", SandTop, SandColor, SandSide, IslandSurfaceKind.Sand, materials),
            Flat("g", "Grass", GrassTop, GrassColor, Earth, IslandSurfaceKind.Grass, materials),
            Flat("p", "Path", GrassTop, PathColor, Earth, IslandSurfaceKind.Path, materials),
            Flat("h", "Hill", HillTop, HillGrass, Cliff, IslandSurfaceKind.Hill, materials),
            Flat("m", "Mountain", MountainTop, TopGrass, Cliff, IslandSurfaceKind.Hill, materials),
            Pond(materials),
            Deck(materials),
        };
        foreach (var (suffix, direction) in Directions)
        {
            options.Add(Stairs("1" + suffix, GrassTop, HillTop, direction, materials));
            options.Add(Stairs("2" + suffix, HillTop, MountainTop, direction, materials));
        }
        return options;
    }

    private static readonly (string Suffix, Vector2 Direction)[] Directions =
    [
        ("n", new Vector2(0f, 1f)),
        ("e", new Vector2(1f, 0f)),
        ("s", new Vector2(0f, -1f)),
        ("w", new Vector2(-1f, 0f)),
    ];

    private static TileOption Flat(string key, string name, float top, Color topColor, Color side, IslandSurfaceKind kind, IslandMaterials materials)
    {
        var m = new MeshAssembler();
        m.Top(new Vector3(-Half, top, -Half), new Vector3(Half, top, Half), 2, topColor);
        m.Sides(new Vector3(-Half, Bottom, -Half), new Vector3(Half, top, Half), side);
        var tile = Template(name, m.Build("Tile " + name), materials.Terrain, kind);
        Box(tile, new Vector3(-Half, Bottom, -Half), new Vector3(Half, top, Half));
        return new TileOption { csvCell = key, prefab = tile, decorationY = top };
    }

    private static TileOption Pond(IslandMaterials materials)
    {
        var m = new MeshAssembler();
        m.Top(new Vector3(-Half, PondFloor, -Half), new Vector3(Half, PondFloor, Half), 2, new Color(0.42f, 0.50f, 0.34f));
        m.Sides(new Vector3(-Half, Bottom, -Half), new Vector3(Half, PondFloor, Half), Earth);
        var tile = Template("Pond", m.Build("Tile Pond"), materials.Terrain, IslandSurfaceKind.Pond);
        Box(tile, new Vector3(-Half, Bottom, -Half), new Vector3(Half, PondFloor, Half));
        var water = new SceneObject("Pond Water", tile.Transform);
        water.Transform.LocalPosition = new Vector3(0f, PondWater, 0f);
        water.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(CellSize, CellSize, 4, 4, "Pond Surface");
        water.AddComponent<MeshRenderer>().SharedMaterial = materials.Pond;
        return new TileOption { csvCell = "o", prefab = tile, decorationY = PondFloor };
    }

    private static TileOption Deck(IslandMaterials materials)
    {
        var m = new MeshAssembler();
        const float w = 1.6f;
        for (var i = 0; i < 5; i++)
        {
            var z0 = -Half + i * 1f + 0.04f;
            m.Box(new Vector3(-w, DeckTop - 0.12f, z0), new Vector3(w, DeckTop, z0 + 0.92f), i % 2 == 0 ? Wood : MeshAssembler.Shade(Wood, 0.92f), WoodDark, withBottom: true);
        }
        foreach (var x in new[] { -w + 0.2f, w - 0.2f })
            foreach (var z in new[] { -Half + 0.4f, Half - 0.4f })
                m.Box(new Vector3(x - 0.14f, -2.5f, z - 0.14f), new Vector3(x + 0.14f, DeckTop - 0.1f, z + 0.14f), WoodDark, WoodDark);
        var tile = Template("Deck", m.Build("Tile Deck"), materials.Terrain, IslandSurfaceKind.Deck);
        Box(tile, new Vector3(-w, DeckTop - 0.12f, -Half), new Vector3(w, DeckTop, Half));
        return new TileOption { csvCell = "d", prefab = tile, decorationY = DeckTop };
    }

    /// <summary>Four treads between two levels, each 0.2 above the last, rising along <paramref name="direction"/>.</summary>
    private static TileOption Stairs(string key, float low, float high, Vector2 direction, IslandMaterials materials)
    {
        const int treads = 4;
        var rise = (high - low) / (treads + 1);
        var depth = CellSize / treads;
        var m = new MeshAssembler();
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        for (var i = 0; i < treads; i++)
        {
            var top = low + rise * (i + 1);
            // Along the rising axis the tread runs from its front edge to the far edge, so the block under each tread is solid.
            var from = -Half + depth * i;
            var min = Map(direction, from, -Half, Bottom);
            var max = Map(direction, Half, Half, top);
            var lo = Vector3.Min(min, max);
            var hi = Vector3.Max(min, max);
            m.Box(lo, hi, i % 2 == 0 ? StoneStep : MeshAssembler.Shade(StoneStep, 0.93f), Cliff);
            boxes.Add((lo, hi));
        }
        var tile = Template("Stairs " + key, m.Build("Tile Stairs " + key), materials.Terrain, IslandSurfaceKind.Stairs);
        foreach (var (lo, hi) in boxes)
            Box(tile, lo, hi);
        return new TileOption { csvCell = key, prefab = tile, decorationY = high };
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
