namespace Island.Server.Contracts;

/// <summary>Answer of the code, reset, logout and appearance requests.</summary>
public sealed class MessageResponse
{
    public string Message { get; set; } = "";
}
