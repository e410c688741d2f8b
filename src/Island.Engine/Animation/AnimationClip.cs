namespace Island.Engine.Animation;

/// <summary>
/// A named, keyframed animation of bones: a length in seconds, a loop flag and one
/// <see cref="BoneCurve"/> per animated bone path. An asset: immutable and shared by every animator
/// that plays it; build one with <see cref="ClipBuilder"/>. Any thread may read it.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly BoneCurve[] curves;

    internal AnimationClip(string name, float length, bool loop, BoneCurve[] curves)
    {
        Name = name;
        Length = length;
        IsLooping = loop;
        this.curves = curves;
    }

    public override string Name { get; }

    /// <summary>Seconds from the first to the last frame.</summary>
    public float Length { get; }

    /// <summary>A looping clip wraps in time and runs from its last key back to its first.</summary>
    public bool IsLooping { get; }

    public IReadOnlyList<BoneCurve> Curves => curves;

    internal BoneCurve[] CurveArray => curves;

    public BoneCurve? FindCurve(string path)
    {
        foreach (var c in curves)
            if (c.Path == path)
                return c;
        return null;
    }

    /// <summary>Maps seconds onto the clip: wrapped when looping, clamped otherwise.</summary>
    public float WrapTime(float seconds)
    {
        if (!IsLooping)
            return Math.Clamp(seconds, 0f, Length);
        var t = seconds % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>
    /// Poses the hierarchy below <paramref name="root"/> at <paramref name="seconds"/> directly,
    /// without an animator (previews, tools). Bones the clip does not animate are left alone. Main thread.
    /// </summary>
    public void SampleOnto(Transform root, float seconds)
    {
        var t = WrapTime(seconds);
        foreach (var c in curves)
        {
            var bone = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (bone is null)
                continue;
            if (c.HasRotation)
                bone.LocalRotation = c.SampleRotation(t, Length, IsLooping);
            if (c.HasPosition)
                bone.LocalPosition = c.SamplePosition(t, Length, IsLooping);
            if (c.HasScale)
                bone.LocalScale = c.SampleScale(t, Length, IsLooping);
        }
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s{(IsLooping ? ", loop" : "")})";
}
