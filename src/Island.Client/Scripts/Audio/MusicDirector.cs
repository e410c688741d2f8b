using Island.Content.Audio;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Client;

/// <summary>
/// Plays the calm loop on the account screens and in the appearance editor and the island loop
/// while the player is in the world, crossfading between them. Also gives the engine its
/// button-press sound. Sits on the start-up object. Main thread; fades run on real time.
/// </summary>
public sealed class MusicDirector : Component
{
    public const float FadeSeconds = 2.5f;

    public float musicVolume = 0.5f;

    /// <summary>The island loop is quieter: on the island the own footsteps and the weather come first.</summary>
    public float islandMusicVolume = 0.3f;

    private AudioSource? calm;
    private AudioSource? island;

    /// <summary>True while the island loop is (becoming) the one heard.</summary>
    public bool IslandMusicWanted { get; private set; }

    public AudioSource? CalmSource => calm;

    public AudioSource? IslandSource => island;

    protected override void Awake()
    {
        AudioSystem.For(EngineContext.Current).ButtonPressClip ??= SoundBank.Get(SoundBank.ButtonPress);
        calm = Loop(SoundBank.CalmMusic);
        island = Loop(SoundBank.IslandMusic);
    }

    private AudioSource Loop(string name)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.clip = SoundBank.Get(name);
        source.loop = true;
        source.group = AudioMixerGroup.Music;
        source.volume = 0f;
        return source;
    }

    protected override void Update()
    {
        IslandMusicWanted = InWorld();
        var step = Time.UnscaledDeltaTime / FadeSeconds * musicVolume;
        Fade(calm, IslandMusicWanted ? 0f : musicVolume, step);
        Fade(island, IslandMusicWanted ? islandMusicVolume : 0f, step);
    }

    /// <summary>The world is on screen: the local character exists and the editor is closed.</summary>
    private static bool InWorld() =>
        GameManager.Instance is { IsLocalPlayerReady: true } && UISelectAppearance.Instance is null && UIGame.Instance is not null;

    private static void Fade(AudioSource? source, float target, float step)
    {
        if (source is null)
            return;
        var volume = source.volume;
        volume = volume < target ? MathF.Min(target, volume + step) : MathF.Max(target, volume - step);
        source.volume = volume;
        // A silent loop stops, so it starts over when it comes back.
        if (volume > 0f && !source.IsPlaying)
            source.Play();
        else if (volume <= 0f && source.IsPlaying)
            source.Stop();
    }
}
