namespace Island.Server.Mail;

/// <summary>What an e-mail code is for; codes of one purpose never open the other.</summary>
internal enum CodePurpose
{
    Register,
    PasswordReset,
}
