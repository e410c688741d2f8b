namespace Island.Content.Audio;

/// <summary>The ground a footstep sounds on.</summary>
public enum FootstepSurface
{
    Grass,
    Sand,
    Stone,
    Wood,
}
