/*
 * Gives the account service its wording in one place: constants for fixed answers and one method
 * for the answer that carries a number. ApiResults wraps such a text in an error or message
 * response, so an edit here changes what the player reads.
 */
namespace Island.Server.Accounts;

/// <summary>User-facing texts of the account service; the client shows them unchanged.</summary>
internal static class AccountTexts
{
    public const string BadRequest = "请求格式不正确。";
    public const string BodyTooLarge = "请求内容过大。";
    public const string InvalidEmail = "请输入有效的邮箱地址。";
    public const string InvalidUsername = "用户名需为 3-20 个字符，只能包含字母、数字或下划线。";
    public const string InvalidNickname = "昵称需为 1-16 个字符。";
    public const string PasswordRequirements = "密码需为 8-128 个字符，并包含字母、数字、特殊符号中的至少两种。";
    public const string CodeRequired = "请输入 6 位数字验证码。";
    public const string CodeInvalid = "验证码错误或已过期，请重新获取。";
    public const string UsernameTaken = "该用户名已被注册。";
    public const string UsernameAvailable = "该用户名可以使用。";
    public const string EmailTaken = "该邮箱已被注册。";
    public const string RegisterCodeSent = "验证码已发送，请查收邮件。";
    /// <summary>
    /// Worded conditionally, unlike RegisterCodeSent, so the answer does not reveal whether the
    /// address has an account.
    /// </summary>
    public const string ResetCodeSent = "如果该邮箱已注册，验证码已发送，请查收邮件。";
    /// <summary>
    /// The 60 seconds are literal text, not read from a setting, so the wording must be kept in
    /// step with the interval by hand.
    /// </summary>
    public const string CodeTooFrequent = "验证码发送过于频繁，请 60 秒后再试。";
    public const string TooManyRequests = "请求过于频繁，请稍后再试。";
    public const string MailFailed = "验证码发送失败，请稍后重试。";
    /// <summary>
    /// Does not say which of the two was wrong, so a login name cannot be probed through it.
    /// </summary>
    public const string LoginFailed = "用户名或密码错误。";
    public const string LoginRequired = "登录状态已失效，请重新登录。";
    public const string LoggedOut = "已退出登录。";
    public const string PasswordChanged = "密码已重置，请使用新密码登录。";
    public const string InvalidAppearance = "外观数据无效。";
    public const string AppearanceSaved = "外观已保存。";
    public const string StorageUnavailable = "服务器暂时无法保存，请稍后再试";
    public const string ServerError = "服务器内部错误，请稍后重试。";
    public const string UsernameMixedScripts = "用户名不能混用多种文字（例如拉丁字母与西里尔字母）。";
    public const string UsernameConfusable = "该用户名与已有用户名过于相似，请换一个。";
    public const string NicknameCharacters = "昵称不能包含不可见的控制或格式字符。";
    public const string CodeDailyLimit = "该邮箱今日验证码发送次数已达上限，请明天再试。";
    public const string CodeRequesterLimit = "今日验证码请求次数已达上限，请明天再试。";
    public const string TooManyConnections = "连接过多，请稍后再试。";

    /// <summary>
    /// The number is inserted as given, so the caller turns the remaining lock time into whole
    /// minutes first; 5 reads "请 5 分钟后再试".
    /// </summary>
    public static string LoginLocked(int minutes) => $"登录失败次数过多，请 {minutes} 分钟后再试。";
}
