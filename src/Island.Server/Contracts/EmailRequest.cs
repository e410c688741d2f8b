namespace Island.Server.Contracts;

/// <summary>Body of the two code requests.</summary>
public sealed class EmailRequest
{
    public string? Email { get; set; }

    /// <summary>The device token of an earlier sign-in on this client, if it has one.</summary>
    public string? DeviceToken { get; set; }
}
