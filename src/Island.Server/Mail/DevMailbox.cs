using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Island.Server.Mail;

/// <summary>Local mail delivery for a server without SMTP: every code becomes a text file in the data folder's
/// "mailbox" folder and an information log line, so a player on this machine can read it.</summary>
public sealed class DevMailbox : ICodeMailer
{
    private const string FolderName = "mailbox";
    private static long sequence;
    private readonly string folder;
    private readonly ILogger logger;

    internal DevMailbox(string dataFolder, ILogger<DevMailbox> logger)
    {
        folder = Path.Combine(dataFolder, FolderName);
        this.logger = logger;
    }

    bool ICodeMailer.IsLocal => true;

    string ICodeMailer.Description => $"dev mailbox at {folder} (codes are logged and written to files; no mail leaves this machine)";

    /// <summary>The newest code written for <paramref name="email"/> (compared case-insensitively after trimming)
    /// in the mailbox of <paramref name="dataFolder"/>, or null when there is none. Any thread.</summary>
    public static string? ReadLatestCode(string dataFolder, string email)
    {
        var mailbox = Path.Combine(dataFolder, FolderName);
        if (!Directory.Exists(mailbox))
            return null;
        var wanted = email.Trim();
        foreach (var file in Directory.GetFiles(mailbox, "*.txt").OrderByDescending(Path.GetFileName, StringComparer.Ordinal))
        {
            string? to = null, code = null;
            foreach (var line in File.ReadLines(file))
            {
                if (line.StartsWith("To: ", StringComparison.Ordinal))
                    to = line[4..].Trim();
                else if (line.StartsWith("Code: ", StringComparison.Ordinal))
                    code = line[6..].Trim();
            }

            if (code is not null && string.Equals(to, wanted, StringComparison.OrdinalIgnoreCase))
                return code;
        }

        return null;
    }

    async Task ICodeMailer.SendCodeAsync(string email, string code, CodePurpose purpose, CancellationToken cancellationToken)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The name sorts by time of writing; the address never becomes part of a path.
        var name = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow.Ticks:D19}-{Interlocked.Increment(ref sequence):D8}.txt");
        var path = Path.Combine(folder, name);
        var text = $"To: {email}\nSubject: {CodeMailText.Subject(purpose)}\nCode: {code}\n\n{CodeMailText.Body(code, purpose)}\n";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var stream = new FileStream(path, options))
        await using (var writer = new StreamWriter(stream))
            await writer.WriteAsync(text.AsMemory(), cancellationToken);
        logger.LogInformation("Dev mailbox: {Purpose} code {Code} for {Email} written to {File}", purpose, code, email, path);
    }
}
