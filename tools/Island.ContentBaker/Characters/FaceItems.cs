/*
 * Builds the meshes for a character's facial features and small face accessories, one mesh per
 * item index. Public methods hand MeshCache a key made from the index and a function that fills a
 * MeshKit and ends in Build. Positions are mostly given as front-view x and y; Decal and Stroke
 * have HeadShape turn them into points on the head, while earrings, arms of glasses and chains use
 * 3D offsets. Larger sets split the index by remainder and quotient into a shape family and a
 * colour variant. Overlapping layers are ordered by lift, so changing one value means checking its
 * neighbours.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using static Island.Content.Characters.CharacterPalette;

namespace Island.ContentBaker.Characters;

/// <summary>Eyes, brows, mouths, face stickers and masks, eyewear and earrings: all on the head bone.</summary>
internal static class FaceItems
{
    /// <summary>
    /// Indices run from 0 to the count minus one, and the counts must match the splits below: 32
    /// masks are 8 families in 4 tints, 18 eyewear are 6 families in 3 frames, 20 earrings are 5
    /// families in 4 colours. The 22 brows are three full sets of 6 shapes plus the first 4 shapes
    /// in a fourth colour.
    /// </summary>
    public const int EyesCount = 12, BrowsCount = 22, MouthCount = 11, MaskCount = 32, EyeWearCount = 18, EarringsCount = 20;

    /// <summary>
    /// EyeX is the distance from the centre line and is mirrored with a sign. The eye mask, glasses
    /// and monocle reuse EyeX and EyeY, so they follow if the eyes move; the cheek positions in
    /// Mask are separate constants and do not.
    /// </summary>
    private const float EyeX = 0.105f, EyeY = 0.265f, BrowY = 0.365f, MouthY = 0.13f;

    /// <summary>A flattened ellipsoid lying on the head at (x, y) seen from the front.</summary>
    private static void Decal(MeshKit k, float x, float y, float w, float h, float depth, Color c, float lift, float roll = 0f)
    {
        // The normal found here serves twice: Facing turns it into the ellipsoid's rotation, with
        // roll in degrees, and the reshape below measures height along it.
        var (p, n) = HeadShape.Surface(x, y, lift);
        // Read before the ellipsoid is added, so that Reshape bends the new vertices and leaves
        // shapes already in the kit alone.
        var start = k.VertexCount;
        k.Ellipsoid(p, new Vector3(w, h, depth), c, HeadShape.Facing(n, roll), 14, 8);
        // A flat disc's rim would stand off the round head (plain to see in profile): bend it onto the surface.
        k.Reshape(start, v => HeadShape.Point(v - HeadShape.Centre, lift + Vector3.Dot(v - p, n)));
    }

    /// <summary>A tube drawn on the head through front-view points.</summary>
    private static void Stroke(MeshKit k, IEnumerable<Vector2> points, Func<float, float> radius, Color c, float lift, float flatten = 0.6f)
    {
        // Points are projected one at a time, so the path is sure to lie on the head just where
        // the caller gave a point; long or curved strokes need more of them.
        var path = points.Select(p => HeadShape.Surface(p.X, p.Y, lift).Point).ToArray();
        // The radius function receives the position along the path from 0 to 1, which the tapers
        // in Eyes, Brows and Mouth count on.
        k.Tube(path, radius, _ => c, 8, flatten, Vector3.UnitZ);
    }

    /// <summary>
    /// Yields a parabola from left to right. With t going from -1 to 1, the ends sit at centre.Y
    /// minus and plus tilt, and the middle at centre.Y plus bend, so a negative bend sags. The
    /// smile passes centre 0.15 and bend -0.03: corners at 0.15, middle at 0.12. At least two
    /// points are needed, since one would divide zero by zero.
    /// </summary>
    private static IEnumerable<Vector2> Arc(Vector2 centre, float halfWidth, float bend, int points = 7, float tilt = 0f)
    {
        for (var i = 0; i < points; i++)
        {
            var t = i / (float)(points - 1) * 2f - 1f;
            yield return new Vector2(centre.X + t * halfWidth, centre.Y + bend * (1f - t * t) + tilt * t);
        }
    }

    /// <summary>
    /// Puts both eyes into one mesh, with s as -1 or 1 for the side. Offsets multiplied by s are
    /// mirrored about the nose; plain offsets go the same way on both eyes. An index without its
    /// own case gets the determined eyes.
    /// </summary>
    public static Mesh Eyes(int index) => MeshCache.Get("eyes/" + index, () =>
    {
        var k = new MeshKit();
        Color[] irises = [new(0.30f, 0.55f, 0.95f), new(0.45f, 0.30f, 0.18f), new(0.35f, 0.75f, 0.40f), new(0.65f, 0.40f, 0.85f)];
        foreach (var s in new[] { -1f, 1f })
        {
            var x = s * EyeX;
            switch (index)
            {
                case 0: // round black with a shine
                    Decal(k, x, EyeY, 0.042f, 0.056f, 0.014f, Ink, 0.004f);
                    // The shine is offset without s, so both eyes catch the light on the same
                    // side.
                    Decal(k, x + 0.014f, EyeY + 0.02f, 0.013f, 0.013f, 0.006f, White, 0.017f);
                    break;
                case 1: // sparkly blue
                case 7: // big green
                case 10: // violet
                    // Index 1 takes entry 0, index 7 entry 2 and index 10 entry 3; entry 1 belongs
                    // to the almond eye.
                    var iris = irises[index == 1 ? 0 : index == 7 ? 2 : 3];
                    var big = index == 7 ? 1.15f : 1f;
                    // White, iris, pupil and shine are stacked by lift plus depth: 0.015, 0.019,
                    // 0.022 and 0.025. A layer whose sum fell below the one under it would sink
                    // out of sight at its centre.
                    Decal(k, x, EyeY, 0.048f * big, 0.062f * big, 0.012f, White, 0.003f);
                    Decal(k, x, EyeY - 0.006f, 0.036f * big, 0.048f * big, 0.01f, iris, 0.009f);
                    Decal(k, x, EyeY - 0.006f, 0.02f * big, 0.028f * big, 0.008f, Ink, 0.014f);
                    Decal(k, x + 0.014f, EyeY + 0.016f, 0.012f, 0.012f, 0.005f, White, 0.02f);
                    Decal(k, x - 0.012f, EyeY - 0.022f, 0.007f, 0.007f, 0.004f, White, 0.02f);
                    if (index == 10)
                        Stroke(k, Arc(new Vector2(x, EyeY + 0.05f), 0.05f, 0.012f), _ => 0.007f, Ink, 0.008f);
                    break;
                case 2: // almond, brown
                    // The roll carries s so that the eyes slant as mirror images; the lid line's
                    // tilt below does the same.
                    Decal(k, x, EyeY, 0.055f, 0.032f, 0.012f, White, 0.003f, s * 8f);
                    Decal(k, x, EyeY, 0.026f, 0.028f, 0.01f, irises[1], 0.009f);
                    Decal(k, x, EyeY, 0.013f, 0.015f, 0.008f, Ink, 0.014f);
                    Stroke(k, Arc(new Vector2(x, EyeY + 0.022f), 0.056f, 0.012f, 5, s * 0.006f), _ => 0.006f, Ink, 0.01f);
                    break;
                case 3: // sleepy, half-closed lids
                    Decal(k, x, EyeY - 0.008f, 0.044f, 0.034f, 0.012f, Ink, 0.004f);
                    // The lid reaches from 0.014 below EyeY to 0.038 above it and rises higher
                    // than the eye, hiding the upper part. The line that follows marks its lower
                    // edge.
                    Decal(k, x, EyeY + 0.012f, 0.05f, 0.026f, 0.014f, Skin[0], 0.008f);
                    Stroke(k, Arc(new Vector2(x, EyeY - 0.002f), 0.05f, -0.004f, 5), _ => 0.006f, Ink, 0.016f);
                    break;
                case 4: // closed happy arcs
                    // The radius grows from 0.006 at the ends to 0.010 halfway, where 2t - 1 is
                    // zero.
                    Stroke(k, Arc(new Vector2(x, EyeY - 0.012f), 0.042f, 0.03f), t => 0.006f + 0.004f * (1f - MathF.Abs(2f * t - 1f)), Ink, 0.008f);
                    break;
                case 5: // cat, slit pupils
                    Decal(k, x, EyeY, 0.046f, 0.054f, 0.012f, new Color(0.75f, 0.88f, 0.25f), 0.004f, s * 12f);
                    Decal(k, x, EyeY, 0.01f, 0.045f, 0.008f, Ink, 0.012f);
                    Decal(k, x + 0.015f, EyeY + 0.018f, 0.008f, 0.008f, 0.004f, White, 0.018f);
                    break;
                case 6: // dots
                    Decal(k, x, EyeY, 0.022f, 0.026f, 0.012f, Ink, 0.004f);
                    break;
                case 8: // wink: one open, one closed
                    // The side with negative x stays open and repeats the round eye of case 0.
                    if (s < 0)
                    {
                        Decal(k, x, EyeY, 0.042f, 0.056f, 0.014f, Ink, 0.004f);
                        Decal(k, x + 0.014f, EyeY + 0.02f, 0.013f, 0.013f, 0.006f, White, 0.017f);
                    }
                    else
                    {
                        // The middle point has the larger x, so on this side the chevron points
                        // away from the nose.
                        Stroke(k, [new Vector2(x - 0.04f, EyeY + 0.02f), new Vector2(x + 0.035f, EyeY), new Vector2(x - 0.04f, EyeY - 0.02f)], _ => 0.008f, Ink, 0.008f);
                    }
                    break;
                case 9: // lashes
                    Decal(k, x, EyeY, 0.04f, 0.052f, 0.014f, new Color(0.25f, 0.18f, 0.35f), 0.004f);
                    Decal(k, x + 0.013f, EyeY + 0.018f, 0.012f, 0.012f, 0.006f, White, 0.017f);
                    for (var l = 0; l < 3; l++)
                    {
                        // Each lash starts 0.014 further out and 0.01 lower than the one before,
                        // following the eye's rounded upper corner.
                        var lx = x + s * (0.018f + 0.014f * l);
                        Stroke(k, [new Vector2(lx, EyeY + 0.04f - 0.01f * l), new Vector2(lx + s * 0.018f, EyeY + 0.06f - 0.008f * l)], _ => 0.005f, Ink, 0.008f);
                    }
                    break;
                default: // determined: flat-topped
                    Decal(k, x, EyeY - 0.006f, 0.04f, 0.042f, 0.014f, Ink, 0.004f);
                    // A skin-coloured bar laid over the top of the eye cuts it flat. Its inner end
                    // is 0.015 lower than the outer one, which gives the stern slope on both
                    // sides.
                    Stroke(k, [new Vector2(x - s * 0.05f, EyeY + 0.03f), new Vector2(x + s * 0.05f, EyeY + 0.045f)], _ => 0.012f, Skin[0], 0.014f);
                    Decal(k, x + 0.012f, EyeY + 0.005f, 0.01f, 0.01f, 0.005f, White, 0.017f);
                    break;
            }
        }
        return k.Build("Eyes " + index);
    });

    /// <summary>
    /// The remainder by 6 picks the shape and the quotient the hair colour. Index 14 is shape 2,
    /// arched, in group 2, which maps to Hair(1).
    /// </summary>
    public static Mesh Brows(int index) => MeshCache.Get("brows/" + index, () =>
    {
        var k = new MeshKit();
        var shape = index % 6;
        var colour = Hair((index / 6) switch { 0 => 0, 1 => 3, 2 => 1, _ => 2 });
        foreach (var s in new[] { -1f, 1f })
        {
            var x = s * EyeX;
            // Front-view points from the inner end outwards.
            Vector2[] pts = shape switch
            {
                0 => [new(x - s * 0.04f, BrowY), new(x, BrowY + 0.012f), new(x + s * 0.045f, BrowY + 0.002f)],             // thin
                1 => [new(x - s * 0.045f, BrowY - 0.005f), new(x, BrowY + 0.008f), new(x + s * 0.045f, BrowY)],           // thick
                2 => [new(x - s * 0.045f, BrowY - 0.01f), new(x - s * 0.01f, BrowY + 0.022f), new(x + s * 0.045f, BrowY - 0.005f)], // arched
                3 => [new(x - s * 0.045f, BrowY), new(x + s * 0.045f, BrowY)],                                            // straight
                4 => [new(x - s * 0.045f, BrowY - 0.022f), new(x + s * 0.045f, BrowY + 0.016f)],                          // angry
                _ => [new(x - s * 0.045f, BrowY + 0.02f), new(x + s * 0.045f, BrowY - 0.012f)],                           // worried
            };
            // Two or three points are too few to follow the curve of the forehead, so seven are
            // projected instead.
            var dense = Resample(pts, 7);
            // Points run from the inner end outwards on both sides, so t is 0 at the nose and the
            // tapers come out mirrored. Shape 1 thins from 0.017 to 0.010.
            Func<float, float> r = shape switch
            {
                0 => _ => 0.0065f,
                1 => t => 0.017f - 0.007f * t,
                2 => t => 0.009f + 0.004f * (1f - MathF.Abs(2f * t - 1f)),
                3 => _ => 0.011f,
                4 => t => 0.014f - 0.004f * t,
                _ => t => 0.011f - 0.002f * t,
            };
            Stroke(k, dense, r, colour, 0.01f);
        }
        return k.Build("Brows " + index);
    });

    /// <summary>
    /// Spreads count points evenly in t over a line or a curve, both ends included. The count must
    /// be at least 2, as the step divides by count - 1, and points after the third are ignored.
    /// </summary>
    private static Vector2[] Resample(Vector2[] pts, int count)
    {
        if (pts.Length == 2)
            return Enumerable.Range(0, count).Select(i => Vector2.Lerp(pts[0], pts[1], i / (float)(count - 1))).ToArray();
        // Quadratic through the three points.
        return Enumerable.Range(0, count).Select(i =>
        {
            // Blending the two blends makes a Bezier curve: it starts and ends on the outer
            // points, while the middle one pulls it without being touched. For the arched brow the
            // height at t = 0.5 is 0.25 * -0.01 + 0.5 * 0.022 + 0.25 * -0.005, about 0.007 above
            // BrowY.
            var t = i / (float)(count - 1);
            var a = Vector2.Lerp(pts[0], pts[1], t);
            var b = Vector2.Lerp(pts[1], pts[2], t);
            return Vector2.Lerp(a, b, t);
        }).ToArray();
    }

    public static Mesh Mouth(int index) => MeshCache.Get("mouth/" + index, () =>
    {
        var k = new MeshKit();
        var c = new Vector2(0f, MouthY);
        // Shared lip line: 0.007 thick at the corners and 0.010 in the middle.
        Func<float, float> line = t => 0.007f + 0.003f * (1f - MathF.Abs(2f * t - 1f));
        switch (index)
        {
            case 0: // smile
                Stroke(k, Arc(c + new Vector2(0f, 0.02f), 0.06f, -0.03f), line, MouthDark, 0.008f);
                break;
            case 1: // open grin with teeth
                // The dark opening lies lowest, and teeth and tongue have a higher lift so they
                // show in front of it. Both fit inside its height of 0.035 either way.
                Decal(k, 0f, MouthY, 0.06f, 0.035f, 0.012f, MouthDark, 0.003f);
                Decal(k, 0f, MouthY + 0.018f, 0.05f, 0.012f, 0.008f, White, 0.01f);
                Decal(k, 0f, MouthY - 0.018f, 0.03f, 0.012f, 0.008f, Tongue, 0.009f);
                break;
            case 2: // open O
                Decal(k, 0f, MouthY, 0.03f, 0.036f, 0.012f, MouthDark, 0.003f);
                Decal(k, 0f, MouthY - 0.016f, 0.02f, 0.012f, 0.008f, Tongue, 0.009f);
                break;
            case 3: // pout
                Decal(k, 0f, MouthY + 0.008f, 0.022f, 0.011f, 0.014f, new Color(0.93f, 0.45f, 0.5f), 0.004f);
                Decal(k, 0f, MouthY - 0.008f, 0.02f, 0.012f, 0.016f, new Color(0.93f, 0.45f, 0.5f), 0.004f);
                break;
            case 4: // cat mouth
                // The two arcs are centred 0.022 either side of the middle with the same half
                // width, so they meet at x = 0.
                Stroke(k, Arc(c + new Vector2(-0.022f, 0.01f), 0.022f, -0.016f, 5), _ => 0.006f, MouthDark, 0.008f);
                Stroke(k, Arc(c + new Vector2(0.022f, 0.01f), 0.022f, -0.016f, 5), _ => 0.006f, MouthDark, 0.008f);
                break;
            case 5: // buck teeth
                Stroke(k, Arc(c + new Vector2(0f, 0.02f), 0.05f, -0.018f), line, MouthDark, 0.008f);
                // Teeth sit 0.009 off centre with a half width of 0.008, leaving a gap of 0.002.
                // Their tops overlap the lowest part of the smile line, so they seem to hang from
                // it.
                Decal(k, -0.009f, MouthY - 0.006f, 0.008f, 0.014f, 0.008f, White, 0.01f);
                Decal(k, 0.009f, MouthY - 0.006f, 0.008f, 0.014f, 0.008f, White, 0.01f);
                break;
            case 6: // big laugh
                Decal(k, 0f, MouthY - 0.004f, 0.07f, 0.05f, 0.012f, MouthDark, 0.003f);
                Decal(k, 0f, MouthY - 0.026f, 0.042f, 0.02f, 0.008f, Tongue, 0.01f);
                Decal(k, 0f, MouthY + 0.03f, 0.055f, 0.01f, 0.008f, White, 0.009f);
                break;
            case 7: // neutral line
                Stroke(k, [c + new Vector2(-0.035f, 0f), c + new Vector2(0.035f, 0f)], _ => 0.007f, MouthDark, 0.008f);
                break;
            case 8: // smirk
                Stroke(k, [c + new Vector2(-0.04f, 0.004f), c + new Vector2(0.0f, -0.004f), c + new Vector2(0.035f, 0.01f), c + new Vector2(0.05f, 0.024f)], line, MouthDark, 0.008f);
                break;
            case 9: // tongue out
                Stroke(k, Arc(c + new Vector2(0f, 0.02f), 0.05f, -0.025f), line, MouthDark, 0.008f);
                // The tongue's top reaches just over the line's lowest point, which joins the two.
                Decal(k, 0.012f, MouthY - 0.018f, 0.017f, 0.02f, 0.012f, Tongue, 0.008f, -10f);
                break;
            default: // little "o"
                Decal(k, 0f, MouthY, 0.016f, 0.016f, 0.012f, MouthDark, 0.004f);
                break;
        }
        return k.Build("Mouth " + index);
    });

    /// <summary>
    /// Index 19 is family 3, star stickers, in variant 2.
    /// </summary>
    public static Mesh Mask(int index) => MeshCache.Get("mask/" + index, () =>
    {
        var k = new MeshKit();
        var family = index % 8;
        var variant = index / 8;
        // Every family needs four tints, one for each variant from 0 to 3. An index of 32 or more
        // would give variant 4 and fail on the lookup below.
        Color[] tints = family switch
        {
            0 => [Blush, new Color(1f, 0.68f, 0.5f), new Color(0.95f, 0.35f, 0.4f), new Color(0.8f, 0.55f, 0.95f)],
            1 => [new Color(0.62f, 0.4f, 0.28f), new Color(0.8f, 0.5f, 0.35f), new Color(0.5f, 0.3f, 0.2f), new Color(0.9f, 0.6f, 0.5f)],
            _ => [Cloth(0), Cloth(1), Cloth(3), Cloth(4)],
        };
        var c = tints[variant];
        const float cheekY = 0.185f, cheekX = 0.16f;
        switch (family)
        {
            case 0: // blush
                foreach (var s in new[] { -1f, 1f })
                    Decal(k, s * cheekX, cheekY, 0.04f, 0.024f, 0.006f, c, 0.003f);
                break;
            case 1: // freckles
                // The sine scatters the five freckles up and down by at most 0.012. The variant
                // shifts its phase, so the pattern changes with the tint yet comes out the same on
                // each build.
                foreach (var s in new[] { -1f, 1f })
                    for (var f = 0; f < 5; f++)
                        Decal(k, s * (cheekX - 0.03f + 0.016f * f + (variant % 2) * 0.004f), cheekY + 0.012f * MathF.Sin(f * 2.1f + variant), 0.0065f, 0.0065f, 0.004f, c, 0.003f);
                break;
            case 2: // face paint stripes
                foreach (var s in new[] { -1f, 1f })
                    for (var f = 0; f < 2; f++)
                        Stroke(k, [new Vector2(s * 0.12f, cheekY + 0.02f - 0.03f * f), new Vector2(s * 0.2f, cheekY + 0.005f - 0.03f * f)], _ => 0.008f, c, 0.004f, 0.4f);
                break;
            case 3: // star stickers
                foreach (var s in new[] { -1f, 1f })
                    Star(k, s * cheekX, cheekY, 0.03f, c);
                break;
            case 4: // heart stickers
                foreach (var s in new[] { -1f, 1f })
                {
                    // Two round lobes side by side and a lower one between them read as a heart at
                    // this size.
                    Decal(k, s * cheekX - 0.011f, cheekY + 0.006f, 0.014f, 0.014f, 0.005f, c, 0.004f);
                    Decal(k, s * cheekX + 0.011f, cheekY + 0.006f, 0.014f, 0.014f, 0.005f, c, 0.004f);
                    Decal(k, s * cheekX, cheekY - 0.01f, 0.016f, 0.018f, 0.005f, c, 0.004f, 45f);
                }
                break;
            case 5: // plaster on one cheek
                Decal(k, 0.15f, cheekY, 0.045f, 0.016f, 0.006f, new Color(0.98f, 0.85f, 0.7f), 0.004f, 35f);
                // Crosses the first strip with a slightly larger lift, which keeps the two
                // surfaces from coinciding. The pad on top is the one part that takes the tint.
                Decal(k, 0.15f, cheekY, 0.045f, 0.016f, 0.006f, new Color(0.98f, 0.85f, 0.7f), 0.005f, -35f);
                Decal(k, 0.15f, cheekY, 0.012f, 0.012f, 0.005f, c, 0.009f);
                break;
            case 6: // eye mask (domino)
                foreach (var s in new[] { -1f, 1f })
                {
                    // Thirteen points over twelve steps: the last repeats the first and closes the
                    // ring.
                    var ring = Enumerable.Range(0, 13).Select(i => new Vector2(s * EyeX + 0.058f * MathF.Cos(i * MathF.Tau / 12f), EyeY + 0.05f * MathF.Sin(i * MathF.Tau / 12f)));
                    Stroke(k, ring, _ => 0.016f, c, 0.006f, 0.35f);
                }
                // The rings' inner edges lie at 0.105 - 0.058 = 0.047, so a bridge reaching 0.05
                // overlaps both.
                Stroke(k, [new Vector2(-0.05f, EyeY + 0.01f), new Vector2(0.05f, EyeY + 0.01f)], _ => 0.016f, c, 0.006f, 0.35f);
                break;
            default: // cloth face mask over the mouth, with ear loops
                // Variant 0 has Cloth(0) as its tint and becomes a white mask; other tints are
                // lightened.
                Decal(k, 0f, MouthY + 0.005f, 0.15f, 0.085f, 0.03f, c == Cloth(0) ? White : Lighter(c, 0.5f), 0.002f);
                foreach (var s in new[] { -1f, 1f })
                    Stroke(k, [new Vector2(s * 0.14f, MouthY + 0.04f), new Vector2(s * 0.25f, 0.24f)], _ => 0.005f, White, 0.004f);
                break;
        }
        return k.Build("Mask " + index);
    });

    /// <summary>
    /// A centre disc with five thin ellipses around it, starting at the top. The tips reach 0.45 +
    /// 0.38 = 0.83 of size from the centre.
    /// </summary>
    private static void Star(MeshKit k, float x, float y, float size, Color c)
    {
        Decal(k, x, y, size * 0.35f, size * 0.35f, 0.005f, c, 0.004f);
        for (var p = 0; p < 5; p++)
        {
            var a = MathF.PI / 2f + p * MathF.Tau / 5f;
            // The ellipse is long in y, so it needs the angle less 90 degrees to point outwards.
            // The second arm is at 162 degrees and gets a roll of 72.
            Decal(k, x + MathF.Cos(a) * size * 0.45f, y + MathF.Sin(a) * size * 0.45f, size * 0.13f, size * 0.38f, 0.004f, c, 0.004f, (a * 180f / MathF.PI) - 90f);
        }
    }

    public static Mesh EyeWear(int index) => MeshCache.Get("eyewear/" + index, () =>
    {
        var k = new MeshKit();
        var family = index % 6;
        var variant = index / 6;
        // The third frame colour depends on the family as well, from Cloth(1) for round glasses to
        // Cloth(11) for the heart shades.
        Color frame = variant switch { 0 => Ink, 1 => Gold, _ => Cloth(family * 2 + 1) };
        // Close to the face, just clear of the eyes, so the glasses sit on it in profile too.
        const float lift = 0.022f;
        var lensZ = 0f;
        // Traces a closed rim around one lens; point 16 repeats point 0. An exponent of 1 gives an
        // ellipse, and smaller ones push the corners out: at 45 degrees 0.707 becomes about 0.886
        // with 0.35.
        IEnumerable<Vector2> Loop(float cx, float rx, float ry, float square)
        {
            for (var i = 0; i <= 16; i++)
            {
                var a = i * MathF.Tau / 16f;
                var cx1 = MathF.Cos(a);
                var sy1 = MathF.Sin(a);
                // The power is taken of the absolute value and the sign put back, because a
                // negative base with a fractional exponent gives NaN.
                var px = MathF.Sign(cx1) * MathF.Pow(MathF.Abs(cx1), square);
                var py = MathF.Sign(sy1) * MathF.Pow(MathF.Abs(sy1), square);
                yield return new Vector2(cx + rx * px, EyeY + ry * py);
            }
        }
        // Draws a full pair: two rims, lenses when a colour is given, the bridge and the two arms.
        // A null lens leaves the rims open.
        void Rims(float rx, float ry, float square, float thick, Color? lens)
        {
            foreach (var s in new[] { -1f, 1f })
            {
                Stroke(k, Loop(s * EyeX, rx, ry, square), _ => thick, frame, lift, 0.7f);
                if (lens is { } l)
                {
                    var (p, n) = HeadShape.Surface(s * EyeX, EyeY, lift + lensZ);
                    var start = k.VertexCount;
                    // Slightly smaller than the rim so the edge is hidden under it, then bent onto
                    // the head in the same way as in Decal.
                    k.Ellipsoid(p, new Vector3(rx * 0.95f, ry * 0.95f, 0.006f), l, HeadShape.Facing(n), 16, 6);
                    k.Reshape(start, v => HeadShape.Point(v - HeadShape.Centre, lift + lensZ + Vector3.Dot(v - p, n)));
                }
            }
            // The half width EyeX - rx ends the bridge at the rims' inner edges, so it adapts to
            // the lens width.
            Stroke(k, Arc(new Vector2(0f, EyeY + 0.01f), EyeX - rx, 0.008f, 5), _ => thick * 0.8f, frame, lift, 0.7f);
            foreach (var s in new[] { -1f, 1f })
            {
                var start = HeadShape.Surface(s * (EyeX + rx), EyeY, lift).Point;
                var ear = new Vector3(s * (HeadShape.Radii.X + 0.02f), EyeY, -0.02f);
                // The midpoint is pushed 0.02 outwards so that the arm bows around the temple
                // instead of cutting straight to the ear.
                k.Tube([start, Vector3.Lerp(start, ear, 0.5f) + new Vector3(s * 0.02f, 0f, 0f), ear], thick * 0.7f, frame, 6);
            }
        }
        switch (family)
        {
            case 0: Rims(0.055f, 0.055f, 1f, 0.008f, null); break;                                       // round
            case 1: Rims(0.06f, 0.045f, 0.35f, 0.009f, null); break;                                     // square
            case 2: Rims(0.06f, 0.048f, 0.6f, 0.01f, new Color(0.15f, 0.15f, 0.22f)); break;             // sunglasses
            case 3: // goggles with a strap round the head
                Rims(0.058f, 0.048f, 0.7f, 0.016f, new Color(0.55f, 0.85f, 0.95f));
                var strap = Enumerable.Range(0, 17).Select(i =>
                {
                    var a = MathF.PI * 0.25f + i * MathF.PI * 1.5f / 16f;
                    return HeadShape.Centre + new Vector3(MathF.Sin(a + MathF.PI / 2f) * (HeadShape.Radii.X + 0.03f), EyeY - HeadShape.Centre.Y + 0.01f, MathF.Cos(a + MathF.PI / 2f) * (HeadShape.Radii.Z + 0.03f));
                }).ToArray();
                k.Tube(strap, 0.014f, Darker(frame, 0.8f), 6, 0.5f);
                break;
            case 4: // monocle with a chain
                var (mp, mn) = HeadShape.Surface(EyeX, EyeY, lift);
                Stroke(k, Loop(EyeX, 0.05f, 0.05f, 1f), _ => 0.009f, Gold, lift, 0.7f);
                // This glass is left flat, without the reshape that Rims applies to its lenses.
                k.Ellipsoid(mp, new Vector3(0.048f, 0.048f, 0.004f), new Color(0.85f, 0.95f, 1f), HeadShape.Facing(mn), 16, 6);
                k.Tube([mp + new Vector3(0.04f, -0.03f, 0f), mp + new Vector3(0.08f, -0.12f, -0.02f), mp + new Vector3(0.14f, -0.18f, -0.06f)], 0.004f, Gold, 5);
                break;
            default: // heart-shaped shades
                foreach (var s in new[] { -1f, 1f })
                {
                    var lens = new Color(0.95f, 0.3f, 0.5f);
                    Decal(k, s * EyeX - 0.02f, EyeY + 0.012f, 0.03f, 0.03f, 0.008f, lens, lift);
                    Decal(k, s * EyeX + 0.02f, EyeY + 0.012f, 0.03f, 0.03f, 0.008f, lens, lift);
                    Decal(k, s * EyeX, EyeY - 0.014f, 0.03f, 0.034f, 0.008f, lens, lift, 45f);
                }
                // Thin open rims supply the bridge and arms that the heart lenses lack.
                Rims(0.06f, 0.05f, 1f, 0.006f, null);
                break;
        }
        return k.Build("EyeWear " + index);
    });

    public static Mesh Earrings(int index) => MeshCache.Get("earrings/" + index, () =>
    {
        var k = new MeshKit();
        var family = index % 5;
        Color c = (index / 5) switch { 0 => Gold, 1 => Silver, 2 => new Color(1f, 0.5f, 0.7f), _ => new Color(0.4f, 0.7f, 1f) };
        foreach (var s in new[] { -1f, 1f })
        {
            // Anchor just outside the side of the head and a little below its centre; the hanging
            // parts are offset from it.
            var lobe = new Vector3(s * (HeadShape.Radii.X + 0.015f), HeadShape.Centre.Y - 0.06f, 0.005f);
            switch (family)
            {
                case 0: k.Sphere(lobe, 0.014f, c); break; // stud
                case 1: // hoop
                    // The circle's centre is 0.035 below the lobe, equal to its radius, so it
                    // starts and ends at the lobe. It lies in the YZ plane and is seen round from
                    // the side.
                    var hoop = Enumerable.Range(0, 15).Select(i => lobe + new Vector3(0f, -0.035f + 0.035f * MathF.Cos(i * MathF.Tau / 14f), 0.035f * MathF.Sin(i * MathF.Tau / 14f))).ToArray();
                    k.Tube(hoop, 0.006f, c, 6);
                    break;
                case 2: // drop
                    k.Tube([lobe, lobe + new Vector3(0f, -0.03f, 0f)], 0.004f, c, 6);
                    // The drop's top is at -0.05 + 0.022 = -0.028, just above the thread's end at
                    // -0.03, so they join.
                    k.Ellipsoid(lobe + new Vector3(0f, -0.05f, 0f), new Vector3(0.014f, 0.022f, 0.014f), c);
                    break;
                case 3: // star
                    k.Sphere(lobe + new Vector3(0f, -0.02f, 0f), 0.01f, c);
                    for (var p = 0; p < 5; p++)
                    {
                        // Rays spread in the YZ plane to face sideways, the first pointing up, and
                        // thin to a fifth of their width.
                        var a = MathF.PI / 2f + p * MathF.Tau / 5f;
                        k.Tube([lobe + new Vector3(0f, -0.02f, 0f), lobe + new Vector3(0f, -0.02f + MathF.Sin(a) * 0.024f, MathF.Cos(a) * 0.024f)], t => 0.008f * (1f - 0.8f * t), _ => c, 6);
                    }
                    break;
                default: // pearl on a cap
                    k.Sphere(lobe, 0.007f, c);
                    k.Sphere(lobe + new Vector3(0f, -0.022f, 0f), 0.016f, new Color(0.97f, 0.95f, 0.92f));
                    break;
            }
        }
        return k.Build("Earrings " + index);
    });
}
