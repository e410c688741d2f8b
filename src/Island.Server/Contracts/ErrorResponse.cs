namespace Island.Server.Contracts;

/// <summary>Body of every error answer; <see cref="Error"/> is shown to the user unchanged.</summary>
public sealed class ErrorResponse
{
    public string Error { get; set; } = "";
}
