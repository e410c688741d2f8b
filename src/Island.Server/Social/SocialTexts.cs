/*
 * Keeps the wording that SocialService puts into its answers, as constants and as small methods
 * where numbers have to be filled in. It holds no state, and the HTTP status is chosen by the
 * caller, not here.
 */
namespace Island.Server.Social;

/// <summary>Player-facing texts of the friend, block and private message features.</summary>
internal static class SocialTexts
{
    public const string UsernameRequired = "请输入用户名。";
    public const string NoSuchPlayer = "没有找到这个玩家。";
    public const string NotYourself = "不能加自己为好友。";
    /// <summary>
    /// Also the answer when the request was dropped because of a block, so the wording must stay
    /// true for both cases.
    /// </summary>
    public const string RequestSent = "好友请求已发送。";
    public const string AlreadySent = "已经发过好友请求了，请等待对方回应。";
    public const string BecameFriends = "你们已经成为好友了。";
    public const string AlreadyFriends = "你们已经是好友了。";
    public const string TheirListFull = "对方的好友已满。";
    public const string TooManyPending = "待回应的好友请求太多了，请等一等再发。";
    public const string TargetBlocked = "你已屏蔽该玩家，请先在设置中取消屏蔽。";
    /// <summary>
    /// Doubles as the fallback for verdicts without a text of their own.
    /// </summary>
    public const string NoRequest = "没有这个好友请求，它可能已经过期。";
    public const string Declined = "已拒绝好友请求。";
    public const string NotFriends = "你们还不是好友。";
    public const string Removed = "已删除好友。";
    public const string CannotBlockSelf = "不能屏蔽自己。";
    public const string Blocked = "已屏蔽该玩家，TA 的消息和请求不会再出现。";
    public const string BlockListFull = "屏蔽列表已满，请先取消一些屏蔽。";
    public const string Unblocked = "已取消屏蔽。";
    public const string NotBlocked = "没有屏蔽该玩家。";
    public const string TooFast = "操作太频繁了，请稍后再试。";
    public const string CannotWhisperSelf = "不能给自己发私聊。";
    public const string WhisperNotAllowed = "只能私聊好友或同一座岛屿上的玩家。";
    public const string WhisperTargetBlocked = "你已屏蔽该玩家，无法私聊。";

    public const string NotOnIsland = "TA现在不在岛上。";
    /// <summary>
    /// Also used when a player names themselves as the friend to join.
    /// </summary>
    public const string SameIsland = "你们已经在同一座岛屿上了。";
    public const string IslandClosed = "这座岛屿已经满了或已关闭，请换一座。";

    /// <summary>
    /// Fixed codes rather than sentences, unlike the texts above.
    /// </summary>
    public const string NoSuchPlayerReason = "unknown-player";
    public const string WhisperNotAllowedReason = "not-allowed";
    public const string BlockedReason = "blocked";

    public static string IslandFull(int players, int capacity) => $"TA所在的岛屿已满（{players}/{capacity}）";

    public static string Travelling(long instance) => $"正在前往岛屿 {instance}…";

    /// <summary>
    /// The limit fills both places, so a maximum of 100 reads 100/100.
    /// </summary>
    public static string OwnListFull(int max) => $"好友已满（{max}/{max}），请先删除一些好友。";
}
