/*
 * Builds the meshes a character carries: right-hand items, left-hand items and bags on the back. A
 * method takes an index, asks MeshCache for the mesh under a key made of slot and index, and
 * supplies the function that models it. That function picks a shape by index, adds coloured
 * primitives to a new MeshKit and builds the named mesh. Bags are placed from the torso centre and
 * radii in BodyPieces, so a change to the body's size moves most of their parts too; held items
 * depend only on the grip origin.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using static Island.Content.Characters.CharacterPalette;

namespace Island.ContentBaker.Characters;

/// <summary>
/// Things held in the hands and worn on the back. Held items are modelled in grip space: the
/// origin in the fist, +Y up and +Z forward while the character stands at ease.
/// </summary>
internal static class CarriedItems
{
    /// <summary>
    /// Must match the branches below: 18 numbered cases plus the default give 19, three plus the
    /// default give 4, and bags split 6 + 4 + 4 + 4. A number past the end draws the last shape
    /// instead of failing.
    /// </summary>
    public const int RightHandCount = 19, LeftHandCount = 4, BagCount = 18;

    /// <summary>
    /// A point on the grip axis; negative heights lie below the fist.
    /// </summary>
    private static Vector3 Up(float y) => new(0f, y, 0f);

    public static Mesh RightHand(int index) => MeshCache.Get("right/" + index, () =>
    {
        var k = new MeshKit();
        var wood = new Color(0.62f, 0.42f, 0.25f);
        // Shared by the toy hammer and the sickle; the other items set their own shaft length.
        var handle = BodyPieces.Line(Up(-0.06f), Up(0.1f), 3);
        switch (index)
        {
            case 0: // ice cream cone
                // The profile runs from the tip at -0.05 up to the rim at 0.09 and back to the
                // axis, which closes the top. The waffle stripes change where the sine changes
                // sign, every π/40 of u.
                k.Lathe([new(0f, -0.05f), new(0.05f, 0.09f), new(0f, 0.09f)], (r, u) => MathF.Sin(u * 40f) > 0f ? new Color(0.9f, 0.68f, 0.4f) : new Color(0.8f, 0.55f, 0.3f), 14);
                k.Sphere(Up(0.12f), 0.055f, new Color(1f, 0.72f, 0.8f));
                k.Sphere(Up(0.18f), 0.045f, new Color(0.6f, 0.38f, 0.25f));
                k.Sphere(Up(0.225f), 0.015f, Cloth(0));
                break;
            case 1: // flower
                k.Tube(BodyPieces.Line(Up(-0.05f), Up(0.22f), 4), 0.008f, Cloth(3), 6);
                // Six petals 60 degrees apart on a circle of 0.04. With a radius of 0.03 they
                // overlap each other but leave a hole in the middle, which the gold sphere fills.
                for (var p = 0; p < 6; p++)
                {
                    var a = p * MathF.Tau / 6f;
                    k.Ellipsoid(Up(0.25f) + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.04f, new Vector3(0.03f, 0.03f, 0.01f), Cloth(6), null, 8, 6);
                }
                k.Sphere(Up(0.25f) + new Vector3(0f, 0f, 0.01f), 0.022f, Gold);
                k.Ellipsoid(Up(0.08f) + new Vector3(0.03f, 0f, 0f), new Vector3(0.03f, 0.012f, 0.015f), Cloth(3), Rotations.Euler(0f, 0f, 30f), 8, 6);
                break;
            case 2: // star wand
                k.Tube(BodyPieces.Line(Up(-0.06f), Up(0.22f), 3), 0.01f, White, 6);
                k.Sphere(Up(0.26f), 0.03f, Gold);
                for (var p = 0; p < 5; p++)
                {
                    // Starting at a quarter turn makes the first point of the star face straight
                    // up; the others follow in steps of 72 degrees.
                    var a = MathF.PI / 2f + p * MathF.Tau / 5f;
                    k.Tube([Up(0.26f), Up(0.26f) + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.07f], t => 0.028f * (1f - 0.8f * t), _ => Gold, 6, 0.5f, Vector3.UnitZ);
                }
                break;
            case 3: // balloon on a string
                k.Tube([Up(0f), Up(0.2f) + new Vector3(0.02f, 0f, 0f), Up(0.4f) + new Vector3(-0.02f, 0f, 0f), Up(0.55f)], 0.003f, White, 4);
                // The balloon's lowest point is 0.68 - 0.13 = 0.55, exactly where the string ends
                // and the knot sits, so these three heights must move together.
                k.Ellipsoid(Up(0.68f), new Vector3(0.11f, 0.13f, 0.11f), Cloth(0), null, 16, 12);
                k.Sphere(Up(0.55f), 0.012f, Cloth(0));
                break;
            case 4: // phone
                k.RoundedBox(Up(0.05f), new Vector3(0.035f, 0.07f, 0.008f), 0.3f, Ink);
                // The screen's front lies at 0.006 + 0.004 = 0.010, just ahead of the case at
                // 0.008, so it is not buried in it.
                k.RoundedBox(Up(0.05f) + new Vector3(0f, 0f, 0.006f), new Vector3(0.03f, 0.062f, 0.004f), 0.3f, new Color(0.45f, 0.75f, 1f));
                break;
            case 5: // toy hammer
                k.Tube(handle, 0.012f, wood, 6);
                k.RoundedBox(Up(0.13f), new Vector3(0.08f, 0.04f, 0.04f), 0.5f, Cloth(0));
                break;
            case 6: // shovel
                k.Tube(BodyPieces.Line(Up(-0.08f), Up(0.22f), 3), 0.011f, wood, 6);
                // The blade spans -0.22 to -0.08 and meets the shaft's lower end, so the shovel
                // points down from the fist.
                k.RoundedBox(Up(-0.15f), new Vector3(0.045f, 0.07f, 0.01f), 0.5f, Silver);
                k.Tube([Up(0.22f) + new Vector3(-0.03f, 0f, 0f), Up(0.22f) + new Vector3(0.03f, 0f, 0f)], 0.01f, Cloth(1), 6);
                break;
            case 7: // lollipop
                k.Tube(BodyPieces.Line(Up(-0.05f), Up(0.15f), 3), 0.007f, White, 6);
                // The factor 3 gives three arms of each colour. It must stay a whole number, so
                // that the jump of Atan2 from π to -π shifts the sine by full periods and leaves
                // no seam.
                k.Ellipsoid(Up(0.2f), new Vector3(0.065f, 0.065f, 0.02f), v => MathF.Sin(MathF.Atan2(v.Y, v.X) * 3f + v.Length() * 8f) > 0 ? Cloth(6) : White, null, 18, 8);
                break;
            case 8: // toy sword
                k.RoundedBox(Up(0.2f), new Vector3(0.02f, 0.16f, 0.006f), 0.4f, Silver);
                k.Tube([new Vector3(-0.05f, 0.04f, 0f), new Vector3(0.05f, 0.04f, 0f)], 0.012f, Gold, 6);
                k.Tube(BodyPieces.Line(Up(-0.04f), Up(0.03f), 2), 0.012f, Cloth(4), 6);
                break;
            case 9: // fishing rod
                k.Tube([Up(-0.06f), Up(0.25f) + new Vector3(0f, 0f, 0.08f), Up(0.5f) + new Vector3(0f, 0f, 0.2f)], t => 0.011f - 0.007f * t, _ => wood, 6);
                // The line starts at the rod's tip and ends at 0.3, inside the float, whose top
                // reaches 0.31.
                k.Tube([Up(0.5f) + new Vector3(0f, 0f, 0.2f), Up(0.3f) + new Vector3(0f, 0f, 0.28f)], 0.002f, White, 4);
                k.Sphere(Up(0.29f) + new Vector3(0f, 0f, 0.28f), 0.02f, Cloth(0));
                break;
            case 10: // umbrella
                k.Tube(BodyPieces.Line(Up(-0.05f), Up(0.42f), 3), 0.008f, Ink, 6);
                // The canopy tops out at 0.43, so the shaft's end at 0.42 stays hidden inside.
                // Multiplying u by 8 and testing for even numbers alternates the two colours.
                k.Lathe([new(0f, 0.3f), new(0.26f, 0.3f), new(0.22f, 0.36f), new(0.12f, 0.41f), new(0f, 0.43f)], (r, u) => (int)(u * 8f) % 2 == 0 ? Cloth(1) : White, 16);
                break;
            case 11: // torch
                k.Tube(BodyPieces.Line(Up(-0.06f), Up(0.12f), 3), t => 0.016f + 0.01f * t, _ => wood, 8);
                k.Ellipsoid(Up(0.17f), new Vector3(0.035f, 0.06f, 0.035f), new Color(1f, 0.6f, 0.15f), null, 10, 8);
                k.Ellipsoid(Up(0.16f), new Vector3(0.02f, 0.035f, 0.02f) * 1.2f, new Color(1f, 0.92f, 0.4f), null, 10, 8);
                break;
            case 12: // carrot
                // The line runs downwards, so t = 0 is the thick top (0.03) and t = 1 the tip
                // (0.0045); swapping the ends would turn the carrot over.
                k.Tube(BodyPieces.Line(Up(0.12f), Up(-0.1f), 4), t => 0.03f * (1f - 0.85f * t), _ => new Color(1f, 0.55f, 0.15f), 10);
                for (var l = 0; l < 3; l++)
                    k.Tube([Up(0.12f), Up(0.19f) + new Vector3(-0.02f + 0.02f * l, 0f, 0f)], 0.008f, Cloth(3), 5);
                break;
            case 13: // bug net
                k.Tube(BodyPieces.Line(Up(-0.06f), Up(0.3f), 3), 0.008f, wood, 6);
                // Fifteen points for fourteen steps: the last repeats the first and closes the
                // hoop. Its lowest point, 0.38 - 0.08 = 0.30, meets the end of the handle.
                k.Tube(Enumerable.Range(0, 15).Select(i => Up(0.38f) + new Vector3(MathF.Cos(i * MathF.Tau / 14f), MathF.Sin(i * MathF.Tau / 14f), 0f) * 0.08f).ToArray(), 0.006f, Silver, 5);
                k.Ellipsoid(Up(0.38f) + new Vector3(0f, 0f, -0.06f), new Vector3(0.075f, 0.075f, 0.07f), new Color(0.9f, 0.95f, 1f), null, 14, 8);
                break;
            case 14: // paint brush
                k.Tube(BodyPieces.Line(Up(-0.06f), Up(0.16f), 3), 0.01f, Cloth(0), 6);
                k.Tube(BodyPieces.Line(Up(0.16f), Up(0.26f), 3), t => 0.016f * (1f - 0.6f * t), _ => Cloth(1), 8);
                break;
            case 15: // microphone
                k.Tube(BodyPieces.Line(Up(-0.06f), Up(0.1f), 3), t => 0.012f + 0.008f * t, _ => Ink, 8);
                k.Sphere(Up(0.14f), 0.035f, Silver, 12, 8);
                break;
            case 16: // flag
                k.Tube(BodyPieces.Line(Up(-0.06f), Up(0.36f), 3), 0.006f, White, 5);
                // Centred 0.08 forward with a half depth of 0.08, the cloth begins right at the
                // pole.
                k.RoundedBox(Up(0.3f) + new Vector3(0f, 0f, 0.08f), new Vector3(0.005f, 0.05f, 0.08f), 0.3f, v => v.Z > 0f ? Cloth(0) : White);
                break;
            case 17: // sickle
                k.Tube(handle, 0.012f, wood, 6);
                // An arc of radius 0.08 that begins at the handle's top (y 0.1, z 0), peaks at y
                // 0.18 for i = 4 and stops at 7/8 of a half turn, so the blade stays open and
                // curves forward.
                k.Tube(Enumerable.Range(0, 8).Select(i => Up(0.1f) + new Vector3(0f, MathF.Sin(i * MathF.PI / 8f) * 0.08f, MathF.Cos(i * MathF.PI / 8f) * -0.08f + 0.08f)).ToArray(), t => 0.012f * (1f - 0.7f * t), _ => Silver, 6, 0.4f, Vector3.UnitX);
                break;
            default: // watering can
                k.Lathe([new(0f, 0.06f), new(0.07f, 0.06f), new(0.075f, 0.12f), new(0.065f, 0.2f), new(0f, 0.2f)], Cloth(7), 14);
                k.Tube([new Vector3(0f, 0.1f, 0.06f), new Vector3(0f, 0.18f, 0.14f), new Vector3(0f, 0.22f, 0.18f)], 0.012f, Cloth(7), 6);
                k.Tube([new Vector3(0f, 0.2f, -0.04f), new Vector3(0f, 0.26f, 0f), new Vector3(0f, 0.2f, 0.04f)], 0.01f, Darker(Cloth(7)), 6);
                break;
        }
        return k.Build("Held " + index);
    });

    public static Mesh LeftHand(int index) => MeshCache.Get("left/" + index, () =>
    {
        var k = new MeshKit();
        switch (index)
        {
            case 0: // book
                k.RoundedBox(Up(0.04f), new Vector3(0.02f, 0.08f, 0.06f), 0.25f, v => v.X > 0.6f ? White : Cloth(0));
                // The pages are slightly smaller than the cover but shifted sideways, so they
                // stand out 0.002 on the +X side only.
                k.RoundedBox(Up(0.04f) + new Vector3(0.004f, 0f, 0f), new Vector3(0.018f, 0.075f, 0.056f), 0.25f, White);
                break;
            case 1: // lantern
                k.Tube([Up(0f), Up(0.05f)], 0.004f, Ink, 4);
                // Modelled below the origin, so the lantern hangs from the fist. The numbers
                // tested in the colour function follow the profile's order; inserting a point
                // would shift the lit band.
                k.Lathe([new(0f, -0.14f), new(0.04f, -0.14f), new(0.05f, -0.1f), new(0.05f, -0.04f), new(0.03f, -0.01f), new(0f, -0.0f)], (r, _) => r is 2 or 3 ? new Color(1f, 0.88f, 0.45f) : Ink, 12);
                break;
            case 2: // cup
                // The last two points lead from the rim at 0.06 down to 0.05 on the axis, forming
                // the surface of the drink, which has its own colour.
                k.Lathe([new(0f, -0.03f), new(0.04f, -0.03f), new(0.047f, 0.06f), new(0.04f, 0.06f), new(0f, 0.05f)], (r, _) => r == 3 ? new Color(0.55f, 0.35f, 0.22f) : Cloth(2), 14);
                k.Tube([new Vector3(0.045f, 0.04f, 0f), new Vector3(0.075f, 0.02f, 0f), new Vector3(0.045f, 0f, 0f)], 0.008f, Cloth(2), 6);
                break;
            default: // folding fan
                for (var r = 0; r < 7; r++)
                {
                    // Seven blades from -60 to 60 degrees. The same rotation turns a blade and
                    // moves its centre around the fist, so they all spread from the pivot.
                    var a = -60f + 20f * r;
                    var q = Rotations.Euler(0f, 0f, a);
                    k.RoundedBox(Vector3.Transform(Up(0.1f), q), new Vector3(0.022f, 0.08f, 0.004f), 0.4f, r % 2 == 0 ? Cloth(6) : White, q);
                }
                k.Sphere(Up(0f), 0.012f, Gold);
                break;
        }
        return k.Build("Left held " + index);
    });

    /// <summary>Bags on the back (spine space): backpacks, satchels, wings and capes.</summary>
    public static Mesh Bag(int index) => MeshCache.Get("bag/" + index, () =>
    {
        var k = new MeshKit();
        // Just behind the torso's rearmost point: -0.15 - 0.015 = -0.165. Parts worn on the back
        // subtract their own offset from it.
        var back = -BodyPieces.TorsoRadii.Z - 0.015f;
        var c = Cloth(index * 5 + 2);
        var accent = Cloth(index * 5 + 8);
        var centre = BodyPieces.TorsoCentre;
        // Indices 0-5 are backpacks, 6-9 satchels, 10-13 wings and 14-17 capes. Within a group
        // other than the wings, only the two cloth colours differ.
        if (index < 6)
        {
            // Backpack with straps and a front pocket.
            k.RoundedBox(centre + new Vector3(0f, 0.02f, back - 0.06f), new Vector3(0.14f, 0.16f, 0.07f), 0.55f, c);
            k.RoundedBox(centre + new Vector3(0f, -0.05f, back - 0.125f), new Vector3(0.09f, 0.06f, 0.025f), 0.5f, accent);
            k.Tube([centre + new Vector3(-0.1f, 0.16f, back - 0.1f), centre + new Vector3(0f, 0.21f, back - 0.1f), centre + new Vector3(0.1f, 0.16f, back - 0.1f)], 0.014f, accent, 6);
            // The straps rise from the pack over the shoulders and down the chest, mirrored by the
            // sign of s.
            foreach (var s in new[] { -1f, 1f })
                k.Tube([centre + new Vector3(s * 0.1f, 0.16f, back + 0.01f), centre + new Vector3(s * 0.12f, 0.2f, 0.06f), centre + new Vector3(s * 0.12f, 0.1f, BodyPieces.TorsoRadii.Z + 0.015f), centre + new Vector3(s * 0.12f, -0.08f, BodyPieces.TorsoRadii.Z - 0.01f)], 0.014f, Darker(c, 0.8f), 6, 0.5f);
        }
        else if (index < 10)
        {
            // Satchel at the right hip with a strap across the chest.
            k.RoundedBox(new Vector3(0.2f, -0.08f, 0.02f), new Vector3(0.03f, 0.07f, 0.09f), 0.5f, c);
            k.RoundedBox(new Vector3(0.232f, -0.05f, 0.02f), new Vector3(0.006f, 0.045f, 0.085f), 0.4f, accent);
            // Solves the torso ellipsoid for depth at x and y, then adds 0.022 so the strap lies
            // on top. The floor of 0.04 keeps the root real outside the outline: at (0.17, -0.02)
            // the term is about -0.4, so the depth becomes 0.15 * 0.2 + 0.022 = 0.052.
            Vector3 OnTorso(float x, float y, float side)
            {
                var dx = x / BodyPieces.TorsoRadii.X;
                var dy = (y - centre.Y) / BodyPieces.TorsoRadii.Y;
                return new Vector3(x, y, side * (BodyPieces.TorsoRadii.Z * MathF.Sqrt(MathF.Max(0.04f, 1f - dx * dx - dy * dy)) + 0.022f));
            }
            // Goes up the chest, over the opposite shoulder at z = 0, and down the back through
            // the same points in reverse order; the order of the points is the path of the tube.
            Vector3[] strap = [OnTorso(0.17f, -0.02f, 1f), OnTorso(0.05f, 0.12f, 1f), OnTorso(-0.08f, 0.26f, 1f), new Vector3(-0.12f, 0.33f, 0f), OnTorso(-0.08f, 0.26f, -1f), OnTorso(0.05f, 0.12f, -1f), OnTorso(0.17f, -0.02f, -1f)];
            k.Tube(strap, 0.012f, Darker(c, 0.75f), 6, 0.4f);
        }
        else if (index < 14)
        {
            // Wings: angel, butterfly, bat, fairy.
            var kind = index - 10;
            Color w = kind switch { 0 => White, 1 => new Color(1f, 0.6f, 0.25f), 2 => new Color(0.3f, 0.22f, 0.35f), _ => new Color(0.7f, 0.9f, 1f) };
            foreach (var s in new[] { -1f, 1f })
            {
                var root = centre + new Vector3(s * 0.05f, 0.08f, back - 0.02f);
                for (var f = 0; f < 3; f++)
                {
                    var angle = s * (25f + 22f * f);
                    // Mirroring left to right flips the turns about Y and Z but not the one about
                    // X, so only those carry s. Bat wings are raised by 20 degrees: the first
                    // feather tilts 5 instead of 25.
                    var q = Rotations.Euler(-10f, s * 20f, -angle + (kind == 2 ? s * 20f : 0f));
                    var reach = kind == 0 ? 0.26f - 0.04f * f : 0.22f - 0.03f * f;
                    // The centre sits 0.55 of the reach outwards and the half length is the same,
                    // so the inner end of a feather stays near the root whatever its reach.
                    var mid = root + Vector3.Transform(new Vector3(s * reach * 0.55f, 0.05f, -0.03f), q);
                    k.Ellipsoid(mid, new Vector3(reach * 0.55f, kind == 1 ? 0.09f : 0.05f, 0.012f), f == 1 ? Lighter(w, 0.3f) : w, q * Rotations.Euler(0f, 0f, 0f), 12, 6);
                }
            }
        }
        else
        {
            // Capes from the shoulders to the knees.
            k.RoundedBox(centre + new Vector3(0f, -0.1f, back - 0.03f), new Vector3(0.2f, 0.3f, 0.018f), 0.45f, v => v.Z > 0f ? accent : c, Rotations.Euler(-10f, 0f, 0f));
            // A gold cord from shoulder to shoulder that passes in front of the neck and appears
            // to hold the cape.
            k.Tube([centre + new Vector3(-0.14f, 0.22f, 0.06f), centre + new Vector3(0f, 0.25f, 0.15f), centre + new Vector3(0.14f, 0.22f, 0.06f)], 0.016f, Gold, 6);
        }
        return k.Build("Bag " + index);
    });
}
