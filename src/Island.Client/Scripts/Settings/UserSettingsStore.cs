using System.Runtime.CompilerServices;
using System.Text.Json;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.UI;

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
        ApplyBindings(warn: true);
    }

    public string FilePath { get; }

    public UserSettings Current { get; private set; }

    /// <summary>Mutes this run without touching the saved setting (--mute).</summary>
    public bool MuteThisRun { get; set; }

    /// <summary>A render scale from the command line: this run only, the saved one stays.</summary>
    public float? RenderScaleThisRun { get; set; }

    /// <summary>Anti-aliasing asked for on the command line (--fxaa): this run only.</summary>
    public bool? AntiAliasingThisRun { get; set; }

    /// <summary>Raised after a change was applied.</summary>
    public event Action? Changed;

    /// <summary>The store of an engine, read from its platform's config folder on first use.</summary>
    public static UserSettingsStore For(EngineContext context) =>
        Stores.GetValue(context, c => new UserSettingsStore(c, Path.Combine(c.Platform.ConfigPath, FileName)));

    /// <summary>
    /// Applies the settings to the engine: mixer, window mode, particle budget, key bindings, name
    /// plates, and the game camera when there is one (see <see cref="ApplyToCamera"/>). Call once at
    /// start; every change applies itself.
    /// </summary>
    public void Apply()
    {
        var graphics = Current.Graphics;
        context.Platform.RequestFullscreen(graphics.Fullscreen);
        context.Rendering.ParticleBudget = GraphicsSettings.ParticleBudget(graphics.Quality);
        context.Rendering.RenderScale = RenderScaleThisRun ?? graphics.RenderScale;
        context.Rendering.AntiAliasing = AntiAliasingThisRun ?? graphics.AntiAliasing;
        // Anti-aliasing asked for at the high quality: the full FXAA pass where the cheap edge filter is the default.
        context.Rendering.FxaaFilter = context.Rendering.AntiAliasing == true && graphics.Quality == QualityLevel.High;
        UIContext.Of(context).ShowNamePlates = Current.Display.NamePlates;
        ApplyBindings(warn: false);
        ApplyToCamera(CameraController.Instance);
        var sound = Current.Sound;
        var mixer = AudioSystem.For(context).Mixer;
        mixer.MasterVolume = sound.Master;
        mixer.Muted = sound.Muted || MuteThisRun;
        mixer.SetVolume(AudioMixerGroup.Music, sound.Music);
        mixer.SetVolume(AudioMixerGroup.Effects, sound.Effects);
        mixer.SetVolume(AudioMixerGroup.Ambience, sound.Effects);
        mixer.SetVolume(AudioMixerGroup.Interface, sound.Effects);
    }

    /// <summary>Mouse look of the settings on a camera (the game camera comes and goes with the world).</summary>
    public void ApplyToCamera(CameraController? camera)
    {
        if (camera is null)
            return;
        camera.mouseLookSensitivity = Current.Controls.MouseSensitivity;
        camera.invertLook = Current.Controls.InvertLook;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the key <paramref name="key"/> and saves it, unless another action
    /// has it or the desktop keeps it; <paramref name="conflict"/> then names the action holding it
    /// (empty for a reserved key).
    /// </summary>
    public bool TryBind(string action, Key key, out string? conflict)
    {
        if (!context.Input.Bindings.TryBind(action, key, out conflict))
            return false;
        var keys = context.Input.Bindings.ToDictionary().ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
        Update(s => s.Controls.Keys = keys);
        return true;
    }

    private void ApplyBindings(bool warn)
    {
        var bindings = context.Input.Bindings;
        bindings.Reset();
        foreach (var (action, name) in Current.Controls.Keys)
        {
            if (!InputBindings.Actions.Contains(action) || !Enum.TryParse<Key>(name, ignoreCase: true, out var key) || !bindings.TryBind(action, key, out _))
            {
                if (warn)
                    context.Log.Warning($"The settings file binds '{action}' to '{name}', which cannot be used; the default key stays.");
            }
        }
    }

    /// <summary>Changes the settings, applies and saves them.</summary>
    public void Update(Action<UserSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var next = Current.Clone();
        change(next);
        next.Normalize();
        Current = next;
        Apply();
        Save();
        Changed?.Invoke();
    }

    /// <summary>Back to the defaults (saved).</summary>
    public void RestoreDefaults() => Update(s =>
    {
        var window = s.Window;
        var fresh = new UserSettings();
        s.Graphics = fresh.Graphics;
        s.Sound = fresh.Sound;
        s.Controls = fresh.Controls;
        s.Display = fresh.Display;
        // Where the window stands is not a setting the player chose in the panel.
        s.Window = window;
    });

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
            settings.Normalize();
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"The settings file {path} could not be read ({e.Message}); using the defaults.");
            return new UserSettings();
        }
    }
}
