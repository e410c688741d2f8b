/*
 * Models wearable items as procedural meshes, each piece in the space of the bone it hangs from.
 * Except for bracelets, the remainder of the index picks the family and the quotient shifts the
 * colours, through Top and Bottom for garments and inside Shoe and Glove for the others. Pieces of
 * one garment on different bones call the same helper with the same index, which keeps their cut
 * and colours in step. A null result means the garment leaves that bone bare. Meshes go through
 * MeshCache under a key made of piece and index, so two kinds of piece must not share a prefix.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using static Island.Content.Characters.CharacterPalette;

namespace Island.ContentBaker.Characters;

/// <summary>
/// Tops, bottoms, shoes, gloves and bracelets. A garment is cut into one piece per bone it covers
/// (torso, sleeves, legs); every piece of garment n sits in a group of its own bone at index n.
/// Left pieces are modelled; the right side mirrors them.
/// </summary>
internal static class ClothingItems
{
    /// <summary>
    /// Valid indices run from 0 to the count less one. A count need not be a multiple of its family
    /// count: 71 tops give Tee an eighth item (index 70), and 32 gloves give the first two families
    /// a seventh.
    /// </summary>
    public const int TopCount = 71, BottomCount = 54, ShoesCount = 50, GloveCount = 32, BraceletCount = 4;

    /// <summary>
    /// The order is data: Top casts index % 10 to this enum, so moving a member changes what
    /// existing item indices look like, and adding one needs a new modulus.
    /// </summary>
    private enum TopFamily { Tee, Tank, Hoodie, Sweater, Jacket, Dress, Overalls, Sailor, Polo, Vest }

    /// <summary>
    /// Bottom casts index % 6 to this enum, so the same rule about order and modulus holds here.
    /// </summary>
    private enum BottomFamily { Shorts, Trousers, Skirt, Jeans, Leggings, Cargo }

    /// <summary>
    /// Decodes an index for all the pieces of a top. Index 23 gives family 3 (Sweater), round 2,
    /// main Cloth(117), accent Cloth(123) and pattern 2, two-tone. The pattern changes once per ten
    /// items, so a whole round of families shares it.
    /// </summary>
    private static (TopFamily Family, Color Main, Color Accent, int Pattern) Top(int i)
    {
        var family = (TopFamily)(i % 10);
        var round = i / 10;
        var main = Cloth(i * 5 + round);
        var accent = Cloth(i * 5 + round + 6);
        return (family, main, accent, round % 3);
    }

    /// <summary>Plain, striped or two-tone along the height <paramref name="y"/> (piece space).</summary>
    private static Color Pattern(int pattern, Color main, Color accent, float y) => pattern switch
    {
        1 => MathF.Sin(y * 90f) > 0.2f ? main : Lighter(accent, 0.5f),
        2 => y > 0.13f ? main : accent,
        _ => main,
    };

    /// <summary>
    /// Built in two passes: the first switch makes the body of the garment, the second adds collar,
    /// trim and fastenings. Dress and Overalls have no case in the second because their details are
    /// already added in the first. The front of the body is +Z.
    /// </summary>
    public static Mesh? TopTorso(int index) => MeshCache.Get("top/torso/" + index, () =>
    {
        var (family, main, accent, pattern) = Top(index);
        var k = new MeshKit();
        var c = BodyPieces.TorsoCentre;
        // The garment is sized from the bare torso plus 0.018 all round, so it follows any change
        // to the body and stays outside the skin.
        var r = BodyPieces.TorsoRadii + new Vector3(0.018f);
        // Turns the point d on the unit sphere into a height in piece space, which is what Pattern
        // expects: d.Y = 0 is the torso's centre and 1 its top.
        Color Paint(Vector3 d) => Pattern(pattern, main, accent, c.Y + d.Y * r.Y);
        switch (family)
        {
            case TopFamily.Dress:
                k.Ellipsoid(c, r, Paint, null, 20, 14);
                // Each point is a radius and a height. The profile starts and ends at radius 0 to
                // close the shape, flaring from 0.17 to 0.31 on the way down, with the lowest rows
                // in the accent. It belongs to the spine piece, so the skirt does not bend with
                // the legs.
                k.Lathe([new(0f, -0.02f), new(0.17f, -0.02f), new(0.23f, -0.12f), new(0.3f, -0.26f), new(0.31f, -0.3f), new(0f, -0.29f)], (row, u) => row >= 3 ? accent : main, 24);
                k.Tube(Ring(new Vector3(0f, 0.32f, 0.01f), 0.09f, 0.075f), 0.018f, White, 8);
                break;
            case TopFamily.Overalls:
                // Main and accent are swapped here: the shirt under the bib takes the accent, as
                // do the sleeves in TopUpperSleeve. The bib and straps have their own fixed denim
                // colour.
                k.Ellipsoid(c, r, d => Pattern(pattern, accent, main, c.Y + d.Y * r.Y), null, 20, 14);
                var denim = new Color(0.3f, 0.45f, 0.78f);
                k.RoundedBox(c + new Vector3(0f, -0.01f, r.Z - 0.02f), new Vector3(0.12f, 0.12f, 0.035f), 0.5f, denim);
                k.RoundedBox(c + new Vector3(0f, -0.02f, r.Z + 0.012f), new Vector3(0.05f, 0.04f, 0.01f), 0.4f, Darker(denim, 0.85f));
                foreach (var s in new[] { -1f, 1f })
                {
                    // Each strap runs from the bib at the front (+Z), over the shoulder, to the
                    // back at -r.Z; s places one on each side.
                    k.Tube([c + new Vector3(s * 0.1f, 0.1f, r.Z - 0.04f), c + new Vector3(s * 0.12f, 0.2f, 0.05f), c + new Vector3(s * 0.11f, 0.2f, -0.08f), c + new Vector3(s * 0.1f, 0.05f, -r.Z + 0.01f)], 0.016f, denim, 6, 0.5f);
                    k.Sphere(c + new Vector3(s * 0.09f, 0.1f, r.Z), 0.014f, Gold);
                }
                break;
            case TopFamily.Tank:
                // Slightly slimmer than the other tops, but by less than the 0.018 added above, so
                // it still clears the skin.
                k.Ellipsoid(c, r + new Vector3(-0.006f, -0.01f, -0.004f), Paint, null, 20, 14);
                k.Tube(Ring(c + new Vector3(0f, -0.19f, 0f), r.X - 0.01f, r.Z - 0.01f), 0.015f, accent, 8);
                break;
            default:
                k.Ellipsoid(c, r, Paint, null, 20, 14);
                break;
        }
        // Anchor for the collars, given in piece space rather than relative to the torso centre c.
        var neck = new Vector3(0f, 0.31f, 0.005f);
        switch (family)
        {
            case TopFamily.Tee:
            case TopFamily.Tank:
                k.Tube(Ring(neck + new Vector3(0f, 0f, 0.02f), 0.085f, 0.07f), 0.014f, accent, 8);
                break;
            case TopFamily.Hoodie:
                k.Ellipsoid(c + new Vector3(0f, 0.18f, -0.13f), new Vector3(0.16f, 0.1f, 0.08f), Darker(main, 0.9f), null, 14, 8);
                k.RoundedBox(c + new Vector3(0f, -0.09f, r.Z - 0.03f), new Vector3(0.1f, 0.05f, 0.03f), 0.5f, Darker(main, 0.85f));
                foreach (var s in new[] { -1f, 1f })
                    k.Tube([neck + new Vector3(s * 0.035f, -0.02f, 0.09f), neck + new Vector3(s * 0.04f, -0.1f, 0.13f)], 0.007f, White, 6);
                break;
            case TopFamily.Sweater:
                k.Tube(Ring(neck + new Vector3(0f, -0.01f, 0f), 0.09f, 0.08f), 0.03f, accent, 10);
                k.Tube(Ring(c + new Vector3(0f, -0.2f, 0f), r.X - 0.025f, r.Z - 0.02f), 0.025f, accent, 8);
                break;
            case TopFamily.Jacket:
                k.RoundedBox(c + new Vector3(0f, 0.02f, r.Z - 0.03f), new Vector3(0.045f, 0.18f, 0.04f), 0.5f, White);
                foreach (var s in new[] { -1f, 1f })
                {
                    k.Tube([neck + new Vector3(s * 0.08f, 0.0f, 0.05f), c + new Vector3(s * 0.07f, 0.05f, r.Z + 0.005f), c + new Vector3(s * 0.04f, -0.05f, r.Z + 0.005f)], 0.02f, accent, 6, 0.4f);
                    k.RoundedBox(c + new Vector3(s * 0.11f, -0.1f, r.Z - 0.04f), new Vector3(0.04f, 0.025f, 0.03f), 0.5f, Darker(main, 0.85f));
                }
                break;
            case TopFamily.Sailor:
                // The collar is a flattened ellipsoid centred behind the neck and tilted by 15
                // degrees about X; the two small ones below it form the knot and tail of the scarf
                // on the chest.
                k.Ellipsoid(c + new Vector3(0f, 0.17f, -0.06f), new Vector3(0.19f, 0.04f, 0.15f), new Color(0.2f, 0.3f, 0.65f), Rotations.Euler(-15f, 0f, 0f), 16, 8);
                k.Ellipsoid(c + new Vector3(0f, 0.09f, r.Z + 0.002f), new Vector3(0.035f, 0.045f, 0.015f), Cloth(0), null, 10, 6);
                k.Ellipsoid(c + new Vector3(0f, 0.02f, r.Z - 0.005f), new Vector3(0.02f, 0.06f, 0.012f), Cloth(0), null, 10, 6);
                break;
            case TopFamily.Polo:
                foreach (var s in new[] { -1f, 1f })
                    k.Ellipsoid(neck + new Vector3(s * 0.05f, -0.03f, 0.08f), new Vector3(0.05f, 0.025f, 0.03f), accent, Rotations.Euler(0f, 0f, s * 25f), 10, 6);
                // Three buttons down the front, at 0.14, 0.09 and 0.04 above the torso's centre.
                for (var b = 0; b < 3; b++)
                    k.Sphere(c + new Vector3(0f, 0.14f - 0.05f * b, r.Z + 0.004f), 0.011f, White, 8, 6);
                break;
            case TopFamily.Vest:
                foreach (var s in new[] { -1f, 1f })
                    k.Ellipsoid(c + new Vector3(s * 0.1f, 0f, 0.03f), new Vector3(0.11f, 0.2f, 0.14f), accent, null, 16, 10);
                k.Tube(Ring(neck + new Vector3(0f, 0f, 0.02f), 0.085f, 0.07f), 0.012f, accent, 8);
                break;
        }
        return k.Build("Top " + index);
    });

    /// <summary>
    /// A closed horizontal loop for trims around the body or a leg. It has 17 points at 22.5 degree
    /// steps, the last falling on the first so that the tube has no gap.
    /// </summary>
    private static Vector3[] Ring(Vector3 centre, float rx, float rz) =>
        Enumerable.Range(0, 17).Select(i => centre + new Vector3(MathF.Sin(i * MathF.Tau / 16f) * rx, 0f, MathF.Cos(i * MathF.Tau / 16f) * rz)).ToArray();

    /// <summary>
    /// The same closed loop standing across the X axis, for cuffs and bands, since the left arm's
    /// pieces run along -X.
    /// </summary>
    private static Vector3[] RingX(float x, float radius) =>
        Enumerable.Range(0, 17).Select(i => new Vector3(x, MathF.Sin(i * MathF.Tau / 16f) * radius, MathF.Cos(i * MathF.Tau / 16f) * radius)).ToArray();

    /// <summary>The sleeve on the left upper arm; none for sleeveless tops.</summary>
    public static Mesh? TopUpperSleeve(int index)
    {
        var (family, _, _, _) = Top(index);
        // The "or" belongs to the pattern, so the index test applies to both families: tops 1 and
        // 9 have no sleeve, while 11 and 19 get a short one. Returning here also keeps null out of
        // the cached factory.
        if (family is TopFamily.Tank or TopFamily.Vest && index % 20 < 10)
            return null;
        return MeshCache.Get("top/upper/" + index, () =>
        {
            var (f, main, accent, pattern) = Top(index);
            var k = new MeshKit();
            var sleeveColour = f is TopFamily.Overalls or TopFamily.Vest ? accent : f == TopFamily.Sailor ? White : main;
            // Sailor tops alternate by round: 7 is short-sleeved, 17 long. TopLowerSleeve repeats
            // this condition, and the two must agree, or a long sleeve would stop at the elbow or
            // a forearm would be covered below a short one.
            var full = f is TopFamily.Hoodie or TopFamily.Sweater or TopFamily.Jacket || (f == TopFamily.Sailor && index % 20 >= 10);
            var length = full ? CharacterRig.UpperArmLength + 0.01f : 0.085f;
            // The puff is scaled by sin(t * pi), so it is zero at both ends and widest, 0.02,
            // halfway along the sleeve.
            var puff = f == TopFamily.Dress ? 0.02f : 0f;
            // Tapers from ArmRadius + 0.014 to ArmRadius + 0.010, the radius at which the lower
            // sleeve starts, so the two meet evenly at the elbow. Stripes depend on t, the
            // fraction of the length, so they are about three to a sleeve whether it is short or
            // long.
            k.Tube(BodyPieces.Line(new Vector3(0.01f, 0f, 0f), new Vector3(-length, 0f, 0f), 5), t => CharacterRig.ArmRadius + 0.014f + puff * MathF.Sin(t * MathF.PI) - 0.004f * t, t => pattern == 1 && MathF.Sin(t * 20f) > 0.3f ? Lighter(accent, 0.5f) : sleeveColour, 12);
            // Only short sleeves get a hem here; on long ones the cuff belongs to the forearm
            // piece.
            if (!full)
                k.Tube(RingX(-length + 0.004f, CharacterRig.ArmRadius + 0.012f), 0.008f, f == TopFamily.Tee ? accent : Darker(sleeveColour, 0.85f), 6);
            return k.Build("Top sleeve " + index);
        });
    }

    /// <summary>The long sleeve on the left forearm, with a cuff; none for short sleeves.</summary>
    public static Mesh? TopLowerSleeve(int index)
    {
        var (family, _, _, _) = Top(index);
        // Must match the test for full sleeves in TopUpperSleeve.
        var full = family is TopFamily.Hoodie or TopFamily.Sweater or TopFamily.Jacket || (family == TopFamily.Sailor && index % 20 >= 10);
        if (!full)
            return null;
        return MeshCache.Get("top/lower/" + index, () =>
        {
            var (f, main, accent, pattern) = Top(index);
            var k = new MeshKit();
            var colour = f == TopFamily.Sailor ? White : main;
            // Stops 0.02 before the wrist at ArmRadius + 0.006, exactly where the cuff ring below
            // is placed, so the end of the sleeve is hidden inside the cuff.
            k.Tube(BodyPieces.Line(new Vector3(0.012f, 0f, 0f), new Vector3(-CharacterRig.LowerArmLength + 0.02f, 0f, 0f), 5), t => CharacterRig.ArmRadius + 0.01f - 0.004f * t, t => pattern == 1 && MathF.Sin(t * 20f) > 0.3f ? Lighter(accent, 0.5f) : colour, 12);
            k.Tube(RingX(-CharacterRig.LowerArmLength + 0.02f, CharacterRig.ArmRadius + 0.006f), 0.012f, f == TopFamily.Sailor ? new Color(0.2f, 0.3f, 0.65f) : accent, 6);
            return k.Build("Top cuff " + index);
        });
    }

    /// <summary>
    /// Decodes an index for all the pieces of a bottom. Index 15 gives family 3 (Jeans), round 2, a
    /// main colour of (0.32, 0.47, 0.73) and accent Cloth(112). The last index, 53, asks for
    /// Cloth(384), so Cloth has to accept numbers that high.
    /// </summary>
    private static (BottomFamily Family, Color Main, Color Accent) Bottom(int i)
    {
        var family = (BottomFamily)(i % 6);
        var round = i / 6;
        // Jeans take a blue wash instead of a cloth colour. The remainders by 3 and by 4 repeat
        // together only after 12 rounds, so the nine rounds in BottomCount all differ.
        var main = family == BottomFamily.Jeans
            ? new Color(0.22f + 0.05f * (round % 3), 0.35f + 0.06f * (round % 4), 0.65f + 0.04f * (round % 3))
            : Cloth(i * 7 + round);
        return (family, main, Cloth(i * 7 + round + 5));
    }

    /// <summary>
    /// The one piece that exists for every bottom. A skirt is modelled wholly here, on the hips,
    /// which is why both leg methods return null for it.
    /// </summary>
    public static Mesh BottomPelvis(int index) => MeshCache.Get("bottom/pelvis/" + index, () =>
    {
        var (family, main, accent) = Bottom(index);
        var k = new MeshKit();
        k.Ellipsoid(BodyPieces.PelvisCentre + new Vector3(0f, 0.01f, 0f), BodyPieces.PelvisRadii + new Vector3(0.016f, 0.012f, 0.016f), main, null, 18, 10);
        k.Tube(Ring(new Vector3(0f, 0.07f, 0f), BodyPieces.PelvisRadii.X + 0.008f, BodyPieces.PelvisRadii.Z + 0.006f), 0.016f, family == BottomFamily.Jeans ? new Color(0.45f, 0.3f, 0.2f) : Darker(main, 0.8f), 8);
        if (family == BottomFamily.Skirt)
        {
            // Skirts alternate by round: 2 is pleated, 8 plain. On a pleated skirt the dark folds
            // are tested first and so run through the accent hem as well.
            var pleats = index % 12 < 6;
            k.Lathe([new(0f, 0.04f), new(0.19f, 0.05f), new(0.24f, -0.05f), new(0.29f, -0.17f), new(0.3f, -0.2f), new(0f, -0.19f)], (r, u) => pleats && MathF.Sin(u * MathF.Tau * 12f) > 0f ? Darker(main, 0.88f) : (r >= 4 ? accent : main), 24);
        }
        if (family == BottomFamily.Jeans)
            k.Sphere(new Vector3(0f, 0.07f, BodyPieces.PelvisRadii.Z + 0.02f), 0.012f, Gold);
        return k.Build("Bottom " + index);
    });

    public static Mesh? BottomUpperLeg(int index)
    {
        var (family, _, _) = Bottom(index);
        if (family == BottomFamily.Skirt)
            return null;
        return MeshCache.Get("bottom/upper/" + index, () =>
        {
            var (f, main, accent) = Bottom(index);
            var k = new MeshKit();
            // Shorts end at 0.11 below the hip joint; the others run 0.01 past the knee so that
            // the shin piece overlaps them.
            var length = f == BottomFamily.Shorts ? 0.11f : CharacterRig.UpperLegLength + 0.01f;
            var grow = f == BottomFamily.Leggings ? 0.011f : f == BottomFamily.Shorts ? 0.02f : 0.012f;
            k.Tube(BodyPieces.Line(new Vector3(0f, 0.03f, 0f), new Vector3(0f, -length, 0f), 5), t => CharacterRig.LegRadius + grow - 0.004f * t, t => f == BottomFamily.Leggings && MathF.Sin(t * 18f) > 0.4f ? accent : main, 12);
            if (f == BottomFamily.Shorts)
                k.Tube(Ring(new Vector3(0f, -length + 0.01f, 0f), CharacterRig.LegRadius + 0.02f, CharacterRig.LegRadius + 0.02f), 0.01f, accent, 6);
            // The left leg's outer side is -X, so the pocket, like the jeans' seam below, sits
            // outside and mirrors to the outside of the right leg.
            if (f == BottomFamily.Cargo)
                k.RoundedBox(new Vector3(-CharacterRig.LegRadius - 0.01f, -0.1f, 0f), new Vector3(0.018f, 0.04f, 0.035f), 0.5f, Darker(main, 0.85f));
            if (f == BottomFamily.Jeans)
                k.Tube(BodyPieces.Line(new Vector3(-CharacterRig.LegRadius - 0.008f, 0.02f, 0f), new Vector3(-CharacterRig.LegRadius - 0.006f, -length, 0f), 3), 0.004f, Lighter(main, 0.4f), 5);
            return k.Build("Bottom thigh " + index);
        });
    }

    /// <summary>
    /// Uses the same colours as the thigh. The tube starts 0.02 above the knee and 0.002 narrower
    /// than the thigh's end (LegRadius + 0.006 against + 0.008 for most families), so it tucks
    /// inside without the surfaces coinciding.
    /// </summary>
    public static Mesh? BottomLowerLeg(int index)
    {
        var (family, _, _) = Bottom(index);
        if (family is BottomFamily.Skirt or BottomFamily.Shorts)
            return null;
        return MeshCache.Get("bottom/lower/" + index, () =>
        {
            var (f, main, accent) = Bottom(index);
            var k = new MeshKit();
            // Cargo trousers end partway down the shin; the others stop 0.03 short of its end. The
            // turned-up hem below uses the same length, so it follows either cut.
            var length = f == BottomFamily.Cargo ? 0.11f : CharacterRig.LowerLegLength - 0.03f;
            var grow = f == BottomFamily.Leggings ? 0.011f : 0.012f;
            // Only Trousers flare, by 0.008 at the hem, reaching LegRadius + 0.014.
            k.Tube(BodyPieces.Line(new Vector3(0f, 0.02f, 0f), new Vector3(0f, -length, 0f), 5), t => CharacterRig.LegRadius - 0.006f + grow + (f == BottomFamily.Trousers ? 0.008f * t : 0f), t => f == BottomFamily.Leggings && MathF.Sin(t * 18f) > 0.4f ? accent : main, 12);
            if (f is BottomFamily.Jeans or BottomFamily.Cargo)
                k.Tube(Ring(new Vector3(0f, -length, 0f), CharacterRig.LegRadius + 0.01f, CharacterRig.LegRadius + 0.01f), 0.013f, Lighter(main, 0.25f), 6);
            return k.Build("Bottom shin " + index);
        });
    }

    /// <summary>
    /// Five families repeat, and index / 5 shifts the colours on each repeat. Shoe 7 is a sandal in
    /// Cloth(22) with accent Cloth(27).
    /// </summary>
    public static Mesh Shoe(int index) => MeshCache.Get("shoes/" + index, () =>
    {
        var k = new MeshKit();
        var family = index % 5;
        var c = Cloth(index * 3 + index / 5);
        var accent = Cloth(index * 3 + index / 5 + 5);
        // Centre of the shoe relative to the foot bone: below it and forward, as the toes point to
        // +Z. With half the size below, it is shared by the families, so changing either reshapes
        // several kinds at once.
        var foot = new Vector3(0f, -0.045f, 0.035f);
        var half = new Vector3(0.073f, 0.053f, 0.107f);
        switch (family)
        {
            case 0: // sneakers
                k.RoundedBox(foot + new Vector3(0f, -0.028f, 0.005f), new Vector3(half.X + 0.004f, 0.018f, half.Z + 0.006f), 0.45f, White);
                k.RoundedBox(foot + new Vector3(0f, 0.004f, 0f), half, 0.6f, c);
                k.RoundedBox(foot + new Vector3(0f, -0.005f, 0.07f), new Vector3(0.05f, 0.03f, 0.04f), 0.6f, White);
                // Three laces across the instep, 0.02 apart from front to back.
                for (var l = 0; l < 3; l++)
                    k.Tube([foot + new Vector3(-0.03f, 0.04f, 0.02f - 0.02f * l), foot + new Vector3(0.03f, 0.04f, 0.02f - 0.02f * l)], 0.006f, accent, 5);
                break;
            case 1: // boots
                k.RoundedBox(foot + new Vector3(0f, -0.028f, 0.005f), new Vector3(half.X + 0.004f, 0.018f, half.Z + 0.006f), 0.45f, new Color(0.3f, 0.2f, 0.15f));
                k.RoundedBox(foot + new Vector3(0f, 0.004f, 0f), half, 0.6f, Darker(c, 0.75f));
                k.Tube(BodyPieces.Line(new Vector3(0f, -0.02f, -0.01f), new Vector3(0f, 0.1f, -0.005f), 4), CharacterRig.LegRadius + 0.012f, Darker(c, 0.75f), 12);
                k.Tube(Ring(new Vector3(0f, 0.1f, -0.005f), CharacterRig.LegRadius + 0.015f, CharacterRig.LegRadius + 0.015f), 0.014f, accent, 6);
                break;
            case 2: // sandals
                k.RoundedBox(foot + new Vector3(0f, -0.03f, 0.005f), new Vector3(half.X, 0.014f, half.Z + 0.008f), 0.4f, new Color(0.75f, 0.55f, 0.35f));
                k.Tube(Ring(foot + new Vector3(0f, 0.0f, 0.055f), 0.06f, 0.03f), 0.01f, c, 6);
                k.Tube(Ring(foot + new Vector3(0f, 0.015f, -0.03f), 0.062f, 0.055f), 0.01f, c, 6);
                k.Sphere(foot + new Vector3(-0.062f, 0.015f, -0.03f), 0.014f, accent);
                break;
            case 3: // fluffy slippers
                k.Ellipsoid(foot + new Vector3(0f, 0.0f, 0.01f), half + new Vector3(0.012f, 0.012f, 0.012f), c, null, 16, 10);
                k.Sphere(foot + new Vector3(0f, 0.045f, 0.08f), 0.03f, White);
                foreach (var s in new[] { -1f, 1f })
                    k.Ellipsoid(foot + new Vector3(s * 0.035f, 0.06f, 0.03f), new Vector3(0.018f, 0.03f, 0.01f), accent, null, 8, 6);
                break;
            default: // rain boots, shiny and tall
                k.RoundedBox(foot + new Vector3(0f, 0.004f, 0f), half + new Vector3(0.004f, 0.004f, 0.004f), 0.65f, c);
                // The shaft starts at LegRadius + 0.016 and widens upwards, which keeps it outside
                // even flared trousers at + 0.014. The top fifth is the accent band.
                k.Tube(BodyPieces.Line(new Vector3(0f, -0.02f, -0.01f), new Vector3(0f, 0.15f, -0.005f), 5), t => CharacterRig.LegRadius + 0.016f + 0.006f * t, t => t > 0.8f ? accent : c, 12);
                k.Ellipsoid(foot + new Vector3(-0.067f, 0.03f, 0.0f), new Vector3(0.004f, 0.02f, 0.02f), White);
                break;
        }
        return k.Build("Shoe " + index);
    });

    /// <summary>
    /// The hand starts at the wrist, x = 0, and runs along -X, with the thumb towards +Z and the
    /// palm facing down. Cuffs with positive x therefore reach back over the forearm. Glove 31 is
    /// fingerless, in Cloth(162) with accent Cloth(168).
    /// </summary>
    public static Mesh Glove(int index) => MeshCache.Get("glove/" + index, () =>
    {
        var k = new MeshKit();
        var family = index % 5;
        var c = Cloth(index * 5 + index / 5 + 1);
        var accent = Cloth(index * 5 + index / 5 + 7);
        var palm = new Vector3(-0.05f, 0f, 0f);
        switch (family)
        {
            case 0: // mittens
                k.Ellipsoid(palm + new Vector3(-0.005f, 0f, 0f), new Vector3(0.082f, 0.074f, 0.07f), c, null, 14, 10);
                k.Ellipsoid(new Vector3(-0.03f, 0.005f, 0.05f), new Vector3(0.036f, 0.034f, 0.04f), c, null, 10, 6);
                k.Tube(RingX(0.0f, CharacterRig.ArmRadius + 0.012f), 0.014f, White, 6);
                break;
            case 1: // fingerless
                k.Tube(BodyPieces.Line(new Vector3(0.0f, 0f, 0f), new Vector3(-0.06f, 0f, 0f), 3), t => 0.075f - 0.004f * t, _ => c, 12, 0.9f);
                k.Tube(RingX(-0.06f, 0.073f), 0.006f, accent, 6);
                break;
            case 2: // gardening
                k.Ellipsoid(palm, new Vector3(0.078f, 0.071f, 0.066f), c, null, 14, 10);
                k.Ellipsoid(new Vector3(-0.03f, 0.005f, 0.05f), new Vector3(0.035f, 0.033f, 0.039f), c, null, 10, 6);
                k.Tube(BodyPieces.Line(new Vector3(0.03f, 0f, 0f), new Vector3(-0.005f, 0f, 0f), 3), CharacterRig.ArmRadius + 0.02f, accent, 12);
                for (var d = 0; d < 3; d++)
                    k.Sphere(palm + new Vector3(-0.02f + 0.02f * d, -0.05f, 0.02f), 0.012f, Darker(c, 0.7f));
                break;
            case 3: // boxing
                // Boxing gloves leave c and accent unused. The multiplication binds first, so
                // gloves 3, 8 and 13 take Cloth 0, 3 and 6.
                k.Ellipsoid(palm + new Vector3(-0.02f, 0f, 0.01f), new Vector3(0.095f, 0.085f, 0.085f), Cloth(0 + index / 5 * 3), null, 16, 12);
                k.Tube(BodyPieces.Line(new Vector3(0.03f, 0f, 0f), new Vector3(-0.02f, 0f, 0f), 3), CharacterRig.ArmRadius + 0.022f, White, 12);
                k.Ellipsoid(palm + new Vector3(-0.03f, 0.07f, 0.02f), new Vector3(0.05f, 0.02f, 0.04f), White, null, 10, 6);
                break;
            default: // paws with pads
                k.Ellipsoid(palm + new Vector3(-0.01f, 0f, 0f), new Vector3(0.088f, 0.08f, 0.076f), c, null, 14, 10);
                k.Ellipsoid(palm + new Vector3(-0.005f, -0.066f, 0f), new Vector3(0.035f, 0.012f, 0.03f), new Color(1f, 0.65f, 0.72f), null, 10, 6);
                for (var d = 0; d < 3; d++)
                    k.Ellipsoid(palm + new Vector3(-0.05f, -0.05f, -0.028f + 0.028f * d), new Vector3(0.014f, 0.01f, 0.012f), new Color(1f, 0.65f, 0.72f), null, 8, 6);
                k.Tube(RingX(0.0f, CharacterRig.ArmRadius + 0.014f), 0.016f, White, 6);
                break;
        }
        return k.Build("Glove " + index);
    });

    /// <summary>
    /// The index picks a design directly, without families or rounds. With four bracelets the
    /// default case is reached by index 3 alone; a higher count would repeat the gold band until
    /// cases are added.
    /// </summary>
    public static Mesh Bracelet(int index) => MeshCache.Get("bracelet/" + index, () =>
    {
        var k = new MeshKit();
        // Measured in the forearm's space, 0.025 before the wrist, so the bracelet stays with the
        // forearm when the hand bends.
        var x = -CharacterRig.LowerArmLength + 0.025f;
        var r = CharacterRig.ArmRadius - 0.006f + 0.012f;
        switch (index)
        {
            case 0: k.Tube(RingX(x, r), 0.01f, Cloth(6), 6); break;
            case 1:
                for (var b = 0; b < 10; b++)
                {
                    // Ten beads at 36 degree steps, each in its own colour number from 0 to 9.
                    var a = b * MathF.Tau / 10f;
                    k.Sphere(new Vector3(x, MathF.Sin(a) * r, MathF.Cos(a) * r), 0.012f, Cloth(b), 8, 6);
                }
                break;
            case 2:
                k.Tube(RingX(x, r), 0.009f, Cloth(9), 6);
                k.Ellipsoid(new Vector3(x, r + 0.01f, 0f), new Vector3(0.025f, 0.008f, 0.025f), Silver, null, 12, 6);
                // The white face is smaller and set higher than its silver case: its top is at r +
                // 0.020 against r + 0.018, so it shows above the rim.
                k.Ellipsoid(new Vector3(x, r + 0.016f, 0f), new Vector3(0.019f, 0.004f, 0.019f), White, null, 12, 6);
                break;
            default: k.Tube(RingX(x, r + 0.004f), 0.013f, Gold, 8); break;
        }
        return k.Build("Bracelet " + index);
    });
}
