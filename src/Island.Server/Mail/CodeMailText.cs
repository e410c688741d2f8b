/*
 * Builds the Chinese wording that both mailers share; a purpose other than Register gets the
 * password reset text.
 */
namespace Island.Server.Mail;

/// <summary>Subject and body of a code mail.</summary>
internal static class CodeMailText
{
    public static string Subject(CodePurpose purpose) =>
        purpose == CodePurpose.Register ? "岛屿注册验证码" : "岛屿密码重置验证码";

    public static string Body(string code, CodePurpose purpose) =>
        $"您的{(purpose == CodePurpose.Register ? "注册" : "密码重置")}验证码是 {code}，10 分钟内有效，只能使用一次。如非本人操作，请忽略此邮件。";
}
