using System.Runtime.CompilerServices;
using System.Text.Json;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Client;

/// <summary>
/// The settings file (settings.json in the user's config folder) and the live settings of one
/// engine. A missing file gives the defaults; a broken one gives the defaults with a warning and is
/// left alone until the player changes something. Changes apply at once and are written through
/// (atomically: a new file, then a rename). Main thread.
/// </summary>
public sealed class UserSettingsStore
{
    public const string FileName = "settings.json";

    private static readonly ConditionalWeakTable<EngineContext, UserSettingsStore> Stores = new();
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly EngineContext context;

    private UserSettingsStore(EngineContext context, string path)
    {
        this.context = context;
        FilePath = path;
        Current = Read(path, context.Log);
    }

    public string FilePath { get; }

    public UserSettings Current { get; private set; }

    /// <summary>Mutes this run without touching the saved setting (--mute).</summary>
    public bool MuteThisRun { get; set; }

    /// <summary>Raised after a change was applied.</summary>
    public event Action? Changed;

    /// <summary>The store of an engine, read from its platform's config folder on first use.</summary>
    public static UserSettingsStore For(EngineContext context) =>
        Stores.GetValue(context, c => new UserSettingsStore(c, Path.Combine(c.Platform.ConfigPath, FileName)));

    /// <summary>Applies the settings to the engine (the mixer); call once at start and after each change.</summary>
    public void Apply()
    {
        var sound = Current.Sound;
        var mixer = AudioSystem.For(context).Mixer;
        mixer.MasterVolume = sound.Master;
        mixer.Muted = sound.Muted || MuteThisRun;
        mixer.SetVolume(AudioMixerGroup.Music, sound.Music);
        mixer.SetVolume(AudioMixerGroup.Effects, sound.Effects);
        mixer.SetVolume(AudioMixerGroup.Ambience, sound.Effects);
        mixer.SetVolume(AudioMixerGroup.Interface, sound.Effects);
    }

    /// <summary>Changes the settings, applies and saves them.</summary>
    public void Update(Action<UserSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var next = Current.Clone();
        change(next);
        next.Sound.Normalize();
        Current = next;
        Apply();
        Save();
        Changed?.Invoke();
    }

    /// <summary>Back to the defaults (saved).</summary>
    public void RestoreDefaults() => Update(s => s.Sound = new SoundSettings());

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temporary = FilePath + ".new";
            File.WriteAllText(temporary, JsonSerializer.Serialize(Current, Json));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Log.Warning($"The settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    internal static UserSettings Read(string path, Logger log)
    {
        if (!File.Exists(path))
            return new UserSettings();
        try
        {
            var settings = JsonSerializer.Deserialize<UserSettings>(File.ReadAllText(path), Json) ?? new UserSettings();
            settings.Sound ??= new SoundSettings();
            settings.Sound.Normalize();
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"The settings file {path} could not be read ({e.Message}); using the defaults.");
            return new UserSettings();
        }
    }
}
