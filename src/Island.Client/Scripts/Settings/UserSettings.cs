using System.Text.Json.Serialization;

namespace Island.Client;

/// <summary>What the player set up in the settings panel, kept across starts in the settings file.</summary>
public sealed class UserSettings
{
    [JsonPropertyName("sound")]
    public SoundSettings Sound { get; set; } = new();

    public UserSettings Clone() => new() { Sound = Sound.Clone() };
}

/// <summary>The sound section: volumes 0..1 and mute.</summary>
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

    /// <summary>Out-of-range or non-numbers from a hand-edited file become the nearest sensible value.</summary>
    internal void Normalize()
    {
        Master = Clamp(Master, DefaultMaster);
        Music = Clamp(Music, DefaultMusic);
        Effects = Clamp(Effects, DefaultEffects);
    }

    private static float Clamp(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}
