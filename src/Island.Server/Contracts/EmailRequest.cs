namespace Island.Server.Contracts;

/// <summary>Body of the two code requests.</summary>
public sealed class EmailRequest
{
    public string? Email { get; set; }
}
