namespace Island.Server.Mail;

/// <summary>Delivers one e-mail code.</summary>
internal interface ICodeMailer
{
    /// <summary>Which delivery this is, for the start-up log.</summary>
    string Description { get; }

    /// <summary>True when delivery is a quick local write that tools read right after the answer (the dev mailbox);
    /// other deliveries go through the queue.</summary>
    bool IsLocal { get; }

    Task SendCodeAsync(string email, string code, CodePurpose purpose, CancellationToken cancellationToken);
}
