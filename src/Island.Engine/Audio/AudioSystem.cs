using System.Numerics;

namespace Island.Engine.Audio;

/// <summary>
/// The sound of one engine: the listener, the mixer and a fixed set of voices. After the late
/// updates of each frame it works out every playing voice's gain, pan and pitch from its source,
/// the listener and the mixer, and retires finished one-shots; a backend then plays the voices as
/// they stand. Headless engines run the same bookkeeping and play nothing. One of the engine
/// systems (<see cref="EngineSystems.Install"/>). Main thread; allocation-free per frame.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Sounds that can play at once; a further start takes the quietest one-shot's voice.</summary>
    public const int MaxVoices = 48;

    private readonly AudioVoice[] voices = new AudioVoice[MaxVoices];
    private readonly TimeState time;
    private readonly List<AudioListener> listeners = new();

    internal AudioSystem(EngineContext context)
    {
        time = context.Time;
        for (var i = 0; i < voices.Length; i++)
            voices[i] = new AudioVoice();
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>False for engines nobody listens to (headless bots): nothing starts, and sound components skip their work.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The voices, in a fixed order (the backend keys its players by index).</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>The listener that 3-D sounds are heard from, or null (then 3-D sounds are silent).</summary>
    public AudioListener? Listener => listeners.Count == 0 ? null : listeners[^1];

    /// <summary>Played in the interface group whenever a button is pressed (set by the game's content).</summary>
    public AudioClip? ButtonPressClip { get; set; }

    /// <summary>Voices playing right now.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
                if (v.Playing)
                    n++;
            return n;
        }
    }

    /// <summary>The sound of <paramref name="context"/>.</summary>
    public static AudioSystem For(EngineContext context) => context.Get<AudioSystem>();

    /// <summary>Plays a clip once without a place (interface sounds, music stings).</summary>
    public void PlayOneShot2D(AudioClip? clip, AudioMixerGroup group, float volume = 1f)
    {
        if (clip is null)
            return;
        var voice = ClaimVoice();
        if (voice is null)
            return;
        voice.Start(null, clip, false, volume, isOneShot: true);
        voice.Group = group;
    }

    /// <summary>The button-press sound, when the content gave one.</summary>
    public void PlayButtonPress() => PlayOneShot2D(ButtonPressClip, AudioMixerGroup.Interface);

    internal void SetListener(AudioListener listener, bool enabled)
    {
        listeners.Remove(listener);
        if (enabled)
            listeners.Add(listener);
    }

    internal AudioVoice? ClaimVoice()
    {
        if (!Enabled)
            return null;
        AudioVoice? quietest = null;
        foreach (var v in voices)
        {
            if (!v.Playing)
                return v;
            if (v.oneShot && (quietest is null || v.Gain < quietest.Gain))
                quietest = v;
        }
        quietest?.Stop();
        return quietest;
    }

    internal void StopVoicesOf(AudioSource source)
    {
        foreach (var v in voices)
            if (v.Playing && v.owner == source)
                v.Stop();
    }

    void IFrameSystem.AfterLateUpdate() => Mix(time.UnscaledDeltaTime);

    /// <summary>Advances the voices by <paramref name="deltaTime"/> seconds and works out what each sounds like now.</summary>
    internal void Mix(float deltaTime)
    {
        if (!Enabled)
            return;
        var listener = Listener;
        var hasListener = listener is not null && !listener.IsDestroyed;
        var listenerPosition = hasListener ? listener!.Transform.Position : Vector3.Zero;
        var listenerRight = hasListener ? listener!.Transform.Right : Vector3.UnitX;
        foreach (var v in voices)
        {
            if (!v.Playing)
                continue;
            var clip = v.Clip!;
            var source = v.owner;
            var pitch = 1f;
            if (source is not null)
            {
                if (source.IsDestroyed)
                {
                    v.Stop();
                    continue;
                }
                var (gain, pan) = source.Spatialize(source.Transform.Position, hasListener, listenerPosition, listenerRight);
                v.Group = source.group;
                v.Gain = Math.Clamp(source.volume * v.volumeScale * gain * Mixer.EffectiveVolume(source.group), 0f, 1f);
                v.Pan = pan;
                pitch = Math.Clamp(source.pitch, 0.1f, 4f);
                if (!v.oneShot)
                    v.Loop = source.loop;
            }
            else
            {
                v.Gain = Math.Clamp(v.volumeScale * Mixer.EffectiveVolume(v.Group), 0f, 1f);
                v.Pan = 0f;
            }
            v.Pitch = pitch;
            var position = v.Position + deltaTime * pitch;
            if (position >= clip.Length)
            {
                if (!v.Loop)
                {
                    v.Stop();
                    continue;
                }
                position = clip.Length > 0f ? position % clip.Length : 0f;
            }
            v.Position = position;
        }
    }
}
