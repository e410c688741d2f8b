using Island.Client;
using Island.Content.Characters;
using Island.Engine;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>The server's move checks, with their real bounds, against the real client running and jumping flat out.</summary>
public sealed class HonestMoveTests : ServerTest
{
    private static PlayerController Local() => Own() ?? throw new Xunit.Sdk.XunitException("The local character is gone (the connection was closed?).");

    private static PlayerController? Own() => GameManager.Instance?.GetComponentsInChildren<PlayerController>().FirstOrDefault(p => p.IsLocalPlayer);

    [Fact]
    public void A_player_running_diagonally_and_jumping_at_top_speed_never_trips_the_move_checks()
    {
        TestAccounts.Create(Server, "hare", "野兔", CharacterAppearancePresets.GetAppearance(2));
        using var hare = WorldEntrySteps.EnterHeadless(Server, Path.Combine(Root, "hare"), "hare");
        // Both axes at full: the input is cut to length 1, the top speed; jump again whenever the character is down.
        hare.Invoke(g =>
        {
            g.Host.Input.SetAxis("Horizontal", 1f);
            g.Host.Input.SetAxis("Vertical", 1f);
        });
        var path = 0f;
        System.Numerics.Vector3? last = null;
        void Hop(GameClient g)
        {
            if (Own() is not { } own)
                return;
            if (last is { } previous)
                path += Vector2Distance(previous, own.Transform.Position);
            last = own.Transform.Position;
            if (own is { IsGrounded: true, IsJumpAnticipating: false })
                g.Host.Input.TapKey(Key.Space);
        }

        hare.FrameEnded += Hop;
        hare.WaitFor(_ => Own() is { JumpSequence: >= 8 } || Server.Host!.RefusedMoves > 0, "eight jumps on the run", seconds: 30);
        hare.FrameEnded -= Hop;
        var (jumps, ran) = hare.Invoke(g =>
        {
            g.Host.Input.ClearAxis("Horizontal");
            g.Host.Input.ClearAxis("Vertical");
            return (Local().JumpSequence, path);
        });

        Assert.Equal(0, Server.Host!.RefusedMoves);
        Assert.True(jumps >= 8, $"{jumps} jumps");
        // Eight jumps take well over a second at 6 m/s (whatever the character ran into on the way).
        Assert.True(ran > 5f, $"ran {ran} m");
    }

    private static float Vector2Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();
}
