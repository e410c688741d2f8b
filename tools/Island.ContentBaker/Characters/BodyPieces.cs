using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using static Island.Content.Characters.CharacterPalette;

namespace Island.ContentBaker.Characters;

/// <summary>Where a piece of the body sits: one per bone segment; the right side mirrors the left.</summary>
internal enum BodySegment
{
    Head,
    Neck,
    Torso,
    Pelvis,
    UpperArm,
    LowerArm,
    Hand,
    UpperLeg,
    LowerLeg,
    Foot,
}

/// <summary>
/// The always-present body (skin and undershorts) and the skin-tone overlays of the Body and Face
/// groups. Pieces are modelled for the left side in the bone's own space.
/// </summary>
internal static class BodyPieces
{
    public static readonly Vector3 TorsoCentre = new(0f, 0.14f, 0f);
    public static readonly Vector3 TorsoRadii = new(0.185f, 0.215f, 0.15f);
    public static readonly Vector3 PelvisCentre = new(0f, -0.02f, 0f);
    public static readonly Vector3 PelvisRadii = new(0.172f, 0.11f, 0.14f);

    /// <summary>The shape of one segment, grown by <paramref name="grow"/>, in one colour.</summary>
    public static void Segment(MeshKit k, BodySegment segment, float grow, Color color)
    {
        switch (segment)
        {
            case BodySegment.Head:
                k.Ellipsoid(HeadShape.Centre, HeadShape.Radii + new Vector3(grow), color, null, 22, 16);
                break;
            case BodySegment.Neck:
                k.Tube([new Vector3(0f, -0.03f, 0f), new Vector3(0f, 0.09f, 0f)], 0.058f + grow, color);
                break;
            case BodySegment.Torso:
                k.Ellipsoid(TorsoCentre, TorsoRadii + new Vector3(grow), color, null, 20, 14);
                break;
            case BodySegment.Pelvis:
                k.Ellipsoid(PelvisCentre, PelvisRadii + new Vector3(grow), color, null, 18, 10);
                break;
            case BodySegment.UpperArm:
                k.Tube(Line(Vector3.Zero, new Vector3(-CharacterRig.UpperArmLength, 0f, 0f), 4), t => CharacterRig.ArmRadius - 0.004f * t + grow, _ => color);
                break;
            case BodySegment.LowerArm:
                k.Tube(Line(Vector3.Zero, new Vector3(-CharacterRig.LowerArmLength, 0f, 0f), 4), t => CharacterRig.ArmRadius - 0.004f - 0.006f * t + grow, _ => color);
                break;
            case BodySegment.Hand:
                k.Ellipsoid(new Vector3(-0.05f, 0f, 0f), new Vector3(0.062f, 0.056f, 0.05f) + new Vector3(grow), color, null, 14, 10);
                k.Ellipsoid(new Vector3(-0.03f, 0.005f, 0.045f), new Vector3(0.022f, 0.02f, 0.026f) + new Vector3(grow), color, null, 10, 6);
                break;
            case BodySegment.UpperLeg:
                k.Tube(Line(Vector3.Zero, new Vector3(0f, -CharacterRig.UpperLegLength, 0f), 4), t => CharacterRig.LegRadius - 0.004f * t + grow, _ => color, 12);
                break;
            case BodySegment.LowerLeg:
                k.Tube(Line(Vector3.Zero, new Vector3(0f, -CharacterRig.LowerLegLength + 0.02f, 0f), 4), t => CharacterRig.LegRadius - 0.006f - 0.006f * t + grow, _ => color, 12);
                break;
            case BodySegment.Foot:
                k.RoundedBox(new Vector3(0f, -0.045f, 0.035f), new Vector3(0.058f, 0.04f, 0.09f) + new Vector3(grow), 0.55f, color);
                break;
        }
    }

    public static Vector3[] Line(Vector3 a, Vector3 b, int points)
    {
        var result = new Vector3[points];
        for (var i = 0; i < points; i++)
            result[i] = Vector3.Lerp(a, b, i / (float)(points - 1));
        return result;
    }

    /// <summary>The bare body piece of a segment (skin, and plain undershorts at the pelvis).</summary>
    public static Mesh Base(BodySegment segment) => MeshCache.Get("base/" + segment, () =>
    {
        var k = new MeshKit();
        Segment(k, segment, 0f, segment == BodySegment.Pelvis ? new Color(0.88f, 0.9f, 0.95f) : Skin[0]);
        return k.Build("Body " + segment);
    });

    /// <summary>The body overlays: skin tone <paramref name="index"/> on a segment, a touch larger than the bare body.</summary>
    public static Mesh Tone(BodySegment segment, int index) => MeshCache.Get($"body/{segment}/{index}", () =>
    {
        var k = new MeshKit();
        // Heavier builds are rounder: each tone also grows the limbs a little.
        Segment(k, segment, 0.004f + 0.002f * index, Skin[index]);
        return k.Build($"Body {index} {segment}");
    });

    /// <summary>Face shapes: head tone, ears and nose.</summary>
    public static Mesh Face(int index) => MeshCache.Get("face/" + index, () =>
    {
        var k = new MeshKit();
        var skin = Skin[index];
        var cheek = Lighter(skin, 0.15f);
        Segment(k, BodySegment.Head, 0.005f, skin);
        var earY = HeadShape.Centre.Y - 0.01f;
        foreach (var s in new[] { -1f, 1f })
        {
            var earX = s * (HeadShape.Radii.X + 0.002f);
            switch (index)
            {
                case 0: // round ears, button nose
                    k.Ellipsoid(new Vector3(earX, earY, 0f), new Vector3(0.035f, 0.06f, 0.05f), skin);
                    break;
                case 1: // pointed ears swept back
                    k.Tube([new Vector3(earX * 0.97f, earY - 0.03f, 0f), new Vector3(earX * 1.08f, earY + 0.04f, -0.03f), new Vector3(earX * 1.18f, earY + 0.12f, -0.06f)], t => 0.04f * (1f - 0.85f * t), _ => skin, 10, 0.45f, Vector3.UnitX);
                    break;
                default: // large round ears
                    k.Ellipsoid(new Vector3(earX * 1.02f, earY + 0.01f, -0.01f), new Vector3(0.045f, 0.075f, 0.06f), skin);
                    k.Ellipsoid(new Vector3(earX * 1.06f, earY + 0.01f, 0.0f), new Vector3(0.02f, 0.045f, 0.035f), Darker(skin, 0.85f));
                    break;
            }
        }
        var (nose, n) = HeadShape.Surface(0f, 0.2f, 0.0f);
        var noseRadii = index switch { 0 => new Vector3(0.028f, 0.022f, 0.022f), 1 => new Vector3(0.018f, 0.026f, 0.03f), _ => new Vector3(0.04f, 0.024f, 0.022f) };
        k.Ellipsoid(nose, noseRadii, cheek, HeadShape.Facing(n), 10, 6);
        return k.Build("Face " + index);
    });
}
