/*
 * Follows mailed codes from request to use, once over HTTP with a fake SMTP relay that the test
 * can hold and open, and once directly on DevMailbox, which keeps them as files. In the relay test
 * the order is the point: the answer must arrive while the relay is held, and only then is it
 * opened, the mail taken and its code spent. The mailbox test moves a TestClock forward, so that
 * files age by days without any waiting.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Island.Server.Mail;
using Island.Server.Tests.Support;
using Xunit.Abstractions;

namespace Island.Server.Tests;

/// <summary>Code requests answer without waiting for the mail relay, so a reset request for a registered address
/// answers like one for an unknown address.</summary>
public sealed partial class MailTests(ITestOutputHelper output)
{
    /// <summary>
    /// A guard against hanging, applied through WaitAsync, which throws when it runs out. It does
    /// not compare the two answer times; those are only written to the test output.
    /// </summary>
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Code_requests_answer_while_the_relay_is_still_silent_and_the_mail_follows()
    {
        await using var relay = new FakeSmtpServer();
        await using var server = await CustomServer.StartAsync(new ServerFixture.TestOptions(
            Smtp: new SmtpSettings { Host = "127.0.0.1", Port = relay.Port, Security = "None", FromAddress = "island@example.com" }));

        var email = ServerFixture.UniqueName() + "@example.com";
        using (var asked = await server.PostAsync("/auth/register/code", new { email }).WaitAsync(AnswerLimit))
            Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        relay.Open();
        var code = CodeIn(await TakeMailAsync(relay));
        var username = ServerFixture.UniqueName();
        using (var registered = await server.PostAsync("/auth/register", new { username, password = ServerFixture.Password, email, nickname = "邮件", code }))
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);

        // Reset codes: the registered address and an unknown one, both while the relay holds every connection.
        relay.Hold();
        var answers = new List<(HttpStatusCode, string)>();
        foreach (var address in new[] { email, ServerFixture.UniqueName() + "@example.com" })
        {
            var timer = Stopwatch.StartNew();
            using var reset = await server.PostAsync("/auth/password-reset/code", new { email = address }).WaitAsync(AnswerLimit);
            output.WriteLine($"{(address == email ? "registered" : "unknown")} address answered in {timer.Elapsed.TotalMilliseconds:F1} ms");
            answers.Add((reset.StatusCode, await reset.Content.ReadAsStringAsync()));
        }

        // Checked before the comparison, since two equal failures would also match.
        Assert.Equal(HttpStatusCode.OK, answers[0].Item1);
        Assert.Equal(answers[0], answers[1]);
        relay.Open();
        var resetMail = await TakeMailAsync(relay);
        Assert.Contains(email, resetMail);
        using var changed = await server.PostAsync("/auth/password-reset", new { email, code = CodeIn(resetMail), newPassword = "relay-slow-1" });
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        // The one reset mail has been taken, so anything further would be for the unknown address.
        Assert.False(relay.Mails.TryTake(out _, TimeSpan.FromMilliseconds(200)), "a mail went to the unknown address");
    }

    /// <summary>
    /// TryTake blocks its thread, so it runs on the pool.
    /// </summary>
    private static async Task<string> TakeMailAsync(FakeSmtpServer relay) =>
        await Task.Run(() => relay.Mails.TryTake(out var mail, TimeSpan.FromSeconds(20)) ? mail : throw new TimeoutException("No mail reached the relay."));

    /// <summary>
    /// Parses the mail first, so that an encoded body is decoded and digits in the headers cannot
    /// match. Without a text body or a code the result is empty.
    /// </summary>
    private static string CodeIn(string mail)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(mail));
        return SixDigits().Match(MimeKit.MimeMessage.Load(stream).TextBody ?? "").Value;
    }

    /// <summary>
    /// Exactly six digits: 123456 matches, while 1234567 gives nothing, because the lookarounds
    /// reject a digit on either side.
    /// </summary>
    [GeneratedRegex(@"(?<![0-9])[0-9]{6}(?![0-9])")]
    private static partial Regex SixDigits();

    [Fact]
    public async Task The_dev_mailbox_keeps_its_newest_files_of_the_last_day()
    {
        var data = Directory.CreateTempSubdirectory("island-mailbox-").FullName;
        try
        {
            var clock = new TestClock();
            var mailbox = (ICodeMailer)new DevMailbox(data, Microsoft.Extensions.Logging.Abstractions.NullLogger<DevMailbox>.Instance, clock, maxFiles: 5);
            int Files() => Directory.GetFiles(Path.Combine(data, "mailbox"), "*.txt").Length;
            for (var i = 0; i < 101; i++)
                await mailbox.SendCodeAsync($"a{i}@example.com", $"{i:D6}", CodePurpose.Register, CancellationToken.None);
            Assert.Equal(5, Files());
            Assert.Equal("000100", DevMailbox.ReadLatestCode(data, "a100@example.com"));
            // Of a0 to a100 the five newest are a96 to a100, so a95 is the last one to have been
            // removed.
            Assert.Null(DevMailbox.ReadLatestCode(data, "a95@example.com"));

            // The high limit rules out removal by count (5 + 51 = 56 files), so only age can
            // explain what disappears.
            var roomy = (ICodeMailer)new DevMailbox(data, Microsoft.Extensions.Logging.Abstractions.NullLogger<DevMailbox>.Instance, clock, maxFiles: 1000);
            clock.Advance(TimeSpan.FromDays(2));
            for (var i = 0; i < 51; i++)
                await roomy.SendCodeAsync($"b{i}@example.com", $"{i:D6}", CodePurpose.Register, CancellationToken.None);
            // Two days on, only the new ones are left.
            Assert.Equal(51, Files());
            Assert.Null(DevMailbox.ReadLatestCode(data, "a100@example.com"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
