namespace Island.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Constant speed between keys (slerp for rotations, lerp for positions and scales).</summary>
    Linear,

    /// <summary>Eases out of and into every key, so a hand-keyed pose settles at each key.</summary>
    Smooth,
}
