namespace Island.Engine.Audio;

/// <summary>The mixer group a sound plays in; each has its own volume.</summary>
public enum AudioMixerGroup
{
    Music,
    Effects,
    Ambience,
    Interface,
}
