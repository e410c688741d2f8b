/*
 * Builds hair, hats and hair accessories as meshes around the head ellipsoid, chosen by item
 * index. Dir turns two angles into a direction, which is scaled by the head radii plus a clearance
 * to place parts on the scalp. Hair starts from Cap, the shell over the head, and adds Fringe
 * lumps, locks or spikes. Many hats spin a profile through the local Lathe, and other parts are
 * placed by offsets from the head centre. Public methods hand MeshCache a key made from the index
 * and a build function, and take colours from the palette by arithmetic on the index.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using static Island.Content.Characters.CharacterPalette;

namespace Island.ContentBaker.Characters;

/// <summary>Hair styles, headgear and hair accessories: all on the head bone, sized over the head sphere.</summary>
internal static class HairItems
{
    /// <summary>
    /// Headgear is 17 families in 4 colour variants. Hair is three full rounds of 8 families plus
    /// the first 4 in a fourth round.
    /// </summary>
    public const int HairCount = 28, HeadgearCount = 68, HairAccCount = 4;

    /// <summary>
    /// The polar angle is measured down from straight up and the azimuth from the face, +Z, towards
    /// +X. Dir(90, 0) points forwards, Dir(90, 90) to the +X side.
    /// </summary>
    private static Vector3 Dir(float polarDeg, float azDeg)
    {
        var p = polarDeg * Rotations.Deg2Rad;
        var a = azDeg * Rotations.Deg2Rad;
        return new Vector3(MathF.Sin(p) * MathF.Sin(a), MathF.Cos(p), MathF.Sin(p) * MathF.Cos(a));
    }

    /// <summary>
    /// Eases from 0 to 1 between a and b, level at both ends; a and b must differ. The pattern "is
    /// var t" matches any value and merely names the clamped ratio, so the first branch gives the
    /// result.
    /// </summary>
    private static float Smooth(float a, float b, float x) => Math.Clamp((x - a) / (b - a), 0f, 1f) is var t ? t * t * (3f - 2f * t) : 0f;

    /// <summary>A closed cap over the head down to a hairline given by its polar angle at the front, sides and back.</summary>
    private static void Cap(MeshKit k, Color c, float front, float side, float back, float thickness, Func<float, float, float>? bump = null)
    {
        // Twelve steps lead from the crown to the hairline, and three further rings close the
        // shell from inside.
        const int seg = 28, rows = 12;
        var rings = new List<Vector3[]>();
        // Hairline angle for an azimuth, the same on both sides. The second term stays zero until
        // 90 degrees, so front blends to side and then side to back. The bob, with 58, 128 and
        // 120, gives 93 at 45 degrees, 128 at 90 and 120 at 180.
        float Limit(float az)
        {
            var a = MathF.Abs(az);
            return front + (side - front) * Smooth(0f, 90f, a) + (back - side) * Smooth(90f, 180f, a);
        }
        // Adds extra to the three radii before scaling, so a positive value lies outside the head
        // and a negative one inside.
        Vector3 At(float polar, float az, float extra) =>
            HeadShape.Centre + Dir(polar, az) * (HeadShape.Radii + new Vector3(extra));
        for (var r = 0; r <= rows; r++)
        {
            var row = new Vector3[seg];
            for (var i = 0; i < seg; i++)
            {
                // Stops one step short of 180, so no column is doubled where the ring wraps round.
                var az = -180f + 360f * i / seg;
                // Rows share out the angle down to the local hairline, so the last row lies on it
                // however uneven it is.
                var polar = Limit(az) * r / rows;
                // Thins towards the edge with the square of the row: full thickness at the crown,
                // 65 percent at the hairline. A bump adds to that, and null adds nothing.
                var t = thickness * (1f - 0.35f * (r / (float)rows) * (r / (float)rows)) + (bump?.Invoke(polar, az) ?? 0f);
                row[i] = At(polar, az, t);
            }
            rings.Add(row);
        }
        // Tuck the edge in under the hair and close the shell inside the head.
        rings.Add(Enumerable.Range(0, seg).Select(i => { var az = -180f + 360f * i / seg; return At(Limit(az) + 2f, az, -0.012f); }).ToArray());
        // Half the hairline angle and 0.06 inside the head; the ring after it shrinks to one
        // point, which seals the shell.
        rings.Add(Enumerable.Range(0, seg).Select(i => { var az = -180f + 360f * i / seg; return At(Limit(az) * 0.5f, az, -0.06f); }).ToArray());
        rings.Add(Enumerable.Range(0, seg).Select(_ => HeadShape.Centre + new Vector3(0f, 0.1f, 0f)).ToArray());
        // Rings after the last row are the tucked edge and the inside, coloured darker to read as
        // shadow. Both lists must have the same length, one centre for each ring.
        k.Rings(rings, rings.Select(_ => HeadShape.Centre).ToList(), (r, i) => r > rows ? Darker(c, 0.8f) : c);
    }

    /// <summary>
    /// Spreads lumps over the forehead from -50 to 50 degrees of azimuth; four of them land at -50,
    /// -16.7, 16.7 and 50.
    /// </summary>
    private static void Fringe(MeshKit k, Color c, int lumps, float polar, float size)
    {
        for (var i = 0; i < lumps; i++)
        {
            // The Max keeps a single lump from dividing by zero; it would sit at -50.
            var az = -50f + 100f * i / Math.Max(1, lumps - 1);
            var d = Dir(polar, az);
            var p = HeadShape.Centre + d * (HeadShape.Radii + new Vector3(0.012f));
            // Flattened along the direction it faces, and rolled by up to 15 degrees at the outer
            // lumps so the fringe fans out.
            k.Ellipsoid(p, new Vector3(size * 1.1f, size, size * 0.6f), c, HeadShape.Facing(d, az * 0.3f), 10, 6);
        }
    }

    public static Mesh Hair(int index) => MeshCache.Get("hair/" + index, () =>
    {
        var k = new MeshKit();
        var family = index % 8;
        // Qualified because the plain name would find this class's own Hair method, which returns
        // a mesh. Division comes first: index 17 is family 1 in round 2 and takes colour 2 * 3 + 1
        // = 7.
        var c = CharacterPalette.Hair(index / 8 * 3 + family);
        var head = HeadShape.Centre;
        switch (family)
        {
            case 0: // short
                Cap(k, c, 52f, 92f, 105f, 0.028f);
                Fringe(k, c, 4, 48f, 0.05f);
                break;
            case 1: // bob
                Cap(k, c, 58f, 128f, 120f, 0.045f);
                Fringe(k, c, 5, 55f, 0.045f);
                break;
            case 2: // long, down the back
                Cap(k, c, 55f, 118f, 125f, 0.035f);
                // Broad panel behind the neck; the two side locks below fill the space between it
                // and the cap.
                k.Ellipsoid(head + new Vector3(0f, -0.2f, -0.17f), new Vector3(0.28f, 0.26f, 0.09f), c, null, 18, 10);
                foreach (var s in new[] { -1f, 1f })
                    k.Ellipsoid(head + new Vector3(s * 0.27f, -0.2f, -0.05f), new Vector3(0.07f, 0.22f, 0.09f), c, null, 12, 8);
                Fringe(k, c, 3, 50f, 0.055f);
                break;
            case 3: // ponytail
                Cap(k, c, 50f, 95f, 110f, 0.03f);
                var tie = head + new Vector3(0f, 0.12f, -0.3f);
                k.Sphere(tie, 0.035f, Cloth(index));
                // The sine keeps the tail full along its length: radius 0.065 at the tie, about
                // 0.066 halfway and 0.026 at the tip.
                k.Tube([tie + new Vector3(0f, 0f, -0.02f), tie + new Vector3(0f, -0.06f, -0.1f), tie + new Vector3(0f, -0.2f, -0.12f), tie + new Vector3(0f, -0.32f, -0.08f)], t => 0.065f * (1f - 0.6f * t) + 0.02f * MathF.Sin(t * MathF.PI), _ => c, 12);
                break;
            case 4: // two buns
                Cap(k, c, 50f, 95f, 105f, 0.03f);
                foreach (var s in new[] { -1f, 1f })
                    k.Sphere(head + Dir(32f, s * 75f) * (HeadShape.Radii + new Vector3(0.045f)), 0.085f, c, 14, 10);
                Fringe(k, c, 3, 46f, 0.05f);
                break;
            case 5: // spiky
                Cap(k, c, 48f, 90f, 100f, 0.03f);
                for (var i = 0; i < 9; i++)
                {
                    // The first five spikes ring the crown at azimuths -140 to 140 in steps of 70;
                    // the other four stand lower, at -60 to 60 in steps of 40, over the forehead.
                    var polar = i < 5 ? 30f : 60f;
                    var az = i < 5 ? -140f + 70f * i : -60f + 40f * (i - 5);
                    var d = Dir(polar, az);
                    var b = head + d * (HeadShape.Radii + new Vector3(0.01f));
                    // Adding 0.6 upwards lifts the spike from the plain outward direction.
                    // Normalizing afterwards keeps each one 0.14 long.
                    var tip = b + Vector3.Normalize(d + new Vector3(0f, 0.6f, 0f)) * 0.14f;
                    k.Tube([b, Vector3.Lerp(b, tip, 0.5f), tip], t => 0.06f * (1f - 0.9f * t), _ => c, 8);
                }
                break;
            case 6: // curly
                Cap(k, c, 55f, 100f, 112f, 0.03f);
                for (var i = 0; i < 26; i++)
                {
                    // The two remainders mix seven-odd heights between 18 and 92 degrees, while
                    // azimuth steps of 137.5, the golden angle, keep neighbours from lining up in
                    // columns.
                    var polar = 18f + (i % 4) * 22f + (i % 3) * 4f;
                    var az = i * 137.5f % 360f - 180f;
                    // Curls near the front are raised to the hairline to keep them off the face.
                    // Curl 22 has azimuth -35 and polar 66, so it moves up to 50.
                    if (MathF.Abs(az) < 45f && polar > 50f)
                        polar = 50f;
                    var d = Dir(polar, az);
                    k.Sphere(head + d * (HeadShape.Radii + new Vector3(0.03f)), 0.052f, i % 2 == 0 ? c : Lighter(c, 0.12f), 10, 6);
                }
                break;
            default: // braids
                Cap(k, c, 58f, 105f, 112f, 0.03f);
                foreach (var s in new[] { -1f, 1f })
                {
                    for (var b = 0; b < 5; b++)
                        k.Ellipsoid(head + new Vector3(s * (0.25f + 0.01f * b), -0.08f - 0.06f * b, -0.06f + 0.01f * b), new Vector3(0.04f, 0.038f, 0.04f) * (1f - 0.07f * b), c, null, 10, 6);
                    k.Sphere(head + new Vector3(s * 0.3f, -0.38f, -0.02f), 0.022f, Cloth(index + 3));
                }
                Fringe(k, c, 5, 54f, 0.045f);
                break;
        }
        return k.Build("Hair " + index);
    });

    public static Mesh Headgear(int index) => MeshCache.Get("headgear/" + index, () =>
    {
        var k = new MeshKit();
        // Index 20 is family 3, the crown, in variant 1: main colour Cloth(14) and accent
        // Cloth(18).
        var family = index % 17;
        var variant = index / 17;
        var c = Cloth(family * 3 + variant * 5);
        var accent = Cloth(family * 3 + variant * 5 + 4);
        var head = HeadShape.Centre;
        var rx = HeadShape.Radii.X;
        // Most hats sit on a lathe; the offset places its base at the brow line.
        void Lathe(Vector2[] profile, Func<int, float, Color> colour, float tilt = -8f, float y = 0f)
        {
            // The kit's transform is shared, so it is saved and put back; otherwise the parts
            // added after the lathe would be moved too.
            var saved = k.Transform;
            // With row vectors the leftmost step comes first: tilt about the profile's origin,
            // move to the head, then apply the outer transform. A negative tilt leans the hat
            // backwards.
            k.Transform = Matrix4x4.CreateFromQuaternion(Rotations.Euler(tilt, 0f, 0f)) * Matrix4x4.CreateTranslation(head + new Vector3(0f, y, 0f)) * saved;
            // Profile points are radius and height. The colour function gets the profile index and
            // the fraction of the way round.
            k.Lathe(profile, colour, 24);
            k.Transform = saved;
        }
        // A quarter ellipse of eight points with a point on the axis added at each end, which
        // closes the bottom and the top. Index 1 is therefore the widest rim point, the one
        // coloured separately on the cap and the viking helmet.
        Vector2[] Dome(float r, float h, float from) =>
            Enumerable.Range(0, 8).Select(i => { var a = MathF.PI / 2f * i / 7f; return new Vector2(r * MathF.Cos(a), from + h * MathF.Sin(a)); }).Append(new Vector2(0f, from + h)).Prepend(new Vector2(0f, from)).ToArray();
        switch (family)
        {
            case 0: // cap with a visor
                Lathe(Dome(rx + 0.035f, 0.33f, 0.05f), (r, _) => r == 1 ? accent : c);
                // The visor and button bypass Lathe, so the dome's tilt does not move them; change
                // the tilt and they need adjusting by hand.
                k.RoundedBox(head + new Vector3(0f, 0.08f, 0.3f), new Vector3(0.2f, 0.015f, 0.12f), 0.5f, accent, Rotations.Euler(-12f, 0f, 0f));
                k.Sphere(head + new Vector3(0f, 0.39f, -0.04f), 0.025f, accent);
                break;
            case 1: // beanie with pompom
                // Points 0 to 3 form the folded brim in the accent colour, and those above
                // alternate in shade to suggest knitting.
                Lathe([new(0f, 0.02f), new(rx + 0.05f, 0.02f), new(rx + 0.055f, 0.09f), new(rx + 0.03f, 0.12f), new(rx + 0.02f, 0.2f), new(rx - 0.03f, 0.3f), new(0.15f, 0.37f), new(0f, 0.39f)], (r, u) => r <= 3 ? accent : (r % 2 == 0 ? c : Darker(c, 0.88f)));
                k.Sphere(head + new Vector3(0f, 0.43f, -0.04f), 0.07f, White, 12, 8);
                break;
            case 2: // straw hat with a ribbon
                var straw = new Color(0.95f, 0.82f, 0.5f);
                // Point 5 is just above the brim and makes the ribbon, so inserting a point before
                // it would shift the colour.
                Lathe([new(0f, 0.06f), new(0.55f, 0.05f), new(0.57f, 0.07f), new(0.55f, 0.09f), new(rx + 0.04f, 0.1f), new(rx + 0.03f, 0.17f), new(rx + 0.02f, 0.26f), new(0.22f, 0.35f), new(0f, 0.36f)], (r, u) => r == 5 ? c : (MathF.Sin(u * 80f) > 0.6f ? Darker(straw, 0.9f) : straw));
                break;
            case 3: // crown with gems
                Lathe([new(0f, 0.22f), new(rx - 0.07f, 0.22f), new(rx - 0.06f, 0.3f), new(rx - 0.07f, 0.33f), new(0f, 0.33f)], (_, _) => Gold, -4f);
                for (var p = 0; p < 7; p++)
                {
                    var a = p * MathF.Tau / 7f;
                    // Spikes start at the band's top height, 0.33, and the gems sit 0.03 lower and
                    // slightly outwards to show on the band.
                    var b = head + new Vector3(MathF.Sin(a) * (rx - 0.06f), 0.33f, MathF.Cos(a) * (rx - 0.08f));
                    k.Tube([b, b + new Vector3(0f, 0.09f, 0f)], t => 0.035f * (1f - 0.75f * t), _ => Gold, 8);
                    k.Sphere(b + new Vector3(MathF.Sin(a) * 0.01f, -0.03f, MathF.Cos(a) * 0.01f), 0.018f, p % 2 == 0 ? c : accent);
                }
                break;
            case 4: // cat ears
            case 5: // bunny ears
            case 6: // bear ears
                // The three animals share this band, tilted well back; the family then decides
                // which ears are added.
                Lathe([new(0f, 0.17f), new(rx + 0.02f, 0.17f), new(rx + 0.025f, 0.2f), new(rx + 0.0f, 0.23f), new(0f, 0.23f)], (_, _) => accent, -20f);
                foreach (var s in new[] { -1f, 1f })
                {
                    var b = head + new Vector3(s * 0.16f, 0.24f, -0.02f);
                    if (family == 4)
                    {
                        k.Tube([b, b + new Vector3(s * 0.04f, 0.1f, 0f), b + new Vector3(s * 0.07f, 0.17f, 0f)], t => 0.07f * (1f - 0.85f * t), _ => c, 10, 0.5f, Vector3.UnitZ);
                        k.Tube([b + new Vector3(0f, 0.02f, 0.015f), b + new Vector3(s * 0.05f, 0.12f, 0.02f)], t => 0.035f * (1f - 0.8f * t), _ => new Color(1f, 0.7f, 0.75f), 8, 0.4f, Vector3.UnitZ);
                    }
                    else if (family == 5)
                    {
                        k.Ellipsoid(b + new Vector3(s * 0.03f, 0.2f, 0f), new Vector3(0.055f, 0.19f, 0.03f), c, Rotations.Euler(0f, 0f, -s * 10f), 12, 10);
                        // The pink part is thinner but set forwards: its front is at 0.022 + 0.012
                        // = 0.034 against 0.03 for the ear, so it shows there.
                        k.Ellipsoid(b + new Vector3(s * 0.03f, 0.2f, 0.022f), new Vector3(0.03f, 0.15f, 0.012f), new Color(1f, 0.72f, 0.78f), Rotations.Euler(0f, 0f, -s * 10f), 10, 8);
                    }
                    else
                    {
                        k.Ellipsoid(b + new Vector3(s * 0.05f, 0.05f, 0f), new Vector3(0.075f, 0.075f, 0.04f), c, null, 12, 8);
                        k.Ellipsoid(b + new Vector3(s * 0.05f, 0.05f, 0.03f), new Vector3(0.04f, 0.04f, 0.015f), Lighter(c), null, 10, 6);
                    }
                }
                break;
            case 7: // helmet with a stripe
                Lathe(Dome(rx + 0.05f, 0.38f, -0.02f), (r, u) => MathF.Abs(u - 0.5f) > 0.46f || MathF.Abs(u) < 0.04f ? White : c);
                k.Tube([head + new Vector3(0f, 0.36f, 0.3f), head + new Vector3(0f, 0.52f, 0f), head + new Vector3(0f, 0.38f, -0.3f)], 0.03f, White, 8);
                break;
            case 8: // big bow
                var knot = head + new Vector3(0.12f, 0.3f, 0.05f);
                foreach (var s in new[] { -1f, 1f })
                    k.Ellipsoid(knot + new Vector3(s * 0.09f, 0.02f, 0f), new Vector3(0.1f, 0.065f, 0.035f), c, Rotations.Euler(0f, 0f, s * 18f), 14, 8);
                k.Sphere(knot, 0.04f, Darker(c, 0.8f));
                break;
            case 9: // top hat
                Lathe([new(0f, 0.18f), new(0.4f, 0.17f), new(0.42f, 0.19f), new(0.4f, 0.21f), new(0.2f, 0.22f), new(0.21f, 0.28f), new(0.21f, 0.31f), new(0.22f, 0.5f), new(0f, 0.5f)], (r, _) => r is 5 or 6 ? accent : Darker(c, 0.55f), -6f);
                break;
            case 10: // party cone
                // A checker of profile steps and eight sectors. Eight is even, so the pattern
                // still alternates where the end meets the start.
                Lathe([new(0f, 0.22f), new(0.16f, 0.22f), new(0.11f, 0.36f), new(0.06f, 0.48f), new(0.0f, 0.6f)], (r, u) => (r + (int)(u * 8f)) % 2 == 0 ? c : accent, -6f);
                // The tip at height 0.6, leaning 6 degrees, ends about 0.06 back, and the ball is
                // offset to match.
                k.Sphere(head + new Vector3(0f, 0.62f, -0.06f), 0.04f, White);
                break;
            case 11: // chef hat
                Lathe([new(0f, 0.16f), new(0.26f, 0.16f), new(0.27f, 0.26f), new(0.3f, 0.34f), new(0.34f, 0.44f), new(0.3f, 0.52f), new(0.18f, 0.56f), new(0f, 0.56f)], (r, _) => r == 1 ? Lighter(c, 0.6f) : White, -4f);
                break;
            case 12: // cowboy hat
                // The profile climbs to the brim's raised edge, dips to the band and peaks at 0.38
                // before sinking to 0.34 on the axis, which dents the crown.
                Lathe([new(0f, 0.12f), new(0.46f, 0.16f), new(0.5f, 0.22f), new(0.48f, 0.24f), new(0.4f, 0.15f), new(0.25f, 0.15f), new(0.24f, 0.3f), new(0.2f, 0.38f), new(0.05f, 0.36f), new(0f, 0.34f)], (r, _) => r == 5 ? accent : Darker(c, 0.7f), -8f);
                break;
            case 13: // beret
                k.Ellipsoid(head + new Vector3(0.04f, 0.28f, -0.02f), new Vector3(0.34f, 0.08f, 0.32f), c, Rotations.Euler(-6f, 0f, -14f), 20, 10);
                k.Tube([head + new Vector3(0.06f, 0.35f, -0.02f), head + new Vector3(0.07f, 0.4f, -0.02f)], 0.012f, c, 6);
                break;
            case 14: // headphones
                // Half an ellipse from one side over the top to the other. Its ends come down at
                // -0.02, inside the cups placed below.
                k.Tube(Enumerable.Range(0, 13).Select(i => { var a = MathF.PI * i / 12f; return head + new Vector3(-MathF.Cos(a) * (rx + 0.04f), MathF.Sin(a) * (HeadShape.Radii.Y + 0.04f) - 0.02f, 0f); }).ToArray(), 0.022f, c, 8);
                foreach (var s in new[] { -1f, 1f })
                {
                    k.Ellipsoid(head + new Vector3(s * (rx + 0.035f), -0.03f, 0f), new Vector3(0.045f, 0.085f, 0.085f), accent, null, 14, 8);
                    k.Ellipsoid(head + new Vector3(s * (rx + 0.065f), -0.03f, 0f), new Vector3(0.02f, 0.06f, 0.06f), c, null, 10, 6);
                }
                break;
            case 15: // flower crown
                for (var p = 0; p < 9; p++)
                {
                    var a = p * MathF.Tau / 9f;
                    // The cosine raises the wreath at the face to 0.23 and lowers it to about 0.17
                    // behind.
                    var f = head + new Vector3(MathF.Sin(a) * (rx - 0.02f), 0.2f + 0.03f * MathF.Cos(a), MathF.Cos(a) * (HeadShape.Radii.Z - 0.03f));
                    var petal = p % 2 == 0 ? c : accent;
                    for (var q = 0; q < 5; q++)
                    {
                        var b = q * MathF.Tau / 5f;
                        // Petals circle in the plane spanned by up and the wreath's tangent, so
                        // each flower faces outwards whatever its angle a.
                        var off = new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), -MathF.Cos(b) * MathF.Sin(a)) * 0.025f;
                        k.Sphere(f + off + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 0.02f, 0.024f, petal, 8, 6);
                    }
                    k.Sphere(f + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 0.035f, 0.017f, Gold, 8, 6);
                }
                break;
            default: // viking helmet with horns
                Lathe(Dome(rx + 0.04f, 0.36f, 0.02f), (r, _) => r == 1 ? Gold : Silver);
                foreach (var s in new[] { -1f, 1f })
                    k.Tube([head + new Vector3(s * 0.28f, 0.2f, 0f), head + new Vector3(s * 0.4f, 0.25f, 0f), head + new Vector3(s * 0.46f, 0.38f, 0f), head + new Vector3(s * 0.44f, 0.48f, 0f)], t => 0.055f * (1f - 0.85f * t), _ => new Color(0.98f, 0.94f, 0.82f), 10);
                k.Sphere(head + new Vector3(0f, 0.4f, 0.22f), 0.03f, c);
                break;
        }
        return k.Build("Headgear " + index);
    });

    public static Mesh HairAcc(int index) => MeshCache.Get("hairacc/" + index, () =>
    {
        var k = new MeshKit();
        var head = HeadShape.Centre;
        // Spot on the front of the -X side, 40 degrees down from the top. The headband ignores it
        // and is built from the head centre.
        var at = head + Dir(40f, -60f) * (HeadShape.Radii + new Vector3(0.04f));
        var c = Cloth(index * 3 + 6);
        switch (index)
        {
            case 0: // hair clips
                for (var i = 0; i < 2; i++)
                    k.RoundedBox(at + new Vector3(0.01f * i, -0.05f * i, 0.02f * i), new Vector3(0.05f, 0.012f, 0.012f), 0.4f, c, Rotations.Euler(0f, -50f, 25f));
                break;
            case 1: // small bow
                foreach (var s in new[] { -1f, 1f })
                    k.Ellipsoid(at + new Vector3(s * 0.045f, 0f, 0f), new Vector3(0.05f, 0.035f, 0.02f), c, Rotations.Euler(0f, -50f, s * 15f), 12, 8);
                k.Sphere(at, 0.022f, Darker(c, 0.8f));
                break;
            case 2: // headband
                // The same arch as the headphones, moved 0.07 towards the face and flattened.
                k.Tube(Enumerable.Range(0, 13).Select(i => { var a = MathF.PI * i / 12f; return head + new Vector3(-MathF.Cos(a) * (HeadShape.Radii.X + 0.035f), MathF.Sin(a) * (HeadShape.Radii.Y + 0.035f) - 0.02f, 0.07f); }).ToArray(), 0.02f, c, 8, 0.5f);
                break;
            default: // flower
                for (var q = 0; q < 5; q++)
                {
                    var b = q * MathF.Tau / 5f;
                    // Petals are arranged in the XY plane, so the flower faces forwards, and the
                    // centre is set slightly in front of them.
                    k.Sphere(at + new Vector3(MathF.Cos(b), MathF.Sin(b), 0f) * 0.035f, 0.03f, new Color(1f, 0.6f, 0.75f), 8, 6);
                }
                k.Sphere(at + new Vector3(0f, 0f, 0.01f), 0.024f, Gold, 8, 6);
                break;
        }
        return k.Build("HairAcc " + index);
    });
}
