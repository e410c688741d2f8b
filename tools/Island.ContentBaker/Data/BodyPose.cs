using System.Numerics;
using Island.Content.Characters;

namespace Island.ContentBaker.Data;

/// <summary>
/// A whole-body pose in plain terms (degrees): arms by how far they are raised to the side and
/// swung forward, elbows and knees by their bend, legs by how far they lift forward. It converts
/// to local bone angles of the rig; the clip and pose tables the data files were first written from use it.
/// </summary>
internal sealed class BodyPose
{
    /// <summary>Hips offset from the rest height; with <see cref="Grounded"/> the lower foot is kept on the ground instead.</summary>
    public Vector3 Hips;
    public bool Grounded = true;
    public Vector3 HipsTurn, Spine, Chest, Neck, Head;
    public Vector3 LeftArm = new(10f, 5f, 0f), RightArm = new(10f, 5f, 0f); // (side, forward, inward)
    public float LeftElbow = 15f, RightElbow = 15f;
    public Vector3 LeftHand, RightHand;
    public Vector3 LeftLeg, RightLeg; // (lift forward, spread, twist)
    public float LeftKnee = 3f, RightKnee = 3f;
    public float LeftFoot, RightFoot;

    public BodyPose Clone() => (BodyPose)MemberwiseClone();

    public BodyPose With(Action<BodyPose> change)
    {
        var copy = Clone();
        change(copy);
        return copy;
    }

    /// <summary>The pose seen in a mirror: left and right swapped, turns and tilts reversed.</summary>
    public BodyPose Mirror() => With(p =>
    {
        static Vector3 Flip(Vector3 v) => new(v.X, -v.Y, -v.Z);
        p.Hips = Hips with { X = -Hips.X };
        p.HipsTurn = Flip(HipsTurn);
        p.Spine = Flip(Spine);
        p.Chest = Flip(Chest);
        p.Neck = Flip(Neck);
        p.Head = Flip(Head);
        (p.LeftArm, p.RightArm) = (RightArm, LeftArm);
        (p.LeftElbow, p.RightElbow) = (RightElbow, LeftElbow);
        (p.LeftHand, p.RightHand) = (Flip(RightHand), Flip(LeftHand));
        (p.LeftLeg, p.RightLeg) = (RightLeg, LeftLeg);
        (p.LeftKnee, p.RightKnee) = (RightKnee, LeftKnee);
        (p.LeftFoot, p.RightFoot) = (RightFoot, LeftFoot);
    });

    private static float FootDrop(Vector3 leg, float knee)
    {
        var lift = leg.X * MathF.PI / 180f;
        var shin = (knee - leg.X) * MathF.PI / 180f;
        var spread = leg.Y * MathF.PI / 180f;
        return CharacterRig.UpperLegLength + CharacterRig.LowerLegLength
            - (CharacterRig.UpperLegLength * MathF.Cos(lift) + CharacterRig.LowerLegLength * MathF.Cos(shin)) * MathF.Cos(spread);
    }

    /// <summary>Local position of the hips bone.</summary>
    public Vector3 HipsPosition
    {
        get
        {
            var p = new Vector3(0f, CharacterRig.HipsHeight, 0f) + Hips;
            if (Grounded)
            {
                var tilt = MathF.Cos(HipsTurn.X * MathF.PI / 180f);
                p.Y = CharacterRig.HipsHeight - MathF.Min(FootDrop(LeftLeg, LeftKnee), FootDrop(RightLeg, RightKnee)) * tilt + Hips.Y + (1f - tilt) * 0.05f;
            }
            return p;
        }
    }

    /// <summary>Local Euler angles (Z, then X, then Y) of every bone of the rig, by path.</summary>
    public IEnumerable<(string Path, Vector3 Euler)> BoneAngles()
    {
        yield return (CharacterRig.Hips, HipsTurn);
        yield return (CharacterRig.Spine, Spine);
        yield return (CharacterRig.Chest, Chest);
        yield return (CharacterRig.Neck, Neck);
        yield return (CharacterRig.Head, Head);
        yield return (CharacterRig.LeftShoulder, Vector3.Zero);
        yield return (CharacterRig.RightShoulder, Vector3.Zero);
        yield return (CharacterRig.LeftUpperArm, new Vector3(-LeftArm.Y, LeftArm.Z, 90f - LeftArm.X));
        yield return (CharacterRig.RightUpperArm, new Vector3(-RightArm.Y, -RightArm.Z, -(90f - RightArm.X)));
        yield return (CharacterRig.LeftLowerArm, new Vector3(0f, LeftElbow, 0f));
        yield return (CharacterRig.RightLowerArm, new Vector3(0f, -RightElbow, 0f));
        yield return (CharacterRig.LeftHand, LeftHand);
        yield return (CharacterRig.RightHand, RightHand);
        yield return (CharacterRig.LeftUpperLeg, new Vector3(-LeftLeg.X, LeftLeg.Z, -LeftLeg.Y));
        yield return (CharacterRig.RightUpperLeg, new Vector3(-RightLeg.X, -RightLeg.Z, RightLeg.Y));
        yield return (CharacterRig.LeftLowerLeg, new Vector3(LeftKnee, 0f, 0f));
        yield return (CharacterRig.RightLowerLeg, new Vector3(RightKnee, 0f, 0f));
        yield return (CharacterRig.LeftFoot, new Vector3(LeftFoot, 0f, 0f));
        yield return (CharacterRig.RightFoot, new Vector3(RightFoot, 0f, 0f));
        yield return (CharacterRig.LeftToes, Vector3.Zero);
        yield return (CharacterRig.RightToes, Vector3.Zero);
    }

    private static Vector3 Spline(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * b + (c - a) * t + (2f * a - 5f * b + 4f * c - d) * t2 + (3f * b - a - 3f * c + d) * t3);
    }

    private static float Spline(float a, float b, float c, float d, float t) =>
        Spline(new Vector3(a), new Vector3(b), new Vector3(c), new Vector3(d), t).X;

    /// <summary>A smooth curve through four poses, at <paramref name="t"/> (0..1) between the middle two.</summary>
    public static BodyPose Spline(BodyPose a, BodyPose b, BodyPose c, BodyPose d, float t) => new()
    {
        Hips = Spline(a.Hips, b.Hips, c.Hips, d.Hips, t),
        Grounded = t < 0.5f ? b.Grounded : c.Grounded,
        HipsTurn = Spline(a.HipsTurn, b.HipsTurn, c.HipsTurn, d.HipsTurn, t),
        Spine = Spline(a.Spine, b.Spine, c.Spine, d.Spine, t),
        Chest = Spline(a.Chest, b.Chest, c.Chest, d.Chest, t),
        Neck = Spline(a.Neck, b.Neck, c.Neck, d.Neck, t),
        Head = Spline(a.Head, b.Head, c.Head, d.Head, t),
        LeftArm = Spline(a.LeftArm, b.LeftArm, c.LeftArm, d.LeftArm, t),
        RightArm = Spline(a.RightArm, b.RightArm, c.RightArm, d.RightArm, t),
        LeftElbow = Spline(a.LeftElbow, b.LeftElbow, c.LeftElbow, d.LeftElbow, t),
        RightElbow = Spline(a.RightElbow, b.RightElbow, c.RightElbow, d.RightElbow, t),
        LeftHand = Spline(a.LeftHand, b.LeftHand, c.LeftHand, d.LeftHand, t),
        RightHand = Spline(a.RightHand, b.RightHand, c.RightHand, d.RightHand, t),
        LeftLeg = Spline(a.LeftLeg, b.LeftLeg, c.LeftLeg, d.LeftLeg, t),
        RightLeg = Spline(a.RightLeg, b.RightLeg, c.RightLeg, d.RightLeg, t),
        LeftKnee = Spline(a.LeftKnee, b.LeftKnee, c.LeftKnee, d.LeftKnee, t),
        RightKnee = Spline(a.RightKnee, b.RightKnee, c.RightKnee, d.RightKnee, t),
        LeftFoot = Spline(a.LeftFoot, b.LeftFoot, c.LeftFoot, d.LeftFoot, t),
        RightFoot = Spline(a.RightFoot, b.RightFoot, c.RightFoot, d.RightFoot, t),
    };
}
