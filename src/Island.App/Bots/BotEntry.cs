using System.Diagnostics;
using Island.Client;
using Island.Engine;

namespace Island.App.Bots;

/// <summary>How a bot gets from the account screen into the world, the way a player does. Main thread of the engine.</summary>
public static class BotEntry
{
    private static readonly TimeSpan EnterLimit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Waits for the account screen, signs account <paramref name="index"/> in, presses "enter game"
    /// and waits until the character stands in the world. Throws when any step fails or takes too long.
    /// </summary>
    public static async Task EnterAsync(GameEntry entry, BotAccounts accounts, int index, Action<BotPhase>? progress, Func<bool> cancelled)
    {
        var limit = Stopwatch.StartNew();
        while (UIAuth.Instance is null)
        {
            if (limit.Elapsed > EnterLimit || cancelled())
                throw new TimeoutException("The account screen did not appear.");
            await MainThread.NextFrame();
        }

        progress?.Invoke(BotPhase.SigningIn);
        var response = await accounts.SignInAsync(new AuthApiClient(ClientNetwork.Current), index, CancellationToken.None);
        if (!response.Success || response.Value is null)
            throw new InvalidOperationException("Sign-in failed: " + response.Error);

        entry.SetAuthenticatedSession(response);
        // A fresh account has no look yet; entering with one skips the editor, and the look is sent
        // once the character stands in the world, as the editor's confirmation would.
        var firstLook = string.IsNullOrWhiteSpace(entry.SelectedAppearance) ? PickLook() : null;
        if (firstLook is not null)
            entry.SetSelectedAppearance(firstLook);

        progress?.Invoke(BotPhase.Entering);
        UIAuth.Instance?.EnterGame();
        while (GameManager.Instance is not { IsLocalPlayerReady: true })
        {
            if (limit.Elapsed > EnterLimit || cancelled())
                throw new TimeoutException("The character did not appear in the world within " + EnterLimit.TotalSeconds + " s.");
            await MainThread.NextFrame();
        }
        if (firstLook is not null)
            entry.CompleteAppearanceSelection(firstLook);
    }

    /// <summary>One of the appearance presets, at random.</summary>
    public static string PickLook()
    {
        var looks = CharacterAppearancePresets.Appearances;
        return looks[Random.Shared.Next(looks.Count)];
    }
}
