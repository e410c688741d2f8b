namespace Island.Engine.Audio;

/// <summary>
/// One sound being played, as the backend sees it: the clip, this frame's gain, pan and pitch, and a
/// start count that changes whenever the voice starts (again). The audio system owns a fixed set of
/// voices and rewrites them once per frame; the backend only reads them. Main thread only.
/// </summary>
public sealed class AudioVoice
{
    internal AudioSource? owner;
    internal float volumeScale = 1f;
    internal bool oneShot;

    public AudioClip? Clip { get; internal set; }

    public bool Playing { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Volume after distance roll-off and the mixer, 0..1.</summary>
    public float Gain { get; internal set; }

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Pan { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    public AudioMixerGroup Group { get; internal set; }

    /// <summary>Grows by one at every start, so the backend can tell a restart from a voice that plays on.</summary>
    public int StartCount { get; internal set; }

    /// <summary>Seconds of the clip played so far (wrapped for loops), advanced with real time and pitch.</summary>
    public float Position { get; internal set; }

    internal void Start(AudioSource? source, AudioClip clip, bool loop, float scale, bool isOneShot)
    {
        owner = source;
        Clip = clip;
        Loop = loop;
        volumeScale = scale;
        oneShot = isOneShot;
        Position = 0f;
        Playing = true;
        StartCount++;
    }

    internal void Stop()
    {
        Playing = false;
        owner = null;
        Gain = 0f;
    }
}
