using System.Threading.Channels;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>Writes game-side changes (saved poses, looks) to the store in the order they happened, off the game threads.</summary>
internal sealed class WorldWriter
{
    private readonly Channel<Change> queue = Channel.CreateUnbounded<Change>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task running;

    public WorldWriter(WorldStore world, AccountStore accounts, StorageFailures failures, ILogger logger)
    {
        running = Task.Run(async () =>
        {
            await foreach (var change in queue.Reader.ReadAllAsync())
            {
                try
                {
                    if (change.Poses is not null)
                        world.SavePoses(change.Poses);
                    if (change.Pose is not null)
                        world.SavePose(change.AccountId, change.Pose);
                    change.Done?.Invoke();
                    if (change.Appearance is not null)
                        accounts.SetAppearance(change.AccountId, change.Appearance);
                }
                catch (Exception exception) when (StorageFailures.IsWriteFailure(exception))
                {
                    failures.Report(exception);
                }
                catch (Exception exception)
                {
                    logger.LogError("Saving world state (account {AccountId}) failed: {Error}", change.AccountId, exception.Message);
                }
            }
        });
    }

    /// <summary>Queues a pose; <paramref name="stored"/> runs on the writer's thread once it is in the store.</summary>
    public void SavePose(long accountId, SavedPose pose, Action? stored = null) =>
        queue.Writer.TryWrite(new Change(accountId, pose, null, null, stored));

    /// <summary>Writes the poses of a checkpoint in one transaction.</summary>
    public void SavePoses((long AccountId, SavedPose Pose)[] poses) => queue.Writer.TryWrite(new Change(0, null, poses, null));

    public void SaveAppearance(long accountId, string appearance) => queue.Writer.TryWrite(new Change(accountId, null, null, appearance));

    /// <summary>Writes everything queued so far and stops accepting more.</summary>
    public Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        return running;
    }

    private sealed record Change(long AccountId, SavedPose? Pose, (long AccountId, SavedPose Pose)[]? Poses, string? Appearance,
        Action? Done = null);
}
