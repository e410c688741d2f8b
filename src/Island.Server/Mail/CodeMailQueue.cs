using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Island.Server.Mail;

/// <summary>Sends code mails one after another off the request path, so a code request answers in the same time
/// whether or not a mail goes out (an SMTP round trip takes seconds and would tell who has an account).</summary>
internal sealed class CodeMailQueue
{
    private const int Capacity = 1_000;
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);
    private readonly Channel<(string Email, string Code, CodePurpose Purpose)> queue =
        Channel.CreateBounded<(string, string, CodePurpose)>(new BoundedChannelOptions(Capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource stop = new();
    private readonly ILogger logger;
    private readonly Task running;

    private readonly ICodeMailer mailer;

    public CodeMailQueue(ICodeMailer mailer, ILogger<CodeMailQueue> logger)
    {
        this.mailer = mailer;
        this.logger = logger;
        running = Task.Run(async () =>
        {
            await foreach (var (email, code, purpose) in queue.Reader.ReadAllAsync())
            {
                try
                {
                    await mailer.SendCodeAsync(email, code, purpose, stop.Token);
                }
                catch (Exception exception) when (!stop.IsCancellationRequested)
                {
                    logger.LogError("Sending a {Purpose} code mail failed: {Error}", purpose, exception.Message);
                }
                catch (OperationCanceledException)
                {
                    logger.LogWarning("A {Purpose} code mail was not sent: the server stopped", purpose);
                }
            }
        });
    }

    /// <summary>Hands a mail over: written at once by a local mailbox, else queued. False when the queue is full or the
    /// local write failed.</summary>
    public async Task<bool> SubmitAsync(string email, string code, CodePurpose purpose, CancellationToken cancellationToken)
    {
        if (!mailer.IsLocal)
            return queue.Writer.TryWrite((email, code, purpose));
        try
        {
            await mailer.SendCodeAsync(email, code, purpose, cancellationToken);
            return true;
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            logger.LogError("Writing a {Purpose} code mail failed: {Error}", purpose, exception.Message);
            return false;
        }
    }

    /// <summary>True when code requests answer without waiting for delivery.</summary>
    public bool IsQueued => !mailer.IsLocal;

    /// <summary>Sends what is queued, for at most ten seconds, then gives up on the rest.</summary>
    public async Task StopAsync()
    {
        queue.Writer.TryComplete();
        if (await Task.WhenAny(running, Task.Delay(DrainLimit)) != running)
        {
            logger.LogWarning("Code mails still queued after {Seconds} s are dropped", DrainLimit.TotalSeconds);
            await stop.CancelAsync();
        }

        await running;
        stop.Dispose();
    }
}
