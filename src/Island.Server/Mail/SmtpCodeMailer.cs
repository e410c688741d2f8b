/*
 * Builds a plain-text mail from the shared code wording and delivers it over a new SMTP connection
 * for each call, so calls share no connection state. Because it reports itself as not local,
 * CodeMailQueue calls it from its background reader, which logs the failures thrown here.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Island.Server.Mail;

/// <summary>Sends codes through an SMTP server with MailKit; the server certificate is checked as usual.</summary>
internal sealed class SmtpCodeMailer(SmtpSettings settings) : ICodeMailer
{
    public string Description => $"SMTP via {settings.Host}:{settings.Port} ({settings.Security})";

    public bool IsLocal => false;

    public async Task SendCodeAsync(string email, string code, CodePurpose purpose, CancellationToken cancellationToken)
    {
        var message = new MimeMessage();
        message.From.Add(new MailboxAddress(settings.FromName, settings.FromAddress));
        message.To.Add(MailboxAddress.Parse(email));
        message.Subject = CodeMailText.Subject(purpose);
        message.Body = new TextPart("plain") { Text = CodeMailText.Body(code, purpose) };

        // The names match exactly, case included; other text falls to StartTls, so "none" in lower
        // case still demands encryption.
        var security = settings.Security switch
        {
            "SslOnConnect" => SecureSocketOptions.SslOnConnect,
            "None" => SecureSocketOptions.None,
            _ => SecureSocketOptions.StartTls,
        };
        using var client = new SmtpClient { Timeout = 20_000 };
        await client.ConnectAsync(settings.Host!, settings.Port, security, cancellationToken);
        // Without a user name the login is skipped, for servers that take mail unauthenticated.
        if (!string.IsNullOrEmpty(settings.UserName))
            await client.AuthenticateAsync(settings.UserName, settings.Password ?? "", cancellationToken);
        await client.SendAsync(message, cancellationToken);
        await client.DisconnectAsync(true, cancellationToken);
    }
}
