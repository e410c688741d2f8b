using System.Threading.Channels;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>Writes game-side changes (saved poses, looks) to the store in the order they happened, off the game threads.</summary>
internal sealed class WorldWriter
{
    private readonly Channel<(long AccountId, SavedPose? Pose, string? Appearance)> queue =
        Channel.CreateUnbounded<(long, SavedPose?, string?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task running;

    public WorldWriter(WorldStore world, AccountStore accounts, ILogger logger)
    {
        running = Task.Run(async () =>
        {
            await foreach (var (accountId, pose, appearance) in queue.Reader.ReadAllAsync())
            {
                try
                {
                    if (pose is not null)
                        world.SavePose(accountId, pose);
                    if (appearance is not null)
                        accounts.SetAppearance(accountId, appearance);
                }
                catch (Exception exception)
                {
                    logger.LogError("Saving world state of account {AccountId} failed: {Error}", accountId, exception.Message);
                }
            }
        });
    }

    public void SavePose(long accountId, SavedPose pose) => queue.Writer.TryWrite((accountId, pose, null));

    public void SaveAppearance(long accountId, string appearance) => queue.Writer.TryWrite((accountId, null, appearance));

    /// <summary>Writes everything queued so far and stops accepting more.</summary>
    public Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        return running;
    }
}
