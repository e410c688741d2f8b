namespace Island.Server.Chat;

/// <summary>The player-facing texts of the chat channel's refusals, and the reason codes that go with them.</summary>
internal static class ChatTexts
{
    public const string TooFast = "发送太快了，请稍后再试。";
    public const string Empty = "消息不能为空。";
    public const string TooLong = "消息太长了，最多 80 个字。";
    public const string UnknownAnimation = "没有这个动作。";
    public const string Unreadable = "无法识别的消息。";
    public const string NotInWorld = "进入游戏后才能发言。";

    public const string TooFastReason = "rate";
    public const string EmptyReason = "empty";
    public const string TooLongReason = "length";
    public const string UnknownAnimationReason = "animation";
    public const string UnreadableReason = "format";
    public const string NotInWorldReason = "not-in-world";
}
