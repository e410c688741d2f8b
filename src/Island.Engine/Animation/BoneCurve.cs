using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// The keyed channels of one bone in an <see cref="AnimationClip"/>: local rotation, and optionally
/// local position and scale. The bone is named by its path below the animator's object
/// ("Hips/Spine/Chest"). <see cref="AnimationClip.SampleOnto"/> takes the empty path as the root
/// itself; an animator never moves its own object.
/// Immutable; built by <see cref="ClipBuilder"/>. Sampling is allocation-free and may run on any thread.
/// </summary>
public sealed class BoneCurve
{
    internal BoneCurve(string path) => Path = path;

    public string Path { get; }

    internal float[]? RotationTimes { get; set; }
    internal Quaternion[]? RotationKeys { get; set; }
    internal CurveInterpolation RotationInterpolation { get; set; }
    internal float[]? PositionTimes { get; set; }
    internal Vector3[]? PositionKeys { get; set; }
    internal CurveInterpolation PositionInterpolation { get; set; }
    internal float[]? ScaleTimes { get; set; }
    internal Vector3[]? ScaleKeys { get; set; }
    internal CurveInterpolation ScaleInterpolation { get; set; }

    public bool HasRotation => RotationKeys is not null;
    public bool HasPosition => PositionKeys is not null;
    public bool HasScale => ScaleKeys is not null;

    /// <summary>Local rotation at <paramref name="time"/> seconds (already wrapped or clamped to the clip).</summary>
    public Quaternion SampleRotation(float time, float length, bool loop)
    {
        var keys = RotationKeys ?? throw new InvalidOperationException($"Bone curve '{Path}' has no rotation keys.");
        KeySegment.Find(RotationTimes!, time, length, loop, RotationInterpolation, out var a, out var b, out var f);
        return a == b ? keys[a] : Quaternion.Slerp(keys[a], keys[b], f);
    }

    /// <summary>Local position at <paramref name="time"/> seconds (already wrapped or clamped to the clip).</summary>
    public Vector3 SamplePosition(float time, float length, bool loop)
    {
        var keys = PositionKeys ?? throw new InvalidOperationException($"Bone curve '{Path}' has no position keys.");
        KeySegment.Find(PositionTimes!, time, length, loop, PositionInterpolation, out var a, out var b, out var f);
        return a == b ? keys[a] : Vector3.Lerp(keys[a], keys[b], f);
    }

    /// <summary>Local scale at <paramref name="time"/> seconds (already wrapped or clamped to the clip).</summary>
    public Vector3 SampleScale(float time, float length, bool loop)
    {
        var keys = ScaleKeys ?? throw new InvalidOperationException($"Bone curve '{Path}' has no scale keys.");
        KeySegment.Find(ScaleTimes!, time, length, loop, ScaleInterpolation, out var a, out var b, out var f);
        return a == b ? keys[a] : Vector3.Lerp(keys[a], keys[b], f);
    }
}
