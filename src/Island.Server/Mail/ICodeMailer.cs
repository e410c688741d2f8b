namespace Island.Server.Mail;

/// <summary>Delivers one e-mail code.</summary>
internal interface ICodeMailer
{
    /// <summary>Which delivery this is, for the start-up log.</summary>
    string Description { get; }

    Task SendCodeAsync(string email, string code, CodePurpose purpose, CancellationToken cancellationToken);
}
