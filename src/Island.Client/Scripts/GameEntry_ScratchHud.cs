namespace Island.Client;

// Scratch only (never leaves player-dev): the entry component's flow methods arrive with its own task.
public sealed partial class GameEntry
{
    public void ReturnToLogin() => ScratchCalls.Add(nameof(ReturnToLogin));
    public void OpenAppearanceEditor() => ScratchCalls.Add(nameof(OpenAppearanceEditor));
    internal readonly List<string> ScratchCalls = new();
}
