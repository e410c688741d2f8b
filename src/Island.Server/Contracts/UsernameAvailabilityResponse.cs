namespace Island.Server.Contracts;

/// <summary>Answer of the user name availability request.</summary>
public sealed class UsernameAvailabilityResponse
{
    public bool Available { get; set; }

    public string Message { get; set; } = "";
}
