/*
 * Collects keyframes bone by bone, checks them as they arrive and hands the finished curves to a
 * new clip. The rotation, position and scale calls each look up or create the one curve for their
 * path, so calls on the same path fill different channels of a shared BoneCurve. Key times and
 * values go through validation before Build, which itself checks nothing more. Each channel can be
 * set once per path, and errors surface as exceptions from the call that supplied the bad keys.
 */
using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// Compact authoring of an <see cref="AnimationClip"/> in code tables:
/// <code>
/// var wave = new ClipBuilder("Wave", length: 1.2f, loop: true)
///     .Rotate("Hips/Spine/Chest/UpperArm.R", (0f, new(0, 0, 80)), (0.6f, new(0, 0, 120)))
///     .Move("Hips", (0f, new(0, 0.9f, 0)), (0.6f, new(0, 0.95f, 0)))
///     .Build();
/// </code>
/// Rotations are keyed as Euler degrees (<see cref="Rotations.Euler(Vector3)"/>) or quaternions;
/// positions and scales as vectors. Keys must be in time order within [0, length]. A looping clip
/// need not repeat its first key at the end: it blends back to it by itself. Not thread-bound.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly float length;
    private readonly bool loop;
    /// <summary>
    /// Holds one entry per distinct path, in order of first use; Build keeps that order.
    /// </summary>
    private readonly List<BoneCurve> curves = new();

    public ClipBuilder(string name, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The finite test also catches NaN, which would slip through the comparison with zero.
        // Times later measures every key against this length.
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a positive number of seconds.");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public ClipBuilder Rotate(string path, params (float Time, Vector3 Euler)[] keys) =>
        Rotate(path, CurveInterpolation.Linear, keys);

    /// <summary>
    /// Only converts the angles; the tuple type of the new array selects the quaternion overload,
    /// which does the duplicate, time and value checks.
    /// </summary>
    public ClipBuilder Rotate(string path, CurveInterpolation interpolation, params (float Time, Vector3 Euler)[] keys)
    {
        var rotations = new (float, Quaternion)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
            rotations[i] = (keys[i].Time, Rotations.Euler(keys[i].Euler));
        return Rotate(path, interpolation, rotations);
    }

    public ClipBuilder Rotate(string path, params (float Time, Quaternion Rotation)[] keys) =>
        Rotate(path, CurveInterpolation.Linear, keys);

    public ClipBuilder Rotate(string path, CurveInterpolation interpolation, params (float Time, Quaternion Rotation)[] keys)
    {
        var curve = CurveFor(path);
        if (curve.HasRotation)
            throw new ArgumentException($"Clip '{name}' already has rotation keys for '{path}'.", nameof(path));
        // Times and values are gathered in locals and assigned together at the end, so a rejected
        // key leaves HasRotation false.
        var times = Times(path, keys.Length, i => keys[i].Time);
        var values = new Quaternion[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var q = keys[i].Rotation;
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all four. The length test refuses near-zero quaternions (shorter than about
            // 1e-6), which have no direction to normalise.
            if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f)
                throw new ArgumentException($"Clip '{name}', '{path}': rotation key {i} is not a rotation.", nameof(keys));
            q = Quaternion.Normalize(q);
            // Keep neighbouring keys in one hemisphere so the blend between them takes the short way.
            if (i > 0 && Quaternion.Dot(values[i - 1], q) < 0f)
                q = -q;
            // The sign-adjusted value is stored because the next key is compared with it, which
            // carries a flip along the whole chain. Negating is harmless, since q and -q are the
            // same rotation.
            values[i] = q;
        }
        curve.RotationTimes = times;
        curve.RotationKeys = values;
        curve.RotationInterpolation = interpolation;
        return this;
    }

    public ClipBuilder Move(string path, params (float Time, Vector3 Position)[] keys) =>
        Move(path, CurveInterpolation.Linear, keys);

    /// <summary>
    /// Position keys have their own times and interpolation, independent of any rotation or scale
    /// keys on the same path.
    /// </summary>
    public ClipBuilder Move(string path, CurveInterpolation interpolation, params (float Time, Vector3 Position)[] keys)
    {
        var curve = CurveFor(path);
        if (curve.HasPosition)
            throw new ArgumentException($"Clip '{name}' already has position keys for '{path}'.", nameof(path));
        curve.PositionTimes = Times(path, keys.Length, i => keys[i].Time);
        curve.PositionKeys = Vectors(path, keys.Length, i => keys[i].Position);
        curve.PositionInterpolation = interpolation;
        return this;
    }

    public ClipBuilder Scale(string path, params (float Time, Vector3 Scale)[] keys) =>
        Scale(path, CurveInterpolation.Linear, keys);

    public ClipBuilder Scale(string path, CurveInterpolation interpolation, params (float Time, Vector3 Scale)[] keys)
    {
        var curve = CurveFor(path);
        if (curve.HasScale)
            throw new ArgumentException($"Clip '{name}' already has scale keys for '{path}'.", nameof(path));
        // Times runs before Vectors, so an empty key list is refused before any values are read.
        curve.ScaleTimes = Times(path, keys.Length, i => keys[i].Time);
        curve.ScaleKeys = Vectors(path, keys.Length, i => keys[i].Scale);
        curve.ScaleInterpolation = interpolation;
        return this;
    }

    /// <summary>Holds <paramref name="path"/> at one rotation for the whole clip.</summary>
    public ClipBuilder Hold(string path, Vector3 euler) => Rotate(path, (0f, euler));

    /// <summary>
    /// The array is new, while the BoneCurve objects in it are the ones this builder holds. With no
    /// channels added, the clip receives an empty array.
    /// </summary>
    public AnimationClip Build()
    {
        var result = new BoneCurve[curves.Count];
        for (var i = 0; i < curves.Count; i++)
            result[i] = curves[i];
        return new AnimationClip(name, length, loop, result);
    }

    /// <summary>
    /// Finds the curve by exact, case-sensitive match, with no trimming of slashes, so "Hips" and
    /// "Hips/" are two curves. An empty path is accepted; null throws.
    /// </summary>
    private BoneCurve CurveFor(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var c in curves)
            if (c.Path == path)
                return c;
        var curve = new BoneCurve(path);
        curves.Add(curve);
        return curve;
    }

    private float[] Times(string path, int count, Func<int, float> timeAt)
    {
        if (count == 0)
            throw new ArgumentException($"Clip '{name}', '{path}': a curve needs at least one key.");
        var times = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = timeAt(i);
            // The small tolerance absorbs rounding in computed times. With a length of 1.2, a key
            // at 1.200005 passes and is stored as 1.2 by the Min below, while 1.3 throws.
            if (!float.IsFinite(t) || t < 0f || t > length + 1e-5f)
                throw new ArgumentException($"Clip '{name}', '{path}': key {i} at {t} s lies outside 0..{length} s.");
            // Equal times are refused as well as falling ones: 0, 0.6, 0.6 throws at key 2. The
            // first key may lie later than 0.
            if (i > 0 && t <= times[i - 1])
                throw new ArgumentException($"Clip '{name}', '{path}': key times must increase (key {i} at {t} s).");
            times[i] = MathF.Min(t, length);
        }
        return times;
    }

    private Vector3[] Vectors(string path, int count, Func<int, Vector3> valueAt)
    {
        var values = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var v = valueAt(i);
            // As with rotations, summing the components exposes a NaN or infinity in any of them.
            // Zero and negative values pass, for scales too.
            if (!float.IsFinite(v.X + v.Y + v.Z))
                throw new ArgumentException($"Clip '{name}', '{path}': key {i} is not a finite vector.");
            values[i] = v;
        }
        return values;
    }
}
