/*
 * Defines the character's animation clips as key poses and works out the pose at a given time.
 * Builder functions describe each clip through changed copies of Stand; All runs them afresh on
 * each enumeration, giving the four locomotion clips first and then the Catalogue. Sample finds
 * the two keys around a time and passes them, with one neighbour on each side, to BodyPose.Spline.
 * Poses are mutable and shared between keys, so vary them through With or Mirror, which copy, and
 * never in place. Wears is keyed by clip name, so renaming a Catalogue entry means renaming its
 * key there too.
 */
using System.Numerics;
using Island.Client;
using Island.Content.Characters;

namespace Island.ContentBaker.Data;

/// <summary>One clip as a pose table: whole-body poses at key times; between them the pose follows a smooth spline.</summary>
internal sealed record ClipTable(string Name, float Length, bool Loop, (float T, BodyPose Pose)[] Keys);

/// <summary>
/// The character's clips as pose tables, as they were written before clips became a data file:
/// the source of the first clips.json.
/// </summary>
internal static class ClipTables
{
    /// <summary>
    /// All passes these names to the locomotion builders. Walk, Run and Jump are also built a
    /// second time from the Catalogue under their action- names, so an edit to one of those
    /// builders changes two clips.
    /// </summary>
    public const string IdleName = "Locomotion_Idle", WalkName = "Locomotion_Walk", RunName = "Locomotion_Run", JumpName = "Action_Jump";

    public const float SampleRate = 20f;

    /// <summary>Standing at ease: the base of every table.</summary>
    public static readonly BodyPose Stand = new();

    /// <summary>
    /// Starts from a copy of Stand, so a field the change leaves alone keeps Stand's value: arms at
    /// (10, 5, 0), elbows at 15, knees at 3, Grounded on. Changing those defaults shifts nearly
    /// every clip.
    /// </summary>
    private static BodyPose P(Action<BodyPose> change) => Stand.With(change);

    /// <summary>
    /// Nothing is checked or sorted here, so keys must be given in rising time order. In this class
    /// a looping table leaves out the closing key, because Sample blends back to the first key at
    /// length; a table that plays once puts its last key exactly at length.
    /// </summary>
    public static ClipTable Keys(string name, float length, bool loop, params (float T, BodyPose Pose)[] keys) => new(name, length, loop, keys);

    /// <summary>The whole-body pose at <paramref name="t"/> seconds, as the clips were sampled.</summary>
    public static BodyPose Sample((float T, BodyPose Pose)[] keys, float length, bool loop, float t)
    {
        // A single key has nothing to blend with. The stored pose itself is returned, not a copy,
        // so a caller that edits the result would edit the table. An empty array is not handled
        // and fails on the index further down.
        if (keys.Length == 1)
            return keys[0].Pose;
        var n = keys.Length;
        // Starting at the last key means that if the search finds no later key, the time lies at
        // or after the last one.
        var i = n - 1;
        for (var k = 0; k < n - 1; k++)
        {
            // The comparison is strict, so a time exactly on a key belongs to the segment that
            // starts there: in Walk, t = 0.25 gives i = 1 and u = 0, which is that key's own pose.
            if (t < keys[k + 1].T)
            {
                i = k;
                break;
            }
        }
        // A clip that plays once holds its final pose from the last key onwards; again this is the
        // stored object. A looping clip goes on, since its last segment leads back to the first
        // key.
        if (!loop && i == n - 1)
            return keys[^1].Pose;
        var j = i + 1;
        // For a loop's last segment the end is the first key one length later. In Walk at t = 0.9,
        // i is 3, t0 is 0.75 and t1 is 0 + 1.0, so u = 0.15 / 0.25 = 0.6 on the way back to the
        // first pose.
        float t0 = keys[i].T, t1 = j < n ? keys[j].T : keys[0].T + length;
        if (t < t0)
            t += length;
        // The lower bound on the span prevents a division by zero when a loop's last key sits
        // exactly at length. The clamp stops the spline from running past its segment; a looping
        // time beyond length is not wrapped but stays at the first key's pose, so pass times from
        // 0 to length.
        var u = Math.Clamp((t - t0) / MathF.Max(1e-4f, t1 - t0), 0f, 1f);
        // Supplies neighbours beyond either end. A loop wraps, and adding n before the second
        // remainder handles negatives, as C# gives -1 % 4 = -1: with four keys, index -1 becomes
        // 3. Without a loop the end key is used again.
        BodyPose At(int index) => loop ? keys[((index % n) + n) % n].Pose : keys[Math.Clamp(index, 0, n - 1)].Pose;
        // The curve passes exactly through keys i and j, while the outer two only shape its slope,
        // so values between keys can go beyond both. Grounded cannot be blended and switches at u
        // = 0.5.
        return BodyPose.Spline(At(i - 1), At(i), At(j), At(j + 1), u);
    }

    // ---- locomotion ----

    private static ClipTable Idle(string name) => Keys(name, 2.4f, true,
        (0f, Stand),
        (1.2f, P(p => { p.Spine = new(-2f, 0f, 0f); p.Head = new(-3f, 0f, 0f); p.LeftArm = new(12f, 3f, 0f); p.RightArm = new(12f, 3f, 0f); p.Hips = new(0f, 0.004f, 0f); })));

    /// <summary>
    /// The passing pose ignores swing: the left leg stands nearly straight while the right, bent 55
    /// degrees, comes through. The other pose puts the left leg 26 degrees forward and the right 22
    /// back at swing 1, with each arm moving against the leg on its own side. Hips height follows
    /// the lower foot, so the lifted leg does not pull the body down.
    /// </summary>
    private static BodyPose WalkKey(float swing, bool passing) => passing
        ? P(p => { p.LeftLeg = new(2f, 0f, 0f); p.LeftKnee = 6f; p.RightLeg = new(18f, 0f, 0f); p.RightKnee = 55f; p.RightFoot = 10f; p.LeftArm = new(10f, 0f, 0f); p.RightArm = new(10f, 0f, 0f); p.Hips = new(0f, 0.012f, 0f); p.Spine = new(3f, 0f, 0f); })
        : P(p => { p.LeftLeg = new(26f * swing, 0f, 0f); p.LeftKnee = 8f; p.RightLeg = new(-22f * swing, 0f, 0f); p.RightKnee = 22f; p.LeftFoot = -8f; p.RightFoot = 15f; p.LeftArm = new(10f, -24f * swing, 0f); p.RightArm = new(10f, 26f * swing, 5f); p.RightElbow = 30f; p.Spine = new(3f, -6f * swing, 0f); p.Head = new(-2f, 5f * swing, 0f); });

    /// <summary>
    /// Only the step with the left leg in front is written out; Mirror supplies the other one, half
    /// a cycle later. Both halves therefore stay equal when WalkKey is edited, provided the second
    /// pair of keys remains 0.5 s after the first.
    /// </summary>
    private static ClipTable Walk(string name) => Keys(name, 1.0f, true,
        (0f, WalkKey(1f, false)),
        (0.25f, WalkKey(1f, true)),
        (0.5f, WalkKey(1f, false).Mirror()),
        (0.75f, WalkKey(1f, true).Mirror()));

    /// <summary>
    /// The passing pose is in the air: Grounded is off, so the hips sit 0.02 above rest height
    /// whatever the legs do. The stride pose is grounded, and its -0.01 is added after the height
    /// has been worked out from the legs.
    /// </summary>
    private static BodyPose RunKey(bool passing) => passing
        ? P(p => { p.Grounded = false; p.Hips = new(0f, 0.02f, 0f); p.LeftLeg = new(10f, 0f, 0f); p.LeftKnee = 25f; p.RightLeg = new(40f, 0f, 0f); p.RightKnee = 110f; p.Spine = new(14f, 0f, 0f); p.LeftArm = new(14f, 0f, 0f); p.RightArm = new(14f, 0f, 0f); p.LeftElbow = 85f; p.RightElbow = 85f; })
        : P(p => { p.LeftLeg = new(48f, 0f, 0f); p.LeftKnee = 30f; p.RightLeg = new(-32f, 0f, 0f); p.RightKnee = 60f; p.RightFoot = 25f; p.Spine = new(14f, -10f, 0f); p.Head = new(-10f, 8f, 0f); p.LeftArm = new(16f, -45f, 0f); p.RightArm = new(16f, 55f, 10f); p.LeftElbow = 85f; p.RightElbow = 95f; p.Hips = new(0f, -0.01f, 0f); });

    /// <summary>
    /// Mirror keeps Grounded, so the flag alternates from key to key and changes halfway between
    /// them. The runner is off the ground from 0.075 to 0.225 s and from 0.375 to 0.525 s of each
    /// 0.6 s cycle.
    /// </summary>
    private static ClipTable Run(string name) => Keys(name, 0.6f, true,
        (0f, RunKey(false)),
        (0.15f, RunKey(true)),
        (0.3f, RunKey(false).Mirror()),
        (0.45f, RunKey(true).Mirror()));

    /// <summary>
    /// Must stay below Stand: static fields are initialised in textual order, and P would meet a
    /// null Stand otherwise. The leg angles add up, with lift counting negative: -40 + 80 - 30
    /// leaves the foot only 10 degrees toe-down, so nearly flat. Jump uses this pose both for
    /// take-off and, with other arms, for landing.
    /// </summary>
    private static readonly BodyPose Crouch = P(p => { p.LeftLeg = new(40f, 4f, 0f); p.RightLeg = new(40f, 4f, 0f); p.LeftKnee = 80f; p.RightKnee = 80f; p.LeftFoot = -30f; p.RightFoot = -30f; p.Spine = new(22f, 0f, 0f); p.LeftArm = new(25f, -35f, 0f); p.RightArm = new(25f, -35f, 0f); p.LeftElbow = 30f; p.RightElbow = 30f; p.Head = new(-12f, 0f, 0f); });

    /// <summary>
    /// Grounded switches midway between keys, so the feet leave the ground at 0.16 s and meet it
    /// again at 0.75 s. The hips offset is never above 0.02 in the airborne keys, so the table
    /// shows the body's shape during a jump but does not contain the height of the leap.
    /// </summary>
    private static ClipTable Jump(string name) => Keys(name, 1.0f, false,
        (0f, Stand),
        (0.1f, Crouch),
        (0.22f, P(p => { p.Grounded = false; p.LeftFoot = 35f; p.RightFoot = 35f; p.LeftArm = new(150f, 20f, 0f); p.RightArm = new(150f, 20f, 0f); p.LeftElbow = 10f; p.RightElbow = 10f; p.Head = new(-12f, 0f, 0f); p.Spine = new(-6f, 0f, 0f); })),
        (0.45f, P(p => { p.Grounded = false; p.LeftLeg = new(45f, 6f, 0f); p.RightLeg = new(30f, 6f, 0f); p.LeftKnee = 75f; p.RightKnee = 85f; p.LeftArm = new(120f, 10f, 0f); p.RightArm = new(120f, 10f, 0f); p.LeftElbow = 30f; p.RightElbow = 30f; p.Hips = new(0f, 0.02f, 0f); })),
        (0.7f, P(p => { p.Grounded = false; p.LeftLeg = new(20f, 4f, 0f); p.RightLeg = new(20f, 4f, 0f); p.LeftKnee = 25f; p.RightKnee = 25f; p.LeftArm = new(70f, 15f, 0f); p.RightArm = new(70f, 15f, 0f); })),
        (0.8f, Crouch.With(p => { p.LeftArm = new(45f, 20f, 0f); p.RightArm = new(45f, 20f, 0f); })),
        (1.0f, Stand));

    // ---- emotes, actions and reactions ----

    private static readonly (string Name, Func<string, ClipTable> Build)[] Catalogue =
    [
        ("action-jump", Jump),
        ("action-punch", n => Keys(n, 1.0f, false,
            (0f, Stand),
            (0.2f, P(p => { p.Spine = new(5f, 20f, 0f); p.LeftLeg = new(15f, 6f, 0f); p.RightLeg = new(-10f, 6f, 0f); p.LeftKnee = 20f; p.RightKnee = 15f; p.LeftArm = new(30f, 55f, 20f); p.RightArm = new(30f, 50f, 20f); p.LeftElbow = 120f; p.RightElbow = 130f; })),
            (0.38f, P(p => { p.Spine = new(8f, -25f, 0f); p.LeftLeg = new(18f, 6f, 0f); p.RightLeg = new(-12f, 6f, 0f); p.LeftKnee = 25f; p.RightKnee = 10f; p.LeftArm = new(30f, 55f, 20f); p.LeftElbow = 125f; p.RightArm = new(80f, 90f, 10f); p.RightElbow = 0f; p.Head = new(0f, -10f, 0f); })),
            (0.6f, P(p => { p.Spine = new(5f, 20f, 0f); p.LeftLeg = new(15f, 6f, 0f); p.RightLeg = new(-10f, 6f, 0f); p.LeftKnee = 20f; p.RightKnee = 15f; p.LeftArm = new(30f, 55f, 20f); p.RightArm = new(30f, 50f, 20f); p.LeftElbow = 120f; p.RightElbow = 130f; })),
            (1.0f, Stand))),
        ("action-run", Run),
        ("action-walk", Walk),
        ("dance-1", n => Keys(n, 2.0f, true,
            (0f, P(p => { p.LeftArm = new(150f, 10f, 0f); p.RightArm = new(150f, 10f, 0f); p.LeftElbow = 20f; p.RightElbow = 20f; p.HipsTurn = new(0f, 0f, 8f); p.Spine = new(0f, 0f, -14f); p.Head = new(0f, 0f, -10f); p.LeftKnee = 20f; p.RightKnee = 20f; p.LeftLeg = new(10f, 6f, 0f); p.RightLeg = new(10f, 6f, 0f); })),
            (0.5f, P(p => { p.LeftArm = new(130f, 10f, 0f); p.RightArm = new(130f, 10f, 0f); p.LeftElbow = 40f; p.RightElbow = 40f; p.LeftKnee = 45f; p.RightKnee = 45f; p.LeftLeg = new(25f, 6f, 0f); p.RightLeg = new(25f, 6f, 0f); })),
            (1.0f, P(p => { p.LeftArm = new(150f, 10f, 0f); p.RightArm = new(150f, 10f, 0f); p.LeftElbow = 20f; p.RightElbow = 20f; p.HipsTurn = new(0f, 0f, -8f); p.Spine = new(0f, 0f, 14f); p.Head = new(0f, 0f, 10f); p.LeftKnee = 20f; p.RightKnee = 20f; p.LeftLeg = new(10f, 6f, 0f); p.RightLeg = new(10f, 6f, 0f); })),
            (1.5f, P(p => { p.LeftArm = new(130f, 10f, 0f); p.RightArm = new(130f, 10f, 0f); p.LeftElbow = 40f; p.RightElbow = 40f; p.LeftKnee = 45f; p.RightKnee = 45f; p.LeftLeg = new(25f, 6f, 0f); p.RightLeg = new(25f, 6f, 0f); })))),
        ("dance-2", n =>
        {
            // The right arm goes from 155 degrees in this pose to 35 in the next, while hips and
            // spine turn against each other (15 and -10) so the chest stays nearly to the front.
            var up = P(p => { p.RightArm = new(155f, 20f, -10f); p.RightElbow = 0f; p.LeftArm = new(20f, 20f, 30f); p.LeftElbow = 60f; p.HipsTurn = new(0f, 15f, 0f); p.Spine = new(0f, -10f, 6f); p.Head = new(-15f, 10f, 0f); p.RightLeg = new(10f, 12f, 0f); p.RightKnee = 25f; p.LeftLeg = new(-5f, 4f, 0f); });
            // Hips and spine turns change sign against the previous pose, which makes the body
            // twist on each beat.
            var down = P(p => { p.RightArm = new(35f, 50f, 40f); p.RightElbow = 5f; p.LeftArm = new(20f, 10f, 0f); p.LeftElbow = 70f; p.HipsTurn = new(0f, -10f, 0f); p.Spine = new(8f, 10f, -4f); p.Head = new(10f, -10f, 0f); p.LeftKnee = 25f; p.RightKnee = 10f; });
            // The second half is the first one mirrored. All four beats are 0.4 s apart, including
            // the closing one from 1.2 back to 1.6, so the rhythm has no break at the loop point.
            return Keys(n, 1.6f, true, (0f, up), (0.4f, down), (0.8f, up.Mirror()), (1.2f, down.Mirror()));
        }),
        ("dance-3", n =>
        {
            // Hands take raw bone angles, so a symmetric pose needs opposite Z signs, here -25 and
            // 25. Arms and legs are given per side in body terms and use equal signs, because
            // BoneAngles reverses them for the other side.
            var side = P(p => { p.LeftArm = new(95f, 0f, 0f); p.RightArm = new(80f, 0f, 0f); p.LeftElbow = 5f; p.RightElbow = 5f; p.LeftHand = new(0f, 0f, -25f); p.RightHand = new(0f, 0f, 25f); p.LeftLeg = new(5f, 22f, 0f); p.RightLeg = new(0f, 4f, 0f); p.LeftKnee = 15f; p.HipsTurn = new(0f, 0f, 6f); p.Spine = new(0f, 0f, -8f); p.Head = new(0f, 0f, -12f); });
            // This pose is the same on both sides, so it serves between either lean without being
            // mirrored.
            var mid = P(p => { p.LeftArm = new(80f, 25f, 0f); p.RightArm = new(80f, 25f, 0f); p.LeftElbow = 60f; p.RightElbow = 60f; p.LeftKnee = 35f; p.RightKnee = 35f; p.LeftLeg = new(20f, 8f, 0f); p.RightLeg = new(20f, 8f, 0f); p.Head = new(10f, 0f, 0f); });
            return Keys(n, 2.0f, true, (0f, side), (0.5f, mid), (1.0f, side.Mirror()), (1.5f, mid));
        }),
        ("dance-4", n =>
        {
            // Grounded is off because legs spread by 22 degrees reach less far down, and a
            // grounded pose would lower the hips at the moment of the leap. Here they rise 0.03
            // above rest height.
            var open = P(p => { p.Grounded = false; p.Hips = new(0f, 0.03f, 0f); p.LeftArm = new(165f, 0f, 0f); p.RightArm = new(165f, 0f, 0f); p.LeftElbow = 5f; p.RightElbow = 5f; p.LeftLeg = new(0f, 22f, 0f); p.RightLeg = new(0f, 22f, 0f); p.Head = new(-10f, 0f, 0f); });
            // Grounded stays on, so the bent knees lower the hips and give each leap a landing and
            // a push-off.
            var closed = P(p => { p.LeftArm = new(8f, 0f, 0f); p.RightArm = new(8f, 0f, 0f); p.LeftKnee = 30f; p.RightKnee = 30f; p.LeftLeg = new(18f, 2f, 0f); p.RightLeg = new(18f, 2f, 0f); p.Spine = new(8f, 0f, 0f); });
            // The leap fills two of four beats, and only the second has the 20 degree spine twist,
            // so the full cycle is two jumps. The body is airborne from 0.15 to 0.45 s and from
            // 0.75 to 1.05 s.
            return Keys(n, 1.2f, true, (0f, closed), (0.3f, open), (0.6f, closed), (0.9f, open.With(p => p.Spine = new(0f, 20f, 0f))));
        }),
        ("emoji-aghast", n => Keys(n, 1.8f, false,
            (0f, Stand),
            (0.25f, P(p => { p.Grounded = false; p.Hips = new(0f, 0.04f, -0.04f); p.Spine = new(-18f, 0f, 0f); p.Head = new(-18f, 0f, 0f); p.LeftArm = new(60f, 40f, 30f); p.RightArm = new(60f, 40f, 30f); p.LeftElbow = 150f; p.RightElbow = 150f; p.LeftLeg = new(-8f, 8f, 0f); p.RightLeg = new(-8f, 8f, 0f); })),
            (0.5f, P(p => { p.Hips = new(0f, 0f, -0.05f); p.Spine = new(-12f, 0f, 0f); p.Head = new(-10f, 0f, 0f); p.LeftArm = new(35f, 60f, 45f); p.RightArm = new(35f, 60f, 45f); p.LeftElbow = 145f; p.RightElbow = 145f; p.LeftKnee = 20f; p.RightKnee = 20f; p.LeftLeg = new(10f, 8f, 0f); p.RightLeg = new(10f, 8f, 0f); })),
            (1.2f, P(p => { p.Hips = new(0f, 0f, -0.05f); p.Spine = new(-10f, 0f, 4f); p.Head = new(-8f, 10f, 0f); p.LeftArm = new(35f, 60f, 45f); p.RightArm = new(35f, 60f, 45f); p.LeftElbow = 145f; p.RightElbow = 145f; p.LeftKnee = 15f; p.RightKnee = 15f; })),
            (1.8f, Stand))),
        ("emoji-angry", n =>
        {
            // The keys below copy this pose and change mainly legs and head, so the fists and bent
            // elbows stay up through the whole stamping.
            var fists = P(p => { p.Spine = new(14f, 0f, 0f); p.Head = new(12f, 0f, 0f); p.LeftArm = new(30f, -10f, 0f); p.RightArm = new(30f, -10f, 0f); p.LeftElbow = 70f; p.RightElbow = 70f; p.LeftHand = new(0f, 0f, 20f); p.RightHand = new(0f, 0f, -20f); });
            // Each stamp is a pair of keys: a leg lifted 40 degrees with the knee at 70, then both
            // knees slightly bent as it lands. During the lift the straight leg has the smaller
            // drop and so sets the hips height. The right foot lands at 0.6 s, the left at 1.0 s.
            return Keys(n, 1.6f, false,
                (0f, Stand),
                (0.2f, fists),
                (0.45f, fists.With(p => { p.RightLeg = new(40f, 6f, 0f); p.RightKnee = 70f; p.Head = new(12f, -15f, 0f); })),
                (0.6f, fists.With(p => { p.LeftKnee = 15f; p.RightKnee = 15f; p.LeftLeg = new(8f, 4f, 0f); p.RightLeg = new(8f, 4f, 0f); p.Head = new(15f, 15f, 0f); p.Spine = new(20f, 0f, 0f); })),
                (0.85f, fists.With(p => { p.LeftLeg = new(40f, 6f, 0f); p.LeftKnee = 70f; p.Head = new(12f, -15f, 0f); })),
                (1.0f, fists.With(p => { p.LeftKnee = 15f; p.RightKnee = 15f; p.LeftLeg = new(8f, 4f, 0f); p.RightLeg = new(8f, 4f, 0f); p.Spine = new(20f, 0f, 0f); })),
                (1.6f, Stand));
        }),
        ("emoji-applaud", n =>
        {
            // Arms are 55 degrees forward in both clap poses; the inward angle, 5 here and 25 in
            // the next, is what brings the hands together.
            var apart = P(p => { p.LeftArm = new(20f, 55f, 5f); p.RightArm = new(20f, 55f, 5f); p.LeftElbow = 80f; p.RightElbow = 80f; p.Head = new(-6f, 0f, 0f); p.Spine = new(-3f, 0f, 0f); });
            var together = apart.With(p => { p.LeftArm = new(15f, 55f, 25f); p.RightArm = new(15f, 55f, 25f); p.LeftElbow = 70f; p.RightElbow = 70f; });
            // The hands meet four times, at 0.38, 0.66, 0.94 and 1.22 s. The equal 0.28 s spacing
            // makes the beat, so move these keys together.
            return Keys(n, 1.6f, false, (0f, Stand), (0.25f, apart), (0.38f, together), (0.52f, apart), (0.66f, together), (0.8f, apart), (0.94f, together), (1.08f, apart), (1.22f, together), (1.6f, Stand));
        }),
        ("emoji-be-bashful", n =>
        {
            // A negative spread brings the right leg inwards, and a negative forward angle puts
            // the arms behind the body. The right foot ends up toe-down by -6 + 18 + 25 = 37
            // degrees, resting on its tip.
            var shy = P(p => { p.LeftArm = new(15f, -25f, 35f); p.RightArm = new(15f, -25f, 35f); p.LeftElbow = 45f; p.RightElbow = 45f; p.Head = new(18f, -15f, 12f); p.Spine = new(4f, 10f, 0f); p.RightLeg = new(6f, -4f, 25f); p.RightKnee = 18f; p.RightFoot = 25f; });
            // The leg's twist goes from 25 to -10 and back while the foot angle stays, so the foot
            // pivots on its toe.
            return Keys(n, 2.2f, false, (0f, Stand), (0.4f, shy), (0.9f, shy.With(p => { p.RightLeg = new(6f, -2f, -10f); p.Spine = new(4f, 16f, 0f); })), (1.4f, shy), (2.2f, Stand));
        }),
        ("emoji-cheer", n =>
        {
            // Airborne pose: hips 0.05 above rest height and toes pointing down, since a positive
            // foot angle lowers the toes.
            var up = P(p => { p.Grounded = false; p.Hips = new(0f, 0.05f, 0f); p.LeftArm = new(165f, 10f, 0f); p.RightArm = new(165f, 10f, 0f); p.LeftElbow = 10f; p.RightElbow = 10f; p.Head = new(-20f, 0f, 0f); p.Spine = new(-8f, 0f, 0f); p.LeftFoot = 25f; p.RightFoot = 25f; });
            var dip = P(p => { p.LeftArm = new(130f, 20f, 0f); p.RightArm = new(130f, 20f, 0f); p.LeftElbow = 70f; p.RightElbow = 70f; p.LeftKnee = 40f; p.RightKnee = 40f; p.LeftLeg = new(22f, 6f, 0f); p.RightLeg = new(22f, 6f, 0f); p.Head = new(-10f, 0f, 0f); });
            // A grounded dip stands before and after each leap, so both have a push-off and a
            // landing. With the switch halfway, the first leap lasts from 0.325 to 0.575 s.
            return Keys(n, 1.8f, false, (0f, Stand), (0.2f, dip), (0.45f, up), (0.7f, dip), (0.95f, up), (1.2f, dip), (1.8f, Stand));
        }),
        ("emoji-cry", n =>
        {
            var sob = P(p => { p.LeftArm = new(25f, 70f, 35f); p.RightArm = new(25f, 70f, 35f); p.LeftElbow = 150f; p.RightElbow = 150f; p.Head = new(22f, 0f, 0f); p.Spine = new(14f, 0f, 0f); p.LeftKnee = 10f; p.RightKnee = 10f; });
            // The sway reverses every 0.25 s. The head tilts against the spine each time (5 with
            // -6), so it stays almost upright while the body rocks.
            return Keys(n, 2.4f, false, (0f, Stand), (0.35f, sob), (0.6f, sob.With(p => { p.Spine = new(18f, 0f, 5f); p.Head = new(25f, 0f, -6f); })), (0.85f, sob.With(p => { p.Spine = new(18f, 0f, -5f); p.Head = new(25f, 0f, 6f); })), (1.1f, sob.With(p => { p.Spine = new(18f, 0f, 5f); p.Head = new(25f, 0f, -6f); })), (1.35f, sob.With(p => { p.Spine = new(18f, 0f, -5f); p.Head = new(25f, 0f, 6f); })), (1.7f, sob), (2.4f, Stand));
        }),
        ("emoji-gas", n =>
        {
            // Pitch adds up along the spine: 30 forward and -25 at the head leave the face only 5
            // degrees down. In the next pose 18 and -35 turn it 17 degrees up.
            var bent = P(p => { p.Spine = new(30f, 0f, 0f); p.Head = new(-25f, 0f, 0f); p.LeftArm = new(20f, 45f, 10f); p.RightArm = new(20f, 45f, 10f); p.LeftElbow = 25f; p.RightElbow = 25f; p.LeftKnee = 35f; p.RightKnee = 35f; p.LeftLeg = new(25f, 8f, 0f); p.RightLeg = new(25f, 8f, 0f); });
            var huff = bent.With(p => { p.Spine = new(18f, 0f, 0f); p.Head = new(-35f, 0f, 0f); p.LeftElbow = 40f; p.RightElbow = 40f; });
            return Keys(n, 2.0f, false, (0f, Stand), (0.35f, bent), (0.65f, huff), (0.95f, bent), (1.25f, huff), (1.5f, bent), (2.0f, Stand));
        }),
        ("emoji-hi", n =>
        {
            var wave = P(p => { p.RightArm = new(150f, 10f, 0f); p.RightElbow = 35f; p.RightHand = new(0f, 0f, 10f); p.Head = new(0f, 0f, -10f); p.Spine = new(0f, 0f, 5f); p.LeftArm = new(12f, 5f, 0f); });
            // Derived from the first waving pose with only the right elbow and hand changed, so
            // the upper arm stays raised and the forearm does the waving.
            var back = wave.With(p => { p.RightElbow = 75f; p.RightHand = new(0f, 0f, -20f); });
            return Keys(n, 1.8f, false, (0f, Stand), (0.3f, wave), (0.5f, back), (0.7f, wave), (0.9f, back), (1.1f, wave), (1.3f, back), (1.8f, Stand));
        }),
        ("emoji-nice", n =>
        {
            var thumb = P(p => { p.RightArm = new(25f, 70f, 15f); p.RightElbow = 85f; p.RightHand = new(0f, 0f, 60f); p.Head = new(8f, 0f, 8f); p.Spine = new(-4f, -10f, 0f); });
            // Only the head's pitch changes, between about 8 down and 8 up, which makes two nods
            // while the arm stays still.
            return Keys(n, 1.6f, false, (0f, Stand), (0.3f, thumb), (0.55f, thumb.With(p => p.Head = new(-8f, 0f, 8f))), (0.8f, thumb.With(p => p.Head = new(10f, 0f, 8f))), (1.05f, thumb.With(p => p.Head = new(-6f, 0f, 8f))), (1.6f, Stand));
        }),
        ("emoji-pester", n =>
        {
            var tease = P(p => { p.LeftArm = new(120f, 30f, 0f); p.RightArm = new(120f, 30f, 0f); p.LeftElbow = 145f; p.RightElbow = 145f; p.LeftHand = new(0f, 0f, 30f); p.RightHand = new(0f, 0f, -30f); p.Head = new(0f, 0f, 15f); p.Spine = new(5f, 0f, 10f); p.LeftLeg = new(5f, 3f, 0f); p.LeftKnee = 12f; });
            // Mirror returns a new pose, so the original can be used again for the next key; the
            // sway changes side every 0.3 s.
            return Keys(n, 2.0f, false, (0f, Stand), (0.3f, tease), (0.6f, tease.Mirror()), (0.9f, tease), (1.2f, tease.Mirror()), (1.5f, tease), (2.0f, Stand));
        }),
        ("emoji-putter-around", n =>
        {
            var look = P(p => { p.LeftArm = new(12f, -30f, 30f); p.RightArm = new(12f, -30f, 30f); p.LeftElbow = 50f; p.RightElbow = 50f; p.Head = new(-5f, 40f, 0f); p.Spine = new(0f, 10f, 0f); p.RightLeg = new(8f, 3f, 0f); p.RightKnee = 15f; });
            // With copies from look, not from Stand, so what should relax has to be reset by hand:
            // spine and right leg to zero, right knee to Stand's 3. Leaving one out would carry
            // look's value into the key.
            return Keys(n, 3.2f, true, (0f, look), (0.8f, look.With(p => { p.Head = new(6f, 0f, 0f); p.Spine = Vector3.Zero; p.RightLeg = Vector3.Zero; p.RightKnee = 3f; })), (1.6f, look.Mirror()), (2.4f, look.With(p => { p.Head = new(-10f, 0f, 6f); p.Spine = Vector3.Zero; p.LeftLeg = new(-6f, 3f, 0f); p.RightLeg = Vector3.Zero; p.RightKnee = 3f; })));
        }),
        ("emoji-showmanship", n =>
        {
            var flex = P(p => { p.LeftArm = new(90f, 90f, 0f); p.RightArm = new(90f, 90f, 0f); p.LeftElbow = 115f; p.RightElbow = 115f; p.Spine = new(-6f, 0f, 0f); p.Head = new(-8f, 20f, 0f); p.LeftLeg = new(0f, 14f, 0f); p.RightLeg = new(0f, 14f, 0f); });
            // The elbows move in opposite directions around 115, to 130 and 100, while spine and
            // head tilt and turn to the other side.
            return Keys(n, 2.2f, false, (0f, Stand), (0.4f, flex), (0.8f, flex.With(p => { p.Spine = new(-6f, 0f, 10f); p.Head = new(-8f, -20f, 0f); p.LeftElbow = 130f; p.RightElbow = 100f; })), (1.2f, flex.With(p => { p.Spine = new(-6f, 0f, -10f); p.Head = new(-8f, 20f, 0f); p.LeftElbow = 100f; p.RightElbow = 130f; })), (1.6f, flex), (2.2f, Stand));
        }),
        ("emoji-sidetoside", n =>
        {
            // The hips move to the character's left over the straight leg, and the right leg is
            // spread with a bent knee. The spine's 12 outweighs the hips' -6, so the chest leans
            // the other way.
            var lean = P(p => { p.Hips = new(-0.04f, 0f, 0f); p.HipsTurn = new(0f, 0f, -6f); p.Spine = new(0f, 0f, 12f); p.Head = new(0f, 0f, 10f); p.LeftArm = new(30f, 0f, 0f); p.RightArm = new(5f, 10f, 0f); p.LeftLeg = new(0f, 2f, 0f); p.RightLeg = new(0f, 10f, 0f); p.RightKnee = 15f; });
            // With two keys, both neighbours wrap to the opposite key. The slope at each key is
            // then zero, so the body eases to a stop at each side and does not swing past it. Idle
            // moves in the same way.
            return Keys(n, 1.6f, true, (0f, lean), (0.8f, lean.Mirror()));
        }),
        ("emoji-sigh", n =>
        {
            var inhale = P(p => { p.Spine = new(-8f, 0f, 0f); p.Head = new(-15f, 0f, 0f); p.LeftArm = new(18f, 0f, 0f); p.RightArm = new(18f, 0f, 0f); });
            // Spine, neck and head add up to a 50 degree droop, while arms and elbows fall below
            // Stand's angles.
            var slump = P(p => { p.Spine = new(20f, 0f, 0f); p.Neck = new(10f, 0f, 0f); p.Head = new(20f, 0f, 0f); p.LeftArm = new(4f, 8f, 0f); p.RightArm = new(4f, 8f, 0f); p.LeftElbow = 5f; p.RightElbow = 5f; p.LeftKnee = 10f; p.RightKnee = 10f; });
            return Keys(n, 2.6f, false, (0f, Stand), (0.6f, inhale), (1.3f, slump), (2.0f, slump.With(p => p.Head = new(20f, 10f, 0f))), (2.6f, Stand));
        }),
        ("emoji-smile1", n =>
        {
            var happy = P(p => { p.LeftArm = new(15f, 30f, 35f); p.RightArm = new(15f, 30f, 35f); p.LeftElbow = 80f; p.RightElbow = 80f; p.Head = new(-8f, 0f, 12f); p.Spine = new(0f, 0f, -4f); });
            // Bent knees on a grounded pose lower the hips, which gives the bounce; head and spine
            // tilts change sign against the previous pose.
            var bob = happy.With(p => { p.LeftKnee = 25f; p.RightKnee = 25f; p.LeftLeg = new(14f, 3f, 0f); p.RightLeg = new(14f, 3f, 0f); p.Head = new(-8f, 0f, -12f); p.Spine = new(0f, 0f, 4f); });
            return Keys(n, 1.8f, false, (0f, Stand), (0.3f, happy), (0.6f, bob), (0.9f, happy), (1.2f, bob), (1.8f, Stand));
        }),
        ("emoji-smile2", n =>
        {
            var cheeks = P(p => { p.LeftArm = new(40f, 55f, 30f); p.RightArm = new(40f, 55f, 30f); p.LeftElbow = 150f; p.RightElbow = 150f; p.Head = new(-5f, 0f, 14f); p.Spine = new(0f, 0f, -6f); p.LeftLeg = new(0f, 0f, -15f); p.LeftKnee = 10f; });
            // The mirrored middle key moves the turned, bent leg to the other side along with the
            // head tilt.
            return Keys(n, 2.0f, false, (0f, Stand), (0.35f, cheeks), (0.8f, cheeks.Mirror()), (1.3f, cheeks), (2.0f, Stand));
        }),
        ("interaction-item-put", n =>
        {
            var hold = P(p => { p.LeftArm = new(20f, 45f, 25f); p.RightArm = new(20f, 45f, 25f); p.LeftElbow = 75f; p.RightElbow = 75f; });
            var down = P(p => { p.Spine = new(40f, 0f, 0f); p.Head = new(-10f, 0f, 0f); p.LeftLeg = new(55f, 8f, 0f); p.RightLeg = new(55f, 8f, 0f); p.LeftKnee = 95f; p.RightKnee = 95f; p.LeftFoot = -35f; p.RightFoot = -35f; p.LeftArm = new(15f, 75f, 15f); p.RightArm = new(15f, 75f, 15f); p.LeftElbow = 10f; p.RightElbow = 10f; });
            // Begins with the arms already holding, not from Stand, so it suits a character who is
            // carrying something; the arms open at 0.9 s while the body is still down.
            return Keys(n, 1.8f, false, (0f, hold), (0.6f, down), (0.9f, down.With(p => { p.LeftArm = new(20f, 60f, 0f); p.RightArm = new(20f, 60f, 0f); })), (1.4f, Stand.With(p => p.Spine = new(5f, 0f, 0f))), (1.8f, Stand));
        }),
        ("interaction-pickup", n =>
        {
            // Holds the same numbers as the lowest pose of interaction-item-put but is a separate
            // copy, so a change to one must be repeated in the other to keep them alike.
            var reach = P(p => { p.Spine = new(40f, 0f, 0f); p.Head = new(-10f, 0f, 0f); p.LeftLeg = new(55f, 8f, 0f); p.RightLeg = new(55f, 8f, 0f); p.LeftKnee = 95f; p.RightKnee = 95f; p.LeftFoot = -35f; p.RightFoot = -35f; p.LeftArm = new(15f, 75f, 15f); p.RightArm = new(15f, 75f, 15f); p.LeftElbow = 10f; p.RightElbow = 10f; });
            var hold = P(p => { p.LeftArm = new(20f, 45f, 25f); p.RightArm = new(20f, 45f, 25f); p.LeftElbow = 80f; p.RightElbow = 80f; p.Head = new(10f, 0f, 0f); });
            // Ends in the holding pose, which Sample keeps returning after the end. Repeating the
            // key does not freeze the body: the slope from the previous key carries on, so the
            // elbow passes 80 and reaches about 83 midway before it settles.
            return Keys(n, 1.8f, false, (0f, Stand), (0.55f, reach), (0.8f, reach.With(p => { p.LeftArm = new(15f, 70f, 30f); p.RightArm = new(15f, 70f, 30f); p.LeftElbow = 30f; p.RightElbow = 30f; })), (1.3f, hold), (1.8f, hold));
        }),
        ("interaction-shovel", n =>
        {
            var push = P(p => { p.Spine = new(30f, -15f, 0f); p.LeftArm = new(15f, 55f, 30f); p.RightArm = new(15f, 30f, 20f); p.LeftElbow = 30f; p.RightElbow = 60f; p.LeftLeg = new(30f, 8f, 0f); p.LeftKnee = 45f; p.RightLeg = new(-10f, 8f, 0f); p.RightKnee = 20f; p.Head = new(10f, 10f, 0f); });
            var lift = P(p => { p.Spine = new(5f, 25f, 0f); p.LeftArm = new(25f, 65f, 20f); p.RightArm = new(30f, 35f, 30f); p.LeftElbow = 60f; p.RightElbow = 90f; p.LeftLeg = new(15f, 8f, 0f); p.LeftKnee = 20f; p.RightLeg = new(-5f, 8f, 0f); p.Head = new(-5f, -15f, 0f); });
            // The last key turns the spine to 35, past the first key's 25, so the throw swings out
            // before the loop closes over the remaining 0.4 s.
            return Keys(n, 1.6f, true, (0f, lift), (0.6f, push), (0.9f, push.With(p => p.Spine = new(36f, -10f, 0f))), (1.2f, lift.With(p => p.Spine = new(0f, 35f, 0f))));
        }),
        ("interaction-sickle", n =>
        {
            var wind = P(p => { p.Spine = new(25f, 30f, 0f); p.RightArm = new(40f, 20f, -40f); p.RightElbow = 40f; p.LeftArm = new(20f, 30f, 10f); p.LeftElbow = 50f; p.LeftLeg = new(35f, 10f, 0f); p.RightLeg = new(30f, 10f, 0f); p.LeftKnee = 60f; p.RightKnee = 60f; p.Head = new(15f, -10f, 0f); });
            // Copied from the wind-up, so the legs are equal in all three keys and the hips stay
            // level; the stroke comes from the spine turning from 30 to -30 and the right arm
            // sweeping from outside to inside.
            var cut = wind.With(p => { p.Spine = new(25f, -30f, 0f); p.RightArm = new(30f, 60f, 50f); p.RightElbow = 15f; p.Head = new(15f, 15f, 0f); });
            // The stroke takes 0.35 s and the return the other 0.85 s, which makes the cut look
            // quick.
            return Keys(n, 1.2f, true, (0f, wind), (0.35f, cut), (0.8f, wind.With(p => p.Spine = new(25f, 20f, 0f))));
        }),
        ("reaction-agonize", n =>
        {
            var clutch = P(p => { p.Spine = new(35f, 0f, 0f); p.Head = new(5f, 0f, 0f); p.LeftArm = new(20f, 40f, 50f); p.RightArm = new(20f, 40f, 50f); p.LeftElbow = 100f; p.RightElbow = 100f; p.LeftKnee = 30f; p.RightKnee = 30f; p.LeftLeg = new(20f, 6f, 0f); p.RightLeg = new(20f, 6f, 0f); });
            // The copies keep the clutching arms and bent knees, so only spine, head and, once,
            // the left leg move while the body writhes.
            return Keys(n, 2.4f, false, (0f, Stand), (0.35f, clutch), (0.8f, clutch.With(p => { p.Spine = new(30f, 0f, 10f); p.Head = new(-10f, 15f, 0f); p.LeftLeg = new(-10f, 10f, 0f); })), (1.3f, clutch.With(p => { p.Spine = new(40f, 0f, -8f); p.Head = new(10f, -15f, 0f); })), (1.7f, clutch), (2.4f, Stand));
        }),
        ("reaction-knockout", n =>
        {
            // Hips, spine and head pitches all point back and add up to -70 degrees, so the body
            // arches as it is thrown 0.08 backwards.
            var hit = P(p => { p.Grounded = false; p.Hips = new(0f, 0.0f, -0.08f); p.HipsTurn = new(-25f, 0f, 0f); p.Spine = new(-20f, 0f, 0f); p.Head = new(-25f, 0f, 0f); p.LeftArm = new(110f, -20f, 0f); p.RightArm = new(110f, -20f, 0f); p.LeftLeg = new(30f, 10f, 0f); p.RightLeg = new(20f, 10f, 0f); p.LeftKnee = 20f; });
            // The body lies on its back, with the hips turned by -85 degrees. Grounded is off, so
            // the height is exactly the rest height minus 0.36; leg angles have no part in it.
            var down = P(p => { p.Grounded = false; p.Hips = new(0f, -0.36f, -0.35f); p.HipsTurn = new(-85f, 0f, 0f); p.Spine = new(-5f, 0f, 0f); p.Head = new(-10f, 25f, 0f); p.LeftArm = new(120f, 0f, 0f); p.RightArm = new(100f, 0f, 0f); p.LeftElbow = 30f; p.RightElbow = 50f; p.LeftLeg = new(15f, 15f, 0f); p.RightLeg = new(35f, 10f, 0f); p.LeftKnee = 10f; p.RightKnee = 50f; });
            // The hips sink from -0.33 through -0.34 to -0.36 as the body settles. The clip ends
            // lying down and not in Stand, and Sample holds that pose after the end.
            return Keys(n, 2.2f, false, (0f, Stand), (0.25f, hit), (0.7f, down.With(p => { p.Hips = new(0f, -0.33f, -0.33f); p.Head = new(-25f, 0f, 0f); })), (0.85f, down.With(p => p.Hips = new(0f, -0.34f, -0.34f))), (2.2f, down));
        }),
        ("reaction-struck", n => Keys(n, 1.0f, false,
            (0f, Stand),
            (0.12f, P(p => { p.Hips = new(0f, 0f, -0.06f); p.Spine = new(-25f, 10f, 0f); p.Head = new(-25f, -10f, 0f); p.LeftArm = new(60f, -10f, 0f); p.RightArm = new(50f, 20f, 0f); p.LeftElbow = 40f; p.RightElbow = 50f; p.RightLeg = new(-15f, 5f, 0f); p.LeftLeg = new(15f, 5f, 0f); p.LeftKnee = 25f; })),
            (0.4f, P(p => { p.Hips = new(0f, 0f, -0.08f); p.Spine = new(10f, -5f, 0f); p.Head = new(15f, 5f, 0f); p.LeftArm = new(25f, 30f, 20f); p.RightArm = new(25f, 30f, 20f); p.LeftElbow = 80f; p.RightElbow = 80f; p.LeftKnee = 20f; p.RightKnee = 20f; p.LeftLeg = new(10f, 5f, 0f); })),
            (1.0f, Stand))),
        ("stand-idle1", n =>
        {
            // Rocking on the heels with the arms swinging and the head following.
            var forth = P(p => { p.LeftFoot = -12f; p.RightFoot = -12f; p.LeftArm = new(12f, 22f, 0f); p.RightArm = new(12f, 22f, 0f); p.Spine = new(4f, 0f, 0f); p.Head = new(8f, 0f, 6f); p.Hips = new(0f, 0.01f, 0.01f); });
            // The rock backwards keeps the feet flat, while the forward pose has a -12 foot angle
            // that lifts the toes.
            var back = P(p => { p.LeftArm = new(12f, -18f, 0f); p.RightArm = new(12f, -18f, 0f); p.Spine = new(-4f, 0f, 0f); p.Head = new(-8f, 0f, -6f); p.Hips = new(0f, 0f, -0.01f); });
            // Stand between the two extremes is a point the body passes through: its slope comes
            // from the poses on either side, so the motion does not stop there.
            return Keys(n, 2.8f, true, (0f, Stand), (0.7f, forth), (1.4f, Stand), (2.1f, back));
        }),
        ("stand-idle2", n =>
        {
            // The turn is shared along the spine: -12, -10 and -55 add up to -77 degrees at the
            // head, so no single joint has to bend that far.
            var left = P(p => { p.Head = new(-4f, -55f, 0f); p.Neck = new(0f, -10f, 0f); p.Spine = new(0f, -12f, 0f); p.LeftArm = new(12f, -5f, 0f); });
            // The doubled keys make the look linger, though not quite still: midway between the
            // first two, the head's own turn reaches about -65 instead of -55, because the outer
            // keys still shape the curve.
            return Keys(n, 4.0f, false, (0f, Stand), (0.8f, left), (1.6f, left), (2.4f, left.Mirror()), (3.2f, left.Mirror()), (4.0f, Stand));
        }),
        ("stand-idle3", n =>
        {
            // Hips height is worked out from thigh and knee alone and ignores the foot. Standing
            // on tiptoe with the feet at 25 therefore needs the extra 0.02 written by hand; change
            // both together.
            var stretch = P(p => { p.LeftArm = new(170f, 0f, 15f); p.RightArm = new(170f, 0f, 15f); p.LeftElbow = 0f; p.RightElbow = 0f; p.Spine = new(-10f, 0f, 0f); p.Head = new(-20f, 0f, 0f); p.LeftFoot = 25f; p.RightFoot = 25f; p.Hips = new(0f, 0.02f, 0f); });
            // The hips tilt 4 degrees against the spine's 15 on each side, so the stretch bends
            // the body sideways from the waist.
            return Keys(n, 3.6f, false, (0f, Stand), (0.8f, stretch), (1.4f, stretch.With(p => { p.Spine = new(-8f, 0f, 15f); p.HipsTurn = new(0f, 0f, -4f); })), (2.0f, stretch.With(p => { p.Spine = new(-8f, 0f, -15f); p.HipsTurn = new(0f, 0f, 4f); })), (2.6f, stretch), (3.6f, Stand));
        }),
        ("stand-idle4", n =>
        {
            var scratch = P(p => { p.RightArm = new(140f, 40f, 10f); p.RightElbow = 130f; p.Head = new(5f, 10f, -14f); p.Spine = new(0f, 0f, 4f); });
            // Only the right elbow moves, between 130 and 115 every 0.3 s, so the hand rubs while
            // arm and head stay in place.
            return Keys(n, 3.0f, false, (0f, Stand), (0.6f, scratch), (0.9f, scratch.With(p => p.RightElbow = 115f)), (1.2f, scratch), (1.5f, scratch.With(p => p.RightElbow = 115f)), (1.8f, scratch), (3.0f, Stand));
        }),
        ("stand-idle5", n =>
        {
            // The hips shift 0.035 to the character's right, over the nearly straight leg that
            // sets their height, which frees the bent left leg for tapping.
            var shift = P(p => { p.Hips = new(0.035f, 0f, 0f); p.HipsTurn = new(0f, 0f, 5f); p.Spine = new(0f, 0f, -7f); p.LeftLeg = new(8f, 8f, 0f); p.LeftKnee = 20f; p.LeftArm = new(30f, -15f, 45f); p.LeftElbow = 70f; p.RightArm = new(30f, -15f, 45f); p.RightElbow = 70f; });
            // Only the foot angle differs, and it does not count towards hips height, so the body
            // stays level while the toes go up and down.
            var tap = shift.With(p => { p.LeftFoot = -20f; });
            return Keys(n, 3.4f, false, (0f, Stand), (0.6f, shift), (1.0f, tap), (1.3f, shift), (1.6f, tap), (1.9f, shift), (2.2f, tap), (3.4f, Stand));
        }),
        ("stand-idle6", n =>
        {
            var yawn = P(p => { p.RightArm = new(40f, 60f, 45f); p.RightElbow = 140f; p.LeftArm = new(150f, 0f, 0f); p.LeftElbow = 40f; p.Spine = new(-10f, 0f, 6f); p.Head = new(-25f, 0f, 0f); p.Hips = new(0f, 0.01f, 0f); });
            // The yawn deepens slowly for a second, then the head drops to 8 degrees forward at
            // 2.4 s, past its resting angle, before it comes level. That key is built from Stand
            // so both arms are already down.
            return Keys(n, 3.2f, false, (0f, Stand), (0.8f, yawn), (1.8f, yawn.With(p => p.Head = new(-28f, 0f, 8f))), (2.4f, Stand.With(p => { p.Head = new(8f, 0f, 0f); })), (3.2f, Stand));
        }),
    ];

    /// <summary>Every clip: the locomotion clips the animator's structure names, then the catalogue's in display order.</summary>
    public static IEnumerable<ClipTable> All() =>
        new[] { Idle(IdleName), Walk(WalkName), Run(RunName), Jump(JumpName) }.Concat(Catalogue.Select(c => c.Build(c.Name)));

    /// <summary>The names of the catalogue's clips, in display order.</summary>
    public static IEnumerable<string> CatalogueNames => Catalogue.Select(c => c.Name);

    /// <summary>Faces and props worn while a clip plays.</summary>
    public static readonly Dictionary<string, (PartsType Type, int Item)[]> Wears = new()
    {
        ["emoji-cry"] = [(PartsType.Mouth, 2), (PartsType.Eyes, 3)],
        ["emoji-aghast"] = [(PartsType.Mouth, 2)],
        ["emoji-angry"] = [(PartsType.Mouth, 7), (PartsType.Eyes, 11)],
        ["emoji-sigh"] = [(PartsType.Mouth, 10), (PartsType.Eyes, 3)],
        ["emoji-be-bashful"] = [(PartsType.Mouth, 3), (PartsType.Eyes, 4)],
        ["emoji-pester"] = [(PartsType.Mouth, 9), (PartsType.Eyes, 8)],
        ["emoji-cheer"] = [(PartsType.Mouth, 6), (PartsType.Eyes, 4)],
        ["emoji-smile1"] = [(PartsType.Mouth, 1), (PartsType.Eyes, 4)],
        ["emoji-smile2"] = [(PartsType.Mouth, 6), (PartsType.Eyes, 4)],
        ["emoji-applaud"] = [(PartsType.Mouth, 1)],
        ["emoji-nice"] = [(PartsType.Mouth, 1), (PartsType.Eyes, 8)],
        ["interaction-shovel"] = [(PartsType.RightHand, 6)],
    };
}
