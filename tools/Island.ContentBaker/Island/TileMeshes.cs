/*
 * Builds one mesh per kind of island tile, plus the sea floor, for the baker to write out.
 * Enumerating All runs the builders in turn; each fills its own MeshAssembler with coloured faces
 * and turns it into a named mesh. Tiles are centred on the origin in X and Z but carry their real
 * heights in their vertices. Those heights, and the stair blocks, come from IslandTiles.
 */
using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.ContentBaker.IslandWorld;

/// <summary>
/// The meshes of the island's tiles, by node name ("Tile Sand", "Tile Stairs 1n"...), with the
/// heights of <see cref="IslandTiles"/>; the templates around them (colliders, surfaces) are the
/// game's. Also the sea floor under the whole island.
/// </summary>
internal static class TileMeshes
{
    /// <summary>
    /// These are constants, copied in at compile time: after a change in IslandTiles the tool must
    /// be rebuilt and the meshes baked again.
    /// </summary>
    private const float CellSize = IslandTiles.CellSize;
    private const float ShallowsTop = IslandTiles.ShallowsTop;
    private const float SandTop = IslandTiles.SandTop;
    private const float GrassTop = IslandTiles.GrassTop;
    private const float PondFloor = IslandTiles.PondFloor;
    private const float DeckTop = IslandTiles.DeckTop;
    private const float HillTop = IslandTiles.HillTop;
    private const float MountainTop = IslandTiles.MountainTop;
    private const float Bottom = IslandTiles.Bottom;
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

    /// <summary>
    /// Runs lazily, so each enumeration builds a fresh set of Mesh objects.
    /// </summary>
    public static IEnumerable<Mesh> All()
    {
        yield return Flat("Shallows", ShallowsTop, WetSand, SandSide);
        yield return Flat("Sand", SandTop, SandColor, SandSide);
        yield return Flat("Grass", GrassTop, GrassColor, Earth);
        // Path shares GrassTop, so it lies flush with the grass next to it and differs only in its
        // top colour.
        yield return Flat("Path", GrassTop, PathColor, Earth);
        yield return Flat("Hill", HillTop, HillGrass, Cliff);
        yield return Flat("Mountain", MountainTop, TopGrass, Cliff);
        yield return Pond();
        yield return Deck();
        foreach (var (suffix, direction) in IslandTiles.StairDirections)
        {
            // Key 1 climbs from grass to hill and key 2 from hill to mountain, once per direction;
            // the suffix ends the mesh name, as in "Tile Stairs 1n".
            yield return Stairs("1" + suffix, GrassTop, HillTop, direction);
            yield return Stairs("2" + suffix, HillTop, MountainTop, direction);
        }
        yield return SeaFloor();
    }

    /// <summary>
    /// The walls run from the shared Bottom up to the tile's own top, so a higher tile shows its
    /// side colour above a lower neighbour.
    /// </summary>
    private static Mesh Flat(string name, float top, Color topColor, Color side)
    {
        var m = new MeshAssembler();
        m.Top(new Vector3(-Half, top, -Half), new Vector3(Half, top, Half), 2, topColor);
        m.Sides(new Vector3(-Half, Bottom, -Half), new Vector3(Half, top, Half), side);
        return m.Build("Tile " + name);
    }

    private static Mesh Pond()
    {
        var m = new MeshAssembler();
        m.Top(new Vector3(-Half, PondFloor, -Half), new Vector3(Half, PondFloor, Half), 2, new Color(0.42f, 0.50f, 0.34f));
        m.Sides(new Vector3(-Half, Bottom, -Half), new Vector3(Half, PondFloor, Half), Earth);
        return m.Build("Tile Pond");
    }

    private static Mesh Deck()
    {
        var m = new MeshAssembler();
        const float w = IslandTiles.DeckHalfWidth;
        for (var i = 0; i < 5; i++)
        {
            // Planks repeat every 1 unit: with i = 1 the plank runs from -Half + 1.04 to -Half +
            // 1.96, leaving 0.08 between neighbours. Five of them span 5 units, so the count has
            // to follow CellSize.
            var z0 = -Half + i * 1f + 0.04f;
            m.Box(new Vector3(-w, DeckTop - 0.12f, z0), new Vector3(w, DeckTop, z0 + 0.92f), i % 2 == 0 ? Wood : MeshAssembler.Shade(Wood, 0.92f), WoodDark, withBottom: true);
        }
        // Four posts, 0.28 thick, stand near the corners. Their tops reach 0.02 into the planks,
        // whose undersides are at DeckTop - 0.12, so no gap shows.
        foreach (var x in new[] { -w + 0.2f, w - 0.2f })
            foreach (var z in new[] { -Half + 0.4f, Half - 0.4f })
                m.Box(new Vector3(x - 0.14f, -2.5f, z - 0.14f), new Vector3(x + 0.14f, DeckTop - 0.1f, z + 0.14f), WoodDark, WoodDark);
        return m.Build("Tile Deck");
    }

    /// <summary>Four treads between two levels, the blocks the game's colliders match.</summary>
    private static Mesh Stairs(string key, float low, float high, Vector2 direction)
    {
        var m = new MeshAssembler();
        // Counts blocks only to alternate the shade, which keeps neighbouring treads
        // distinguishable.
        var i = 0;
        foreach (var (lo, hi) in IslandTiles.StairBlocks(low, high, direction))
        {
            m.Box(lo, hi, i % 2 == 0 ? StoneStep : MeshAssembler.Shade(StoneStep, 0.93f), Cliff);
            i++;
        }
        return m.Build("Tile Stairs " + key);
    }

    private static Mesh SeaFloor()
    {
        var floor = new MeshAssembler();
        // Lies at local height 0, unlike the tiles, so its depth has to come from where it is
        // placed.
        floor.Top(new Vector3(-300f, 0f, -300f), new Vector3(300f, 0f, 300f), 60, new Color(0.10f, 0.30f, 0.36f));
        return floor.Build("Sea Floor");
    }
}
