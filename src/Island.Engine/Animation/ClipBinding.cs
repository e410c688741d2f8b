/*
 * Turns a clip and a moment in it into bone values in a pose buffer. The constructor pairs the
 * clip with a table of bone indices, and Sample walks that table, evaluates each curve that has a
 * bone and writes the result with full weight.
 */
namespace Island.Engine.Animation;

/// <summary>A clip with its curves resolved to bone indices of one animator binding.</summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Parallel to the clip's CurveArray: entry c is the pose index that curve c drives, and a
    /// negative entry makes Sample skip that curve.
    /// </summary>
    private readonly int[] boneOfCurve;

    public ClipBinding(AnimationClip clip, int[] boneOfCurve)
    {
        Clip = clip;
        this.boneOfCurve = boneOfCurve;
    }

    public AnimationClip Clip { get; }

    /// <summary>Writes the clip at normalised time <paramref name="normalizedTime"/> into <paramref name="pose"/> (coverage 1).</summary>
    public void Sample(float normalizedTime, PoseBuffer pose)
    {
        var clip = Clip;
        var length = clip.Length;
        var loop = clip.IsLooping;
        var time = clip.WrapTime(normalizedTime * length);
        var curves = clip.CurveArray;
        for (var c = 0; c < boneOfCurve.Length; c++)
        {
            var bone = boneOfCurve[c];
            if (bone < 0)
                continue;
            var curve = curves[c];
            // A channel without keys leaves its value and weight in the buffer untouched, and its
            // sampler would throw if called.
            if (curve.HasRotation)
            {
                pose.Rotations[bone] = curve.SampleRotation(time, length, loop);
                pose.RotationWeights[bone] = 1f;
            }
            if (curve.HasPosition)
            {
                pose.Positions[bone] = curve.SamplePosition(time, length, loop);
                pose.PositionWeights[bone] = 1f;
            }
            if (curve.HasScale)
            {
                pose.Scales[bone] = curve.SampleScale(time, length, loop);
                pose.ScaleWeights[bone] = 1f;
            }
        }
    }
}
