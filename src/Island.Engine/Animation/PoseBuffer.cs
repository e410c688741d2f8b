using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// Local bone values of one pose, with per-channel coverage: how much of each value comes from a
/// motion (0: the motion leaves that channel to the layers below). Sized once per binding.
/// </summary>
internal sealed class PoseBuffer
{
    public PoseBuffer(int bones)
    {
        Positions = new Vector3[bones];
        Rotations = new Quaternion[bones];
        Scales = new Vector3[bones];
        PositionWeights = new float[bones];
        RotationWeights = new float[bones];
        ScaleWeights = new float[bones];
    }

    public Vector3[] Positions { get; }
    public Quaternion[] Rotations { get; }
    public Vector3[] Scales { get; }
    public float[] PositionWeights { get; }
    public float[] RotationWeights { get; }
    public float[] ScaleWeights { get; }

    public int Count => Positions.Length;

    public void Clear()
    {
        Array.Clear(PositionWeights);
        Array.Clear(RotationWeights);
        Array.Clear(ScaleWeights);
    }

    public void CopyFrom(PoseBuffer other)
    {
        other.Positions.CopyTo(Positions, 0);
        other.Rotations.CopyTo(Rotations, 0);
        other.Scales.CopyTo(Scales, 0);
        other.PositionWeights.CopyTo(PositionWeights, 0);
        other.RotationWeights.CopyTo(RotationWeights, 0);
        other.ScaleWeights.CopyTo(ScaleWeights, 0);
    }

    /// <summary>
    /// Mixes <paramref name="a"/> and <paramref name="b"/> with <paramref name="t"/> the share of b.
    /// A channel only one side covers keeps that side's value at its share of the coverage.
    /// </summary>
    public static void Blend(PoseBuffer a, PoseBuffer b, float t, PoseBuffer result)
    {
        var s = 1f - t;
        for (var i = 0; i < result.Count; i++)
        {
            var wa = a.PositionWeights[i] * s;
            var wb = b.PositionWeights[i] * t;
            var w = wa + wb;
            result.PositionWeights[i] = w;
            if (w > 0f)
                result.Positions[i] = wa <= 0f ? b.Positions[i] : wb <= 0f ? a.Positions[i] : Vector3.Lerp(a.Positions[i], b.Positions[i], wb / w);

            wa = a.RotationWeights[i] * s;
            wb = b.RotationWeights[i] * t;
            w = wa + wb;
            result.RotationWeights[i] = w;
            if (w > 0f)
                result.Rotations[i] = wa <= 0f ? b.Rotations[i] : wb <= 0f ? a.Rotations[i] : Quaternion.Slerp(a.Rotations[i], b.Rotations[i], wb / w);

            wa = a.ScaleWeights[i] * s;
            wb = b.ScaleWeights[i] * t;
            w = wa + wb;
            result.ScaleWeights[i] = w;
            if (w > 0f)
                result.Scales[i] = wa <= 0f ? b.Scales[i] : wb <= 0f ? a.Scales[i] : Vector3.Lerp(a.Scales[i], b.Scales[i], wb / w);
        }
    }
}
