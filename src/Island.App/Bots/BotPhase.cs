namespace Island.App.Bots;

/// <summary>Where a bot is in its life.</summary>
public enum BotPhase
{
    Starting,
    SigningIn,
    Entering,
    InWorld,
    Failed,
    Stopped,
}
