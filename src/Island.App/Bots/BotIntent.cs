namespace Island.App.Bots;

/// <summary>What a bot's player does with the keyboard in one frame.</summary>
/// <param name="Forward">W held.</param>
/// <param name="Back">S held.</param>
/// <param name="Left">A held.</param>
/// <param name="Right">D held.</param>
/// <param name="Jump">Space goes down this frame.</param>
/// <param name="ChangeLook">Pick a new look this frame.</param>
/// <param name="Say">A chat line to send this frame, or null.</param>
/// <param name="Emote">A catalogue animation id to play as an emote this frame, or null.</param>
public readonly record struct BotIntent(bool Forward, bool Back, bool Left, bool Right, bool Jump, bool ChangeLook,
    string? Say = null, string? Emote = null);
