namespace Island.Server.Contracts;

/// <summary>Body of the appearance save request.</summary>
public sealed class AppearanceRequest
{
    public string? Appearance { get; set; }
}
