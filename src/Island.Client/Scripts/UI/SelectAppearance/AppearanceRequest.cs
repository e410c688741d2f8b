namespace Island.Client;

/// <summary>Body of the appearance save request: one member, "appearance".</summary>
public sealed class AppearanceRequest
{
    public string? appearance;
}
