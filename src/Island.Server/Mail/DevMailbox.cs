using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Island.Server.Mail;

/// <summary>Local mail delivery for a server without SMTP: every code becomes a text file in the data folder's
/// "mailbox" folder and an information log line, so a player on this machine can read it. The folder keeps the
/// newest <see cref="ServerSettings.DevMailboxMaxFiles"/> files of the last <see cref="ServerSettings.DevMailboxMaxAge"/>
/// (a code is good for 10 minutes anyway); older ones are deleted as new ones are written.</summary>
public sealed class DevMailbox : ICodeMailer
{
    private const string FolderName = "mailbox";

    // Listing the folder costs; it is pruned every this many mails (and on the first), so it holds at most this many extra.
    private const int PruneEvery = 50;
    private static long sequence;
    private readonly string folder;
    private readonly ILogger logger;
    private readonly TimeProvider clock;
    private readonly int maxFiles;
    private readonly TimeSpan maxAge;
    private int written;

    internal DevMailbox(string dataFolder, ILogger<DevMailbox> logger, TimeProvider? clock = null, int maxFiles = 2000, TimeSpan? maxAge = null)
    {
        folder = Path.Combine(dataFolder, FolderName);
        this.logger = logger;
        this.clock = clock ?? TimeProvider.System;
        this.maxFiles = maxFiles;
        this.maxAge = maxAge ?? TimeSpan.FromDays(1);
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
            $"{clock.GetUtcNow().UtcTicks:D19}-{Interlocked.Increment(ref sequence):D8}.txt");
        var path = Path.Combine(folder, name);
        var text = $"To: {email}\nSubject: {CodeMailText.Subject(purpose)}\nCode: {code}\n\n{CodeMailText.Body(code, purpose)}\n";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var stream = new FileStream(path, options))
        await using (var writer = new StreamWriter(stream))
            await writer.WriteAsync(text.AsMemory(), cancellationToken);
        logger.LogInformation("Dev mailbox: {Purpose} code {Code} for {Email} written to {File}", purpose, code, email, path);
        if (Interlocked.Increment(ref written) % PruneEvery == 1)
            Prune();
    }

    /// <summary>Deletes all but the newest files, and those older than the age limit (their names start with the
    /// time they were written). Several servers may share one mailbox: a file another one deleted first is skipped.</summary>
    private void Prune()
    {
        try
        {
            var oldest = (clock.GetUtcNow() - maxAge).UtcTicks;
            var files = Directory.GetFiles(folder, "*.txt").OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
            for (var i = 0; i < files.Count; i++)
            {
                var ticks = long.TryParse(Path.GetFileName(files[i]).AsSpan(0, Math.Min(19, Path.GetFileName(files[i]).Length)),
                    NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : long.MaxValue;
                if (i >= maxFiles || ticks < oldest)
                    File.Delete(files[i]);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Dev mailbox: pruning {Folder} failed: {Error}", folder, exception.Message);
        }
    }
}
