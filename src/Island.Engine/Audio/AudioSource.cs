using System.Numerics;

namespace Island.Engine.Audio;

/// <summary>
/// Plays a clip at this object's place: 2-D (same loudness everywhere) or 3-D, fading with the
/// distance to the listener between <see cref="minDistance"/> and <see cref="maxDistance"/> and
/// panned to its side; <see cref="spatialBlend"/> mixes the two. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;

    /// <summary>0: 2-D, 1: fully 3-D.</summary>
    public float spatialBlend;

    public float minDistance = 1f;
    public float maxDistance = 40f;
    public AudioMixerGroup group = AudioMixerGroup.Effects;

    internal AudioVoice? voice;

    /// <summary>The source's own voice (from <see cref="Play"/>) is playing.</summary>
    public bool IsPlaying => voice is { Playing: true } v && v.owner == this && !v.oneShot;

    /// <summary>Starts <see cref="clip"/> from its beginning (restarts it when it plays).</summary>
    public void Play()
    {
        if (clip is null || IsDestroyed)
            return;
        var system = AudioSystem.For(EngineContext.Current);
        if (!IsPlaying)
            voice = system.ClaimVoice();
        voice?.Start(this, clip, loop, 1f, isOneShot: false);
    }

    public void Stop()
    {
        if (IsPlaying)
            voice!.Stop();
        voice = null;
    }

    /// <summary>
    /// Plays a clip once over whatever the source plays, at the source's place; <paramref name="volumeScale"/>
    /// multiplies <see cref="volume"/>. A fully 3-D source beyond <see cref="maxDistance"/> of the listener plays nothing.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || IsDestroyed)
            return;
        var system = AudioSystem.For(EngineContext.Current);
        // Out of earshot a fully 3-D one-shot is not started: a crowd's far steps must not take the voices.
        if (spatialBlend >= 1f && system.Listener is { } listener
            && Vector3.DistanceSquared(listener.Transform.Position, Transform.Position) >= maxDistance * maxDistance)
            return;
        system.ClaimVoice()?.Start(this, oneShot, false, volumeScale, isOneShot: true);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !IsPlaying)
            Play();
    }

    protected override void OnDisable()
    {
        // One-shots and the own voice stop with the source.
        AudioSystem.For(EngineContext.Current).StopVoicesOf(this);
        voice = null;
    }

    /// <summary>
    /// 3-D loudness at <paramref name="distance"/>: 1 up to the minimum distance, then falling as
    /// min/d and faded out linearly so that it reaches 0 at the maximum distance.
    /// </summary>
    public static float RollOff(float distance, float min, float max)
    {
        min = MathF.Max(min, 0.01f);
        if (distance <= min)
            return 1f;
        if (distance >= max)
            return 0f;
        return min / distance * (1f - (distance - min) / (max - min));
    }

    /// <summary>Gain and pan of this source as heard by a listener at <paramref name="listener"/> facing along its rotation, or none.</summary>
    internal (float Gain, float Pan) Spatialize(Vector3 position, bool hasListener, Vector3 listener, Vector3 listenerRight)
    {
        var blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend == 0f)
            return (1f, 0f);
        if (!hasListener)
            return (1f - blend, 0f);
        var offset = position - listener;
        var distance = offset.Length();
        var attenuation = RollOff(distance, minDistance, maxDistance);
        var pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listenerRight) : 0f;
        return (1f - blend + blend * attenuation, Math.Clamp(pan * blend, -1f, 1f));
    }
}
