using Island.Engine;

namespace Island.Client;

/// <summary>
/// Tells the server, every few seconds, that the account is signed in while it is not in the world (the session
/// card, the first look), so friends see it "online" rather than offline; in the world the chat connection says
/// where it is. The first word goes at once when the world is left. Sits on the entry object; main thread only.
/// </summary>
public sealed class SignedInPresence : Component
{
    /// <summary>Real seconds between two signs (the server keeps one for twelve).</summary>
    public const float Period = 5f;

    private float nextAt;
    private bool wasInWorld = true;
    private bool sending;

    /// <summary>Signs sent so far.</summary>
    public int Sent { get; private set; }

    protected override void Update()
    {
        var token = GameEntry.Instance?.AccessToken ?? string.Empty;
        var inWorld = GameManager.Instance is { } manager && manager.IsAlive() && manager.IsConnected;
        if (token.Length == 0 || inWorld)
        {
            wasInWorld = true;
            return;
        }
        var now = Time.RealtimeSinceStartup;
        if (wasInWorld)
            nextAt = now;
        wasInWorld = false;
        if (now < nextAt || sending)
            return;
        nextAt = now + Period;
        _ = SendAsync(token);
    }

    private async Task SendAsync(string token)
    {
        sending = true;
        try
        {
            var answer = await new SocialApiClient(ClientNetwork.Current).HereAsync(token);
            if (answer.Success)
                Sent++;
        }
        finally
        {
            sending = false;
        }
    }
}
