/*
 * Checks how PlayerController drives its animator for idle animations and jumps, on local and
 * remote characters. All tests but one pass AddPlayer a controller from PlayerAnimatorFixture,
 * feed input through the driver or the SetNetwork methods, advance fixed frames and read back
 * triggers, parameters and states. A fixture without transitions leaves triggers set for reading,
 * while one with transitions lets the states really change. A local character picks its own idle
 * index and raises RelaxChanged; a remote one is told its index through SetNetworkRelax and raises
 * nothing.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client.Tests.Player;

public sealed class PlayerAnimationTests
{
    private static Animator AnimatorOf(PlayerController p) => p.body!.GetComponent<Animator>()!;

    [Fact]
    public void Standing_still_cycles_idle_animations_every_8_s_never_repeating_one()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true, PlayerAnimatorFixture.Build(withTransitions: true));
        var events = new List<(int Index, long Frame)>();
        // Keeps the frame number with the index, so that durations can be worked out afterwards.
        // Index 0 reports the end of an idle animation.
        p.RelaxChanged += i => events.Add((i, Time.FrameCount));

        // The two runs bracket the 8 s wait: nothing by 7.9 s, one start by 8.1 s.
        s.Run(7.9f);
        Assert.Empty(events);
        s.Run(0.2f);
        Assert.Single(events);
        Assert.InRange(events[0].Index, 1, 5);
        var relaxState = Animator.StringToHash("Base Layer.Stand_Relax" + events[0].Index);
        var animator = AnimatorOf(p);
        // The 0.1 s fade may still be running at this point, so the idle state can be either the
        // current or the next one.
        Assert.True(relaxState == animator.GetCurrentStateInfo(0).FullPathHash || relaxState == animator.GetNextStateInfo(0).FullPathHash);

        // A round takes about 8 s of waiting and 2.1 s of playing, so starts fall near 8, 18.1,
        // 28.2, 38.3 and 48.4 s. With the stops between them, the 53.1 s so far leave room for
        // more than the eight events asked for.
        s.Run(45f);
        Assert.True(events.Count >= 8, $"{events.Count} relax events");
        for (var i = 0; i < events.Count; i++)
        {
            // Starts and stops alternate; each start differs from the one before it.
            Assert.Equal(i % 2 == 1, events[i].Index == 0);
            if (i >= 2 && i % 2 == 0)
                Assert.NotEqual(events[i - 2].Index, events[i].Index);
        }
        // The idle animation plays once (2 s plus the fade in), the next starts 8 s after it ended.
        var played = (events[1].Frame - events[0].Frame) * PlayerScenario.FrameTime;
        Assert.InRange(played, 2f, 2.3f);
        var pause = (events[2].Frame - events[1].Frame) * PlayerScenario.FrameTime;
        Assert.Equal(8f, pause, 0.05f);
    }

    [Fact]
    public void Walking_interrupts_an_idle_animation_at_once()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true, PlayerAnimatorFixture.Build(withTransitions: true));
        var events = new List<int>();
        p.RelaxChanged += events.Add;
        // The idle animation starts near 8 s and plays for about 2 s, so after 9 s it is in full
        // swing.
        s.Run(9f);
        Assert.Single(events);

        s.Driver.worldInput = Vector3.UnitX;
        s.Step(1);
        Assert.Equal(0, events[^1]);
        var animator = AnimatorOf(p);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(PlayerController.LocomotionStateName, animator.GetNextStateInfo(0).FullPathHash);
        // A trigger left set would start another idle animation as soon as the animator is back in
        // Locomotion.
        Assert.False(animator.IsTriggerSet(PlayerController.RelaxParameter));

        // Longer than the 8 s wait, so this shows that walking holds the next idle animation back.
        // The two events are the start and the stop from before.
        s.Run(9f);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_character_without_an_animator_never_idles()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        var raised = 0;
        p.RelaxChanged += _ => raised++;
        // Two and a half times the usual wait, so a timer running without an animator would have
        // raised the event.
        s.Run(20f);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Standing_jump_sets_Jump_at_the_press_and_nothing_at_take_off()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true, PlayerAnimatorFixture.Build(withTransitions: false));
        var animator = AnimatorOf(p);
        s.Step(2);
        s.Driver.jumpNextFrame = true;
        s.Step(1);
        Assert.True(animator.IsTriggerSet(PlayerController.JumpParameter));
        Assert.False(animator.IsTriggerSet(PlayerController.JumpAnticipationParameter));
        Assert.False(animator.GetBool(PlayerController.GroundedParameter));
        Assert.False(p.JumpAnticipationStartedThisFrame);

        // Cleared by hand so that a second setting at take-off would show. Take-off comes 0.1 s
        // after the press, inside the 0.2 s that follow.
        animator.ResetTrigger(PlayerController.JumpParameter);
        s.Run(0.2f);
        Assert.Equal(1, p.JumpSequence);
        Assert.False(animator.IsTriggerSet(PlayerController.JumpParameter));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void Running_jump_anticipates_and_cross_fades_in_step_with_the_upper_body()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true, PlayerAnimatorFixture.Build(withTransitions: true));
        var animator = AnimatorOf(p);
        s.Driver.worldInput = Vector3.UnitZ;
        // Reaching top speed takes 0.2 s, so the character is at full run when the jump is
        // pressed.
        s.Run(0.5f);
        Assert.True(animator.GetFloat(PlayerController.SpeedParameter) > 5f);

        s.Driver.jumpNextFrame = true;
        s.Step(1);
        var upperLayer = animator.GetLayerIndex(PlayerController.UpperBodyJumpLayerName);
        // The fixture's transition into the upper-body jump has no fade, so the state is already
        // current in the step of the press.
        Assert.Equal(PlayerController.UpperBodyJumpStateName, animator.GetCurrentStateInfo(upperLayer).ShortNameHash);
        Assert.False(animator.IsTriggerSet(PlayerController.JumpParameter));

        var upperTime = 0f;
        while (p.JumpSequence == 0)
        {
            // Read before the step, so after the loop it holds the upper body's progress from just
            // before the take-off frame.
            upperTime = animator.GetCurrentStateInfo(upperLayer).NormalizedTime;
            s.Step(1);
        }
        Assert.True(upperTime > 0.1f);
        // Take-off: the base layer fades into the jump where the upper-body jump has got to (0.1 s of 0.5 s).
        Assert.True(animator.IsInTransition(0));
        var next = animator.GetNextStateInfo(0);
        Assert.Equal(PlayerController.JumpStateName, next.FullPathHash);
        // The fade enters the base jump at upperTime, and the same step then moves it on by one
        // frame of its own 0.6 s clip: 1/60 / 0.6 is about 0.028.
        Assert.Equal(upperTime + PlayerScenario.FrameTime / 0.6f, next.NormalizedTime, 0.002f);
        Assert.False(animator.IsTriggerSet(PlayerController.JumpParameter));
    }

    [Fact]
    public void A_remote_jump_sets_both_triggers_in_the_same_step()
    {
        using var s = new PlayerScenario(withCamera: false);
        s.AddPlayer(new Vector3(20f, 0f, 0f), local: true);
        var r = s.AddPlayer(Vector3.Zero, local: false, PlayerAnimatorFixture.Build(withTransitions: false));
        var animator = AnimatorOf(r);
        // The jump counter going from 0 to 1 is what makes this a jump. There is no press to wind
        // up from, so both triggers come together.
        r.SetNetworkState(Vector3.Zero, Vector3.Zero, false, 1);
        s.Step(1);
        Assert.True(animator.IsTriggerSet(PlayerController.JumpParameter));
        Assert.True(animator.IsTriggerSet(PlayerController.JumpAnticipationParameter));
        Assert.False(animator.GetBool(PlayerController.GroundedParameter));
    }

    [Fact]
    public void Remote_idle_follows_changes_of_the_server_index_only()
    {
        using var s = new PlayerScenario(withCamera: false);
        s.AddPlayer(new Vector3(20f, 0f, 0f), local: true);
        var r = s.AddPlayer(Vector3.Zero, local: false, PlayerAnimatorFixture.Build(withTransitions: true));
        var animator = AnimatorOf(r);
        var raised = 0;
        r.RelaxChanged += _ => raised++;

        r.SetNetworkRelax(3);
        Assert.True(animator.IsTriggerSet(PlayerController.RelaxParameter));
        Assert.Equal(3, animator.GetInteger(PlayerController.RelaxIndexParameter));
        s.Step(2);
        Assert.Equal(Animator.StringToHash("Base Layer.Stand_Relax3"), animator.GetNextStateInfo(0).FullPathHash);
        // Outlasts the 2 s clip and its fades, so the animator returns to Locomotion by itself
        // while the index last received is still 3.
        s.Run(3f);
        Assert.Equal(PlayerController.LocomotionStateName, animator.GetCurrentStateInfo(0).FullPathHash);

        // The same index again is no change, so a repeated state from the server does not replay
        // the animation.
        r.SetNetworkRelax(3);
        Assert.False(animator.IsTriggerSet(PlayerController.RelaxParameter));
        r.SetNetworkRelax(0);
        r.SetNetworkRelax(9); // capped at 5
        Assert.True(animator.IsTriggerSet(PlayerController.RelaxParameter));
        Assert.Equal(5, animator.GetInteger(PlayerController.RelaxIndexParameter));
        // Three frames are about half of the 0.1 s fade in. The negative index therefore arrives
        // in mid-fade and has to lead back to Locomotion from there, just as a stop would.
        s.Step(3);
        r.SetNetworkRelax(-1);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(PlayerController.LocomotionStateName, animator.GetNextStateInfo(0).FullPathHash);
        Assert.Equal(0, raised);
    }
}
