using System.Text.Json.Serialization;

namespace Island.Client;

/// <summary>What the player set up in the settings panel, kept across starts in the settings file.</summary>
public sealed class UserSettings
{
    [JsonPropertyName("graphics")]
    public GraphicsSettings Graphics { get; set; } = new();

    [JsonPropertyName("sound")]
    public SoundSettings Sound { get; set; } = new();

    [JsonPropertyName("controls")]
    public ControlSettings Controls { get; set; } = new();

    [JsonPropertyName("display")]
    public DisplaySettings Display { get; set; } = new();

    [JsonPropertyName("window")]
    public WindowPlacement Window { get; set; } = new();

    public UserSettings Clone() => new()
    {
        Graphics = Graphics.Clone(),
        Sound = Sound.Clone(),
        Controls = Controls.Clone(),
        Display = Display.Clone(),
        Window = Window.Clone(),
    };

    /// <summary>Sections missing from a file become their defaults; values out of range the nearest sensible ones.</summary>
    internal void Normalize()
    {
        Graphics ??= new GraphicsSettings();
        Sound ??= new SoundSettings();
        Controls ??= new ControlSettings();
        Display ??= new DisplaySettings();
        Window ??= new WindowPlacement();
        Graphics.Normalize();
        Sound.Normalize();
        Controls.Normalize();
    }

    internal static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}

/// <summary>The costly effects a quality level keeps.</summary>
public enum QualityLevel
{
    Low,
    Medium,
    High,
}

/// <summary>画面: window or fullscreen, resolution scale, anti-aliasing, quality.</summary>
public sealed class GraphicsSettings
{
    public const float MinRenderScale = 0.5f;

    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; set; }

    /// <summary>Share of the window's pixels the world is drawn at (the UI always at full size).</summary>
    [JsonPropertyName("renderScale")]
    public float RenderScale { get; set; } = 1f;

    [JsonPropertyName("antiAliasing")]
    public bool AntiAliasing { get; set; } = true;

    [JsonPropertyName("quality")]
    [JsonConverter(typeof(JsonStringEnumConverter<QualityLevel>))]
    public QualityLevel Quality { get; set; } = QualityLevel.High;

    /// <summary>Share of the weather's particles a quality level draws.</summary>
    public static float ParticleBudget(QualityLevel quality) => quality switch
    {
        QualityLevel.Low => 0.3f,
        QualityLevel.Medium => 0.6f,
        _ => 1f,
    };

    public GraphicsSettings Clone() => (GraphicsSettings)MemberwiseClone();

    internal void Normalize()
    {
        RenderScale = UserSettings.Clamp(RenderScale, MinRenderScale, 1f, 1f);
        if (!Enum.IsDefined(Quality))
            Quality = QualityLevel.High;
    }
}

/// <summary>声音: volumes 0..1 and mute.</summary>
public sealed class SoundSettings
{
    public const float DefaultMaster = 0.8f;
    public const float DefaultMusic = 0.6f;
    public const float DefaultEffects = 0.8f;

    [JsonPropertyName("master")]
    public float Master { get; set; } = DefaultMaster;

    [JsonPropertyName("music")]
    public float Music { get; set; } = DefaultMusic;

    [JsonPropertyName("effects")]
    public float Effects { get; set; } = DefaultEffects;

    [JsonPropertyName("muted")]
    public bool Muted { get; set; }

    public SoundSettings Clone() => (SoundSettings)MemberwiseClone();

    internal void Normalize()
    {
        Master = UserSettings.Clamp(Master, 0f, 1f, DefaultMaster);
        Music = UserSettings.Clamp(Music, 0f, 1f, DefaultMusic);
        Effects = UserSettings.Clamp(Effects, 0f, 1f, DefaultEffects);
    }
}

/// <summary>操作: mouse look and the keys of each action.</summary>
public sealed class ControlSettings
{
    public const float DefaultMouseSensitivity = 3f;
    public const float MinMouseSensitivity = 0.5f;
    public const float MaxMouseSensitivity = 10f;

    [JsonPropertyName("mouseSensitivity")]
    public float MouseSensitivity { get; set; } = DefaultMouseSensitivity;

    [JsonPropertyName("invertLook")]
    public bool InvertLook { get; set; }

    /// <summary>Key name by action (see <see cref="Island.Engine.InputBindings"/>); missing actions keep their default key.</summary>
    [JsonPropertyName("keys")]
    public Dictionary<string, string> Keys { get; set; } = new();

    public ControlSettings Clone()
    {
        var copy = (ControlSettings)MemberwiseClone();
        copy.Keys = new Dictionary<string, string>(Keys);
        return copy;
    }

    internal void Normalize()
    {
        MouseSensitivity = UserSettings.Clamp(MouseSensitivity, MinMouseSensitivity, MaxMouseSensitivity, DefaultMouseSensitivity);
        Keys ??= new Dictionary<string, string>();
    }
}

/// <summary>显示: the frame-rate overlay and name plates.</summary>
public sealed class DisplaySettings
{
    [JsonPropertyName("showStats")]
    public bool ShowStats { get; set; }

    [JsonPropertyName("namePlates")]
    public bool NamePlates { get; set; } = true;

    public DisplaySettings Clone() => (DisplaySettings)MemberwiseClone();
}

/// <summary>Where the window was when the game last closed (screen units); null before the first close.</summary>
public sealed class WindowPlacement
{
    [JsonPropertyName("x")]
    public int? X { get; set; }

    [JsonPropertyName("y")]
    public int? Y { get; set; }

    [JsonPropertyName("width")]
    public int? Width { get; set; }

    [JsonPropertyName("height")]
    public int? Height { get; set; }

    public WindowPlacement Clone() => (WindowPlacement)MemberwiseClone();
}
