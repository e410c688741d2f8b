using Island.Client;
using Island.Engine;
using Island.Server;

namespace Island.App.Bots;

/// <summary>The app's "--bots N": bots beside the window (or alone with "--bots-only") on the same server.</summary>
public static class BotLaunch
{
    /// <summary>Request limits per minute for the embedded server, so N bots can register from this one address.</summary>
    public static int RequestsPerMinute(int bots, int normal) => bots <= 0 ? normal : Math.Max(normal, bots * 2 + normal);

    /// <summary>Starts the bots the settings ask for, or returns null for none.</summary>
    public static BotSwarm? Start(AppSettings settings, ServerHost? embedded, ClientNetwork network, Logger log)
    {
        if (settings.Bots <= 0)
            return null;
        BotAccounts accounts;
        if (settings.BotAccounts is not null)
            accounts = BotAccounts.FromFile(settings.BotAccounts);
        else if (embedded is not null)
            accounts = BotAccounts.FromMailbox(embedded.DataFolder);
        else if (settings.BotMailbox is not null)
            accounts = BotAccounts.FromMailbox(settings.BotMailbox);
        else
            throw new ArgumentException("Bots on another server need accounts: --bot-accounts FILE (lines 'login password'), "
                + "or --bot-mailbox FOLDER (that server's data folder, when it runs on this machine with the dev mailbox).");

        var swarm = new BotSwarm(new BotSwarmOptions
        {
            Count = settings.Bots,
            Accounts = accounts,
            Network = network,
            FramesPerSecond = settings.BotFramesPerSecond,
            LogForward = new ConsoleLogSink(),
        });
        swarm.Start();
        log.Info($"Started {settings.Bots} bots at {settings.BotFramesPerSecond} frames per second.");
        return swarm;
    }

    /// <summary>
    /// With "--enter-world": the window's own client signs in with a fresh account of the local server
    /// and enters the world at once (for looking at the bots, and for screenshots); the keyboard still plays it.
    /// </summary>
    public static void EnterWindowWorld(AppSettings settings, ServerHost? embedded, GameEntry entry, Logger log)
    {
        if (!settings.EnterWorld)
            return;
        var folder = embedded?.DataFolder ?? settings.BotMailbox
            ?? throw new ArgumentException("--enter-world needs the embedded server or --bot-mailbox.");
        _ = EnterAsync();

        async Task EnterAsync()
        {
            try
            {
                await BotEntry.EnterAsync(entry, BotAccounts.FromMailbox(folder, "玩家"), 0, null, () => false);
                log.Info("The window's player is in the world.");
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }

    /// <summary>Keeps the bots playing without a window until Ctrl+C or the "--bot-seconds" limit.</summary>
    public static int RunWithoutWindow(BotSwarm swarm, AppSettings settings, Logger log)
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            var limit = settings.BotSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;
            var reported = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!stop.Wait(TimeSpan.FromSeconds(1)) && (limit == Timeout.InfiniteTimeSpan || watch.Elapsed < limit))
            {
                var inWorld = swarm.InWorld;
                if (inWorld != reported)
                {
                    log.Info($"Bots in the world: {inWorld} of {swarm.Bots.Count} ({swarm.Failed} failed).");
                    reported = inWorld;
                }
            }
            return swarm.Failed == 0 ? 0 : 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
