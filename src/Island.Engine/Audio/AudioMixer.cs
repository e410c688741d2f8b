namespace Island.Engine.Audio;

/// <summary>Master volume, mute and one volume per group, each 0..1. Main thread only.</summary>
public sealed class AudioMixer
{
    private readonly float[] groups = [1f, 1f, 1f, 1f];
    private float master = 1f;

    public float MasterVolume
    {
        get => master;
        set => master = Math.Clamp(value, 0f, 1f);
    }

    public bool Muted { get; set; }

    public float GetVolume(AudioMixerGroup group) => groups[(int)group];

    public void SetVolume(AudioMixerGroup group, float volume) => groups[(int)group] = Math.Clamp(volume, 0f, 1f);

    /// <summary>What a sound of the group is multiplied by: 0 when muted.</summary>
    public float EffectiveVolume(AudioMixerGroup group) => Muted ? 0f : master * groups[(int)group];
}
