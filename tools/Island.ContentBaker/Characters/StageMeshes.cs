/*
 * Builds a disc standing on y = 0 by filling parallel vertex lists and one index list, then
 * copying them into a mesh. The top goes in first because its triangles use fixed indices from 0;
 * the side, present only for a positive height, is appended after it. Triangles are added with an
 * outward direction that settles their facing.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.ContentBaker.Characters;

/// <summary>Meshes of the preview stage, built in code.</summary>
internal static class StageMeshes
{
    /// <summary>A low round platform: a flat top (vertex colours from <paramref name="centre"/> to <paramref name="rim"/>, for shaders that use them) and a short side.</summary>
    public static Mesh Disc(float radius, float height, int segments, Color centre, Color rim, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();

        void Add(Vector3 p, Vector3 n, Color c)
        {
            positions.Add(p);
            normals.Add(n);
            colours.Add(c);
            // Planar mapping from above: x or z from -radius to +radius becomes 0 to 1, so radius
            // must not be zero. The flared foot of the side reaches slightly past that, to 1.01.
            uv.Add(new Vector2(p.X / (2f * radius) + 0.5f, p.Z / (2f * radius) + 0.5f));
        }

        // Top: a centre fan with two rings, so the colour fades softly towards the rim.
        Add(new Vector3(0f, height, 0f), Vector3.UnitY, centre);
        var rings = new[] { 0.55f, 1f };
        for (var r = 0; r < rings.Length; r++)
        {
            // The inner ring, at 55% of the radius, has gone only 35% of the way to the rim
            // colour.
            var colour = Color.Lerp(centre, rim, r == 0 ? 0.35f : 1f);
            for (var i = 0; i < segments; i++)
            {
                var a = i * MathF.Tau / segments;
                Add(new Vector3(MathF.Cos(a) * radius * rings[r], height, MathF.Sin(a) * radius * rings[r]), Vector3.UnitY, colour);
            }
        }
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            Facing(triangles, positions, 0, 1 + i, 1 + j, Vector3.UnitY);
            // Vertex 0 is the centre, 1 to segments the inner ring, and the next segments the
            // outer one; with 64 segments, 1–64 and 65–128. The wrap in j closes the circle.
            int a0 = 1 + i, a1 = 1 + j, b0 = 1 + segments + i, b1 = 1 + segments + j;
            Facing(triangles, positions, a0, b0, b1, Vector3.UnitY);
            Facing(triangles, positions, a0, b1, a1, Vector3.UnitY);
        }

        // Side: a short band with outward normals, a little darker.
        if (height > 0f)
        {
            var side = Color.Lerp(rim, Color.Black, 0.12f);
            // The rim gets its own vertices here, since sharing the top's would blend the upward
            // normals and lighter colour into the side.
            var start = positions.Count;
            for (var i = 0; i < segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                Add(n * radius + new Vector3(0f, height, 0f), n, side);
                // The foot is 2% wider than the top edge, though its normal stays horizontal.
                Add(n * radius * 1.02f, n, side);
            }
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                int t0 = start + 2 * i, b0 = t0 + 1, t1 = start + 2 * j, b1 = t1 + 1;
                // Summing the two top corners and dropping the height points radially out through
                // the middle of this segment.
                var outward = positions[t0] + positions[t1];
                outward.Y = 0f;
                Facing(triangles, positions, t0, b0, b1, outward);
                Facing(triangles, positions, t0, b1, t1, outward);
            }
        }

        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colours.ToArray(),
            UV = uv.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Facing(List<int> triangles, List<Vector3> p, int a, int b, int c, Vector3 outward) =>
        MeshBuilder.AddTriangleFacing(triangles, p, a, b, c, outward, dropDegenerate: false);
}
