/*
 * Plays two headless clients against one local server and checks what each shows of the other. The
 * helpers read GameManager.Instance, so they run inside Invoke or WaitFor, where the client whose
 * thread runs them decides which world is meant. The first test drives blue through input and
 * waits for red's copy to follow, up to blue's leaving. The second stops and restarts the server
 * and times sun's reconnect attempts from a handler called at each frame's end.
 */
using System.Numerics;
using Island.Client;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>Two clients, each its own engine on its own thread, in one world on the real server.</summary>
public sealed class WorldSyncTests : ServerTest
{
    private static readonly string LookBlue = CharacterAppearancePresets.GetAppearance(1);
    private static readonly string LookRed = CharacterAppearancePresets.GetAppearance(2);
    private static readonly string LookNew = CharacterAppearancePresets.GetAppearance(4);

    /// <summary>Starts a client, signs in through the login page and enters the world.</summary>
    private ClientThread Enter(string username) => WorldEntrySteps.EnterHeadless(Server, Path.Combine(Root, username), username);

    /// <summary>
    /// Null while there is no game manager or no local character yet.
    /// </summary>
    private static PlayerController? Local() => GameManager.Instance?.GetComponentsInChildren<PlayerController>().FirstOrDefault(p => p.IsLocalPlayer);

    /// <summary>
    /// Matches the nickname, not the login name: "阿蓝" finds the account "blue". The result is null
    /// before the copy appears and after it goes, which the waits rely on.
    /// </summary>
    private static PlayerController? Remote(string name) =>
        GameManager.Instance?.GetComponentsInChildren<PlayerController>().FirstOrDefault(p => !p.IsLocalPlayer && p.PlayerName == name);

    private static Animator AnimatorOf(PlayerController p) => p.body!.GetComponentInChildren<Animator>()!;

    /// <summary>
    /// Looks at the next state too, since during a blend the state being entered is not yet the
    /// current one.
    /// </summary>
    private static bool InState(PlayerController p, string state)
    {
        var animator = AnimatorOf(p);
        return animator.GetCurrentStateInfo(0).IsName(state) || animator.GetNextStateInfo(0).IsName(state);
    }

    /// <summary>
    /// Drops the height, so slopes and jumps do not count as distance walked.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Two_players_see_each_other_move_jump_idle_change_their_look_and_leave()
    {
        TestAccounts.Create(Server, "blue", "阿蓝", LookBlue);
        TestAccounts.Create(Server, "red", "阿红", LookRed);
        using var blue = Enter("blue");
        using var red = Enter("red");
        blue.WaitFor(_ => Remote("阿红") is not null, "red to appear");
        red.WaitFor(_ => Remote("阿蓝") is { } b && b.Appearance == LookBlue, "blue to appear dressed");
        // The count includes red's own character besides the copy of blue.
        Assert.Equal(2, red.Invoke(_ => GameManager.Instance!.PlayerViewCount));
        Assert.Equal("Player_", red.Invoke(_ => Remote("阿蓝")!.SceneObject.Name[..7]));

        // Blue walks for a second; red's copy follows and faces the way blue went.
        var start = blue.Invoke(_ => Local()!.Transform.Position);
        // The axis stays held until ClearAxis, so blue is still walking while red's copy is
        // examined.
        blue.Invoke(g => g.Host.Input.SetAxis("Vertical", 1f));
        blue.WaitFor(_ => Flat(Local()!.Transform.Position - start).Length() > 3.5f, "blue to walk a few metres");
        var moving = blue.Invoke(_ => Local()!.Transform.Position);
        red.WaitFor(_ => AnimatorOf(Remote("阿蓝")!).GetFloat(PlayerController.SpeedParameter) > 3f, "the copy to walk");
        var travel = Vector2.Normalize(Flat(moving - start));
        var facing = red.Invoke(_ => Flat(Remote("阿蓝")!.body!.Transform.Forward));
        // The dot product of two unit vectors is the cosine of their angle, so 0.95 allows about
        // 18 degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(facing), travel) > 0.95f, $"facing {facing}, travel {travel}");
        blue.Invoke(g => g.Host.Input.ClearAxis("Vertical"));
        // Blue must stand still before its end position is read, or the copy would be compared
        // with a point blue has already left.
        blue.WaitFor(_ => Local()!.CurrentVelocity.Length() < 0.01f, "blue to stop");
        var end = blue.Invoke(_ => Local()!.Transform.Position);
        Assert.True(Vector2.Distance(Flat(end), Flat(start)) > 3f);
        red.WaitFor(_ => Vector3.Distance(Remote("阿蓝")!.Transform.Position, end) < 0.05f, "the copy to arrive");

        // A jump of blue plays on red's copy.
        blue.Invoke(g => g.Host.Input.TapKey(Key.Space));
        red.WaitFor(_ => InState(Remote("阿蓝")!, "Action_Jump"), "the copy to jump");
        // Being grounded alone would also hold before take-off; the sequence of 1 shows that the
        // one tap made one jump.
        blue.WaitFor(_ => Local()!.IsGrounded && Local()!.JumpSequence == 1, "blue to land");

        // So does blue's idle animation, once blue stands long enough.
        blue.Invoke(_ => Local()!.relaxDelay = 0.3f);
        // Any of the five idle variants will do, as the test does not control which one plays.
        red.WaitFor(_ => Enumerable.Range(1, 5).Any(i => InState(Remote("阿蓝")!, "Stand_Relax" + i)), "the copy to idle", 10);
        // A long delay keeps further idles from coming due during the rest of the test.
        blue.Invoke(_ => Local()!.relaxDelay = 1000f);

        // A new look re-dresses the copy: hair item 3 of the new look is the only one shown.
        blue.Invoke(_ => GameManager.Instance!.UpdateLocalAppearance(LookNew));
        red.WaitFor(_ => Remote("阿蓝")!.Appearance == LookNew, "the new look");
        // Hidden parts are included in the search, and a slot whose item is no longer alive counts
        // as not shown. ToArray evaluates it all on red's thread before the result is handed back.
        var hair = red.Invoke(_ => Remote("阿蓝")!.GetComponentsInChildren<Parts>(includeInactive: true).Single(p => p.PartsType == PartsType.Hair)
            .parts.Select(item => item.IsAlive() && item.SceneObject.ActiveSelf).ToArray());
        Assert.True(hair[3]);
        Assert.Single(hair, shown => shown);

        // Blue goes back to the login page: everything of the world is gone there, and blue is gone from red's world.
        blue.Invoke(g => g.Entry.ReturnToLogin());
        blue.WaitFor(g => UIAuth.Instance is not null && GameManager.Instance is null && UIGame.Instance is null && g.Login.sessionPanel!.ActiveSelf, "the login page");
        red.WaitFor(_ => Remote("阿蓝") is null && GameManager.Instance!.PlayerViewCount == 1, "blue to leave");
    }

    [Fact]
    public void After_a_server_restart_both_clients_reconnect_with_the_1_2_4_second_backoff()
    {
        TestAccounts.Create(Server, "sun", "阿日", LookBlue);
        TestAccounts.Create(Server, "moon", "阿月", LookRed);
        using var sun = Enter("sun");
        using var moon = Enter("moon");
        sun.WaitFor(_ => GameManager.Instance!.PlayerViewCount == 2, "two players");
        moon.WaitFor(_ => GameManager.Instance!.PlayerViewCount == 2, "two players");

        // Recorded on the client's thread at the end of every frame, in its real time.
        var lost = -1.0;
        // The handler adds on sun's thread and the test thread reads at the end, hence the lock.
        // As lost is set before the first add, taking the lock also makes its value visible to the
        // reader.
        var attempts = new List<double>();
        var wasConnecting = false;
        // Subscribed before the server stops, while sun is still in the world, so the first frame
        // without a connection is caught.
        sun.FrameEnded += g =>
        {
            var manager = GameManager.Instance;
            if (manager is null)
                return;
            var now = g.Host.Context.Time.RealtimeSinceStartup;
            // -1 means not lost yet; only the first loss is kept.
            if (lost < 0 && !manager.IsConnected)
                lost = now;
            // Counts the change into connecting, so an attempt lasting many frames is recorded
            // once.
            if (manager.IsConnecting && !wasConnecting && lost >= 0)
                lock (attempts)
                    attempts.Add(now);
            wasConnecting = manager.IsConnecting;
        };

        Server.Stop();
        // Both worlds must be empty before the restart, otherwise the later waits for two players
        // could be met by the old views.
        sun.WaitFor(_ => GameManager.Instance!.PlayerViewCount == 0, "the world to clear");
        moon.WaitFor(_ => GameManager.Instance!.PlayerViewCount == 0 && !GameManager.Instance.IsConnected, "the world to clear");
        // The restart waits for the second attempt, so the third, due about four seconds later,
        // finds a running server. The port stays the same because the clients are given no new
        // address.
        sun.WaitFor(_ => { lock (attempts) return attempts.Count >= 2; }, "two failed attempts", 10);
        Server.Restart(samePort: true);
        sun.WaitFor(_ => GameManager.Instance!.PlayerViewCount == 2, "the world again", 15);
        moon.WaitFor(_ => GameManager.Instance!.PlayerViewCount == 2 && GameManager.Instance.IsLocalPlayerReady, "the world again", 15);

        // A loss at 10.0 s with attempts at 11.0, 13.0 and 17.0 s gives gaps of 1, 2 and 4. The
        // ranges below allow 0.05 s less and 0.3 s more, since times are only taken at frame ends.
        double[] gaps;
        lock (attempts)
            gaps = [attempts[0] - lost, attempts[1] - attempts[0], attempts[2] - attempts[1]];
        Assert.InRange(gaps[0], 0.95, 1.3);
        Assert.InRange(gaps[1], 1.95, 2.3);
        Assert.InRange(gaps[2], 3.95, 4.3);
        // Exactly three shows that the third attempt succeeded and no other followed it.
        Assert.Equal(3, attempts.Count);
    }
}
