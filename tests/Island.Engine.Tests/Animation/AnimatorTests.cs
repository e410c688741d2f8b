/*
 * Checks the animator's state machine, blending and clock by building small controllers in code,
 * letting a host run frames and reading back state info and bone angles. A typical test declares
 * parameters, layers, states and transitions, hands the controller to the fixture, sets a
 * parameter or asks for a fade, and then steps the host before it asserts. Poses hold the spine at
 * one angle and sweeps turn it evenly, so a single angle tells which clips are mixed and in what
 * share. Expected values are mostly frame count times frame time, so a changed clip length, fade
 * or frame time means working them out again.
 */
using System.Numerics;
using Island.Engine.Animation;
using static Island.Engine.Tests.Animation.AnimationFixture;

namespace Island.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Degrees of error allowed in bone angles. Being a float, it selects the xUnit overload with
    /// an absolute tolerance; whole numbers in that place, such as 3 or 4, are counts of decimal
    /// places instead.
    /// </summary>
    private const float Tolerance = 0.5f;

    [Fact]
    public void Trigger_fires_its_transition_once_and_is_consumed()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddTrigger("Jump");
        var layer = c.AddLayer("Base Layer");
        // The first state added is the one the layer starts in, which the first assertion below
        // relies on.
        var idle = layer.AddState("Idle", Pose("Idle", Spine, 0f));
        var jump = layer.AddState("Action_Jump", Pose("Jump", Spine, 60f, length: 0.5f, loop: false));
        // Zero fade time makes the switch complete within one frame, so the angle can be checked
        // right after a single step.
        idle.AddTransition(jump).WhenTrigger("Jump").Over(0f);
        // Exit time is in normalised units: 1 is one full play of the 0.5 s clip, not one second.
        jump.AddTransition(idle).AfterExitTime(1f).Over(0f);
        var animator = f.AddAnimator(c);
        var jumpId = Animator.StringToHash("Jump");

        f.Host.Step();
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), animator.GetCurrentStateInfo(0).FullPathHash);

        animator.SetTrigger(jumpId);
        Assert.True(animator.IsTriggerSet(jumpId));
        // The transition reads the trigger during this frame and clears it, so the state change
        // and the cleared flag can be checked together.
        f.Host.Step();
        Assert.Equal(Animator.StringToHash("Base Layer.Action_Jump"), animator.GetCurrentStateInfo(0).FullPathHash);
        Assert.False(animator.IsTriggerSet(jumpId));
        Assert.Equal(60f, AngleZ(f.Bone(Spine)), Tolerance);

        // The jump ends after its 0.5 s and the consumed trigger does not send it back.
        f.Host.RunFor(0.6);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), animator.GetCurrentStateInfo(0).FullPathHash);
        // A whole further second in Idle proves the trigger is gone: had it stayed set, the jump
        // would have started over after returning.
        f.Host.RunFor(1.0);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), animator.GetCurrentStateInfo(0).FullPathHash);
        Assert.Equal(0f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    /// <summary>
    /// Consumption belongs to a transition being taken, not to time passing. With no transition
    /// naming the trigger, three frames leave it set and only the explicit reset clears it.
    /// </summary>
    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_reset()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddTrigger("Relax");
        c.AddLayer("Base Layer").AddState("Idle", Pose("Idle", Spine, 0f));
        var animator = f.AddAnimator(c);

        animator.SetTrigger("Relax");
        f.Host.Step(3);
        Assert.True(animator.IsTriggerSet(Animator.StringToHash("Relax")));
        animator.ResetTrigger("Relax");
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Relax")));
    }

    /// <summary>
    /// The trigger may be cleared only after each layer has had its chance to use it. If the base
    /// layer's transition cleared it at once, the upper layer would stay in Empty.
    /// </summary>
    [Fact]
    public void One_trigger_drives_transitions_on_two_layers_in_the_same_frame()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddTrigger("Jump");
        var baseLayer = c.AddLayer("Base Layer");
        // C# evaluates the receiver before the argument, so Idle is added ahead of Action_Jump and
        // becomes the start state. Swapping the order of the two calls would start the layer in
        // the jump.
        baseLayer.AddState("Idle").AddTransition(baseLayer.AddState("Action_Jump")).WhenTrigger("Jump").Over(0f);
        var upper = c.AddLayer("Jump Upper Body", 1f, new BoneMask().Include(Spine));
        upper.AddState("Empty").AddTransition(upper.AddState("Action_Jump")).WhenTrigger("Jump").Over(0f);
        var animator = f.AddAnimator(c);

        animator.SetTrigger("Jump");
        f.Host.Step();
        // IsName accepts the short state name as well as the name qualified by its layer, as the
        // next line uses it.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Action_Jump"));
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Jump Upper Body.Action_Jump"));
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Jump")));
    }

    [Fact]
    public void Cross_fade_in_fixed_time_blends_the_two_clips_over_the_given_time()
    {
        using var f = new AnimationFixture(frameTime: 0.05f);
        var c = new AnimatorController("Test");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("A", Pose("A", Spine, 0f));
        layer.AddState("B", Pose("B", Spine, 90f));
        var animator = f.AddAnimator(c);
        f.Host.Step();

        // The fade time is in seconds, whatever the length of the destination clip.
        animator.CrossFadeInFixedTime("B", 0.5f);
        // Five frames of 0.05 s are 0.25 s, half of the 0.5 s fade, so the spine stands halfway
        // between 0 and 90 degrees.
        f.Host.Step(5);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(0.5f, animator.GetTransitionProgress(0), 3);
        Assert.Equal(45f, AngleZ(f.Bone(Spine)), Tolerance);

        // Five more frames would land exactly on the end of the fade, where summed float times can
        // fall just short. The sixth takes the total to 0.55 s and clearly past it.
        f.Host.Step(6);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
        Assert.Equal(90f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void State_info_reports_hashes_and_normalised_times_during_and_after_a_transition()
    {
        using var f = new AnimationFixture(frameTime: 0.05f);
        var c = new AnimatorController("Test");
        var layer = c.AddLayer("Base Layer");
        // Made without a loop argument, this pose loops while the sweep below does not; the two
        // IsLooping checks depend on those defaults.
        layer.AddState("Locomotion", Pose("Walk", Spine, 0f, length: 1f));
        layer.AddState("Action_Jump", Sweep("Jump", Spine, 0f, 80f, length: 2f));
        var animator = f.AddAnimator(c);

        animator.Play("Base Layer.Locomotion", 0, 0f);
        // Ten frames bring the 1 s walk to normalised time 0.5 before the fade is requested.
        f.Host.Step(10);
        animator.CrossFadeInFixedTime(Animator.StringToHash("Base Layer.Action_Jump"), 0.4f, 0);
        // Both states keep running during the fade. In 0.2 s the walk goes from 0.5 to 0.7, while
        // the 2 s jump goes from 0 to 0.1.
        f.Host.Step(4);

        Assert.True(animator.IsInTransition(0));
        // During a transition the state being left is still the current one; the destination is
        // reported only as the next state until the fade ends.
        var current = animator.GetCurrentStateInfo(0);
        var next = animator.GetNextStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.Locomotion"), current.FullPathHash);
        Assert.Equal(Animator.StringToHash("Locomotion"), current.ShortNameHash);
        Assert.Equal(0.7f, current.NormalizedTime, 3);
        Assert.True(current.IsLooping);
        Assert.Equal(Animator.StringToHash("Action_Jump"), next.ShortNameHash);
        Assert.Equal(0.1f, next.NormalizedTime, 3);
        Assert.Equal(2f, next.Length, 3);
        Assert.False(next.IsLooping);

        // Nine frames since the request make 0.45 s, past the 0.4 s fade. The jump is now current
        // and keeps the time gathered while fading in: 0.45 / 2 = 0.225.
        f.Host.Step(5);
        Assert.False(animator.IsInTransition(0));
        current = animator.GetCurrentStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.Action_Jump"), current.FullPathHash);
        Assert.Equal(0.225f, current.NormalizedTime, 3);
        // With no transition running there is no next state, and its info reports a path hash of
        // 0.
        Assert.Equal(0, animator.GetNextStateInfo(0).FullPathHash);

        // A clip that does not loop counts on past 1 while it holds its last frame.
        f.Host.RunFor(2.0);
        Assert.Equal(1.225f, animator.GetCurrentStateInfo(0).NormalizedTime, 0.001f);
        Assert.Equal(80f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void Normalised_cross_fade_lasts_a_fraction_of_the_destination_and_starts_at_the_offset()
    {
        using var f = new AnimationFixture(frameTime: 0.05f);
        var c = new AnimatorController("Test");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Locomotion", Pose("Walk", Spine, 0f));
        layer.AddState("Action_Jump", Sweep("Jump", Spine, 0f, 80f, length: 2f));
        var animator = f.AddAnimator(c);
        f.Host.Step();

        // 0.25 of the 2 s jump = 0.5 s, the jump entered at its middle.
        animator.CrossFade("Base Layer.Action_Jump", 0.25f, 0, 0.5f);
        f.Host.Step(5);
        Assert.True(animator.IsInTransition(0));
        // The entry offset plus 0.25 s of a 2 s clip: 0.5 + 0.125 = 0.625.
        Assert.Equal(0.5f + 0.25f / 2f, animator.GetNextStateInfo(0).NormalizedTime, 3);
        // Eleven frames in all are 0.55 s, past the 0.5 s fade. The jump stands at 0.5 + 0.55 / 2
        // = 0.775, and 0.775 of its 80 degree sweep is 62.
        f.Host.Step(6);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0.775f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(62f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void A_cross_fade_that_interrupts_another_starts_from_the_pose_shown()
    {
        using var f = new AnimationFixture(frameTime: 0.05f);
        var c = new AnimatorController("Test");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("A", Pose("A", Spine, 0f));
        layer.AddState("B", Pose("B", Spine, 90f));
        layer.AddState("C", Pose("C", Spine, -90f));
        var animator = f.AddAnimator(c);
        f.Host.Step();

        animator.CrossFadeInFixedTime("B", 1f);
        // Half of the 1 s fade from 0 to 90 has passed, so 45 degrees is the pose on show when the
        // next fade cuts in.
        f.Host.Step(10);
        Assert.Equal(45f, AngleZ(f.Bone(Spine)), Tolerance);

        animator.CrossFadeInFixedTime("C", 1f);
        // Updating by zero seconds applies the new fade at progress 0 without moving time on. Any
        // jump in the pose at the moment of interruption would show here.
        animator.Update(0f);
        Assert.Equal(45f, AngleZ(f.Bone(Spine)), Tolerance);
        Assert.True(animator.GetNextStateInfo(0).IsName("C"));

        // Halfway from the held 45 to -90 is (45 - 90) / 2 = -22.5. If the interrupted fade had
        // kept moving towards 90, its share would have pulled the spine elsewhere.
        f.Host.Step(10);
        Assert.Equal(-22.5f, AngleZ(f.Bone(Spine)), Tolerance);
        // Twenty-one frames since the request are 1.05 s, just beyond the 1 s fade.
        f.Host.Step(11);
        Assert.Equal(-90f, AngleZ(f.Bone(Spine)), Tolerance);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("C"));
    }

    [Fact]
    public void Masked_upper_body_layer_moves_only_the_masked_bones_by_its_weight()
    {
        using var f = new AnimationFixture();
        // Both clips have curves for the spine, head and leg, so which angle a bone ends up with
        // depends on the mask and the layer weight alone.
        var run = new ClipBuilder("Run", 1f, true)
            .Hold(Spine, new Vector3(0, 0, 10)).Hold(Head, new Vector3(0, 0, 10)).Hold(Leg, new Vector3(0, 0, 10)).Build();
        var jump = new ClipBuilder("Jump", 1f, true)
            .Hold(Spine, new Vector3(0, 0, 70)).Hold(Head, new Vector3(0, 0, 70)).Hold(Leg, new Vector3(0, 0, 70)).Build();
        var c = new AnimatorController("Test");
        c.AddLayer("Base Layer").AddState("Locomotion", run);
        // Including the spine takes in the bones below it, which is how the head follows the upper
        // layer without being named. The arm is then cut out of that branch.
        var upper = c.AddLayer("Jump Upper Body", 1f, new BoneMask().Include(Spine).Exclude(Arm));
        upper.AddState("Action_Jump", jump);
        var animator = f.AddAnimator(c);

        var index = animator.GetLayerIndex("Jump Upper Body");
        Assert.Equal(1, index);
        // An unknown layer name gives -1 rather than throwing, so callers have to check it before
        // using it as an index.
        Assert.Equal(-1, animator.GetLayerIndex("No Such Layer"));
        f.Host.Step();
        Assert.Equal(70f, AngleZ(f.Bone(Spine)), Tolerance);
        Assert.Equal(70f, AngleZ(f.Bone(Head)), Tolerance);
        // The jump clip has a curve for the leg too, but the leg is outside the mask and keeps the
        // base layer's 10 degrees.
        Assert.Equal(10f, AngleZ(f.Bone(Leg)), Tolerance);
        // Neither clip has a curve for the arm, so it keeps its initial rotation.
        Assert.Equal(Quaternion.Identity, f.Bone(Arm).LocalRotation);

        animator.SetLayerWeight(index, 0.5f);
        f.Host.Step();
        // Half weight lands midway between the base and the layer: 10 + 0.5 * (70 - 10) = 40.
        Assert.Equal(40f, AngleZ(f.Bone(Spine)), Tolerance);
        Assert.Equal(10f, AngleZ(f.Bone(Leg)), Tolerance);
    }

    [Fact]
    public void An_empty_state_on_an_override_layer_leaves_the_base_pose()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddTrigger("JumpAnticipation");
        c.AddLayer("Base Layer").AddState("Locomotion", Pose("Run", Spine, 10f));
        var upper = c.AddLayer("Jump Upper Body", 1f, new BoneMask().Include(Spine));
        // The Empty state has no clip and so writes no pose, even on a layer of full weight. It is
        // added first, because the receiver is evaluated before the argument, and is therefore the
        // start state.
        upper.AddState("Empty").AddTransition(upper.AddState("Action_Jump", Pose("Jump", Spine, 70f))).WhenTrigger("JumpAnticipation").Over(0.2f);
        var animator = f.AddAnimator(c);

        f.Host.Step();
        Assert.Equal(10f, AngleZ(f.Bone(Spine)), Tolerance);
        animator.SetTrigger("JumpAnticipation");
        f.Host.Step(3);
        // Fading out of an empty state blends from what the layers below show, not from a rest
        // pose: halfway from 10 to 70 is 40. A fade from zero would give 35.
        Assert.Equal(40f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    /// <summary>
    /// Smoothing happens inside SetFloat, from the time passed to it, so this test calls it
    /// directly and steps no frames.
    /// </summary>
    [Fact]
    public void Damped_float_follows_a_critically_damped_approach()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddFloat("Speed");
        c.AddLayer("Base Layer").AddState("Idle");
        var animator = f.AddAnimator(c);
        var speed = Animator.StringToHash("Speed");
        // These are constants because a static local function cannot capture local variables but
        // may use constants.
        const float damp = 0.1f, dt = 1f / 120f, target = 4f;

        // x(t) = target (1 - (1 + wt) e^(-wt)), w = 2 / damping time.
        static float Expected(float t) => target * (1f - (1f + 2f * t / damp) * MathF.Exp(-2f * t / damp));
        var previous = 0f;
        for (var step = 1; step <= 60; step++)
        {
            animator.SetFloat(speed, target, damp, dt);
            var value = animator.GetFloat(speed);
            // A critically damped approach rises without overshooting, so each value must lie
            // between the last one and the target.
            Assert.True(value >= previous && value <= target, $"step {step}: {value} after {previous}");
            previous = value;
            // Steps 12, 24 and 60 are 0.1, 0.2 and 0.5 s, that is one, two and five damping times.
            if (step is 12 or 24 or 60)
                Assert.Equal(Expected(step * dt), value, 1);
        }
        // Pins the formula itself: after one damping time wt is 2, and 1 - 3e^-2 is about 0.594 of
        // the way to the target.
        Assert.Equal(0.594f * target, Expected(damp), 2);

        // No time passing, no change; no damping time, an immediate set.
        animator.SetFloat(speed, 0f, damp, 0f);
        Assert.Equal(previous, animator.GetFloat(speed));
        animator.SetFloat(speed, 1f, 0f, dt);
        Assert.Equal(1f, animator.GetFloat(speed));
    }

    /// <summary>
    /// The sweep runs from 30 to 90 degrees, so the expected angle is 30 + 60 * time. Idle sits at
    /// -45, outside that range, so a Play that had no effect could not pass.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(0.5f, 60f)]
    [InlineData(1f, 90f)]
    public void Play_then_update_with_zero_time_shows_the_state_at_that_time(float normalizedTime, float degrees)
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", Pose("Idle", Spine, -45f));
        // The clip must not loop: at normalised time 1 a looping clip is back at its start and
        // would not show 90 degrees.
        layer.AddState("Locomotion", Sweep("Walk", Spine, 30f, 90f, length: 1f, loop: false));
        var animator = f.AddAnimator(c);

        animator.Play(Animator.StringToHash("Base Layer.Locomotion"), 0, normalizedTime);
        // Play alone only chooses the state and time. The zero-length update evaluates the pose
        // without adding time, which is why the time can be compared exactly below.
        animator.Update(0f);
        Assert.Equal(degrees, AngleZ(f.Bone(Spine)), Tolerance);
        Assert.Equal(normalizedTime, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Outside the thresholds the nearest end clip plays alone, so -1 gives Idle and 9 gives Run.
    /// Speed 2 lies halfway between 1 and 3, which makes the angle (40 + 80) / 2 = 60 and the
    /// length (1 + 0.5) / 2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0.5f, 20f, 1f)]
    [InlineData(2f, 60f, 0.75f)]
    [InlineData(9f, 80f, 0.5f)]
    public void One_dimensional_blend_mixes_the_clips_around_the_parameter(float speed, float degrees, float length)
    {
        using var f = new AnimationFixture();
        var tree = new BlendTree1D("Speed")
            .Add(0f, Pose("Idle", Spine, 0f, length: 1f))
            .Add(1f, Pose("Walk", Spine, 40f, length: 1f))
            .Add(3f, Pose("Run", Spine, 80f, length: 0.5f));
        var c = new AnimatorController("Test").AddFloat("Speed");
        c.AddLayer("Base Layer").AddState("Locomotion", tree);
        var animator = f.AddAnimator(c);

        animator.SetFloat("Speed", speed);
        f.Host.Step();
        Assert.Equal(degrees, AngleZ(f.Bone(Spine)), Tolerance);
        // The state's length is the weighted mean of the mixed clips, so it changes with the
        // parameter.
        Assert.Equal(length, animator.GetCurrentStateInfo(0).Length, 3);
    }

    [Fact]
    public void Blend_children_play_in_step_at_one_normalised_time()
    {
        using var f = new AnimationFixture(frameTime: 0.05f);
        var tree = new BlendTree1D("Speed")
            .Add(1f, Sweep("Walk", Spine, 0f, 100f, length: 1f, loop: true))
            .Add(3f, Sweep("Run", Spine, 0f, 100f, length: 0.5f, loop: true));
        // Speed starts at 2, halfway between the thresholds 1 and 3, so both clips weigh one half
        // from the first frame.
        var c = new AnimatorController("Test").AddFloat("Speed", 2f);
        c.AddLayer("Base Layer").AddState("Locomotion", tree);
        var animator = f.AddAnimator(c);

        // Mean length 0.75 s: after 0.3 s both children stand at 0.4 of their sweep.
        f.Host.Step(6);
        Assert.Equal(0.4f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        // If each clip ran on its own length, the walk would be at 30 and the run at 60 degrees,
        // and their mean of 45 would miss this.
        Assert.Equal(40f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void Idle_cycle_runs_on_trigger_int_condition_and_exit_time()
    {
        using var f = new AnimationFixture(frameTime: 0.05f);
        var c = new AnimatorController("Player").AddTrigger("Relax").AddInt("RelaxIndex").AddFloat("Speed");
        var layer = c.AddLayer("Base Layer");
        var locomotion = layer.AddState("Locomotion", Pose("Idle", Spine, 0f));
        for (var i = 1; i <= 2; i++)
        {
            var relax = layer.AddState($"Stand_Relax{i}", Pose($"Relax{i}", Spine, 30f * i, length: 1f, loop: false));
            // Both conditions must hold. With RelaxIndex at 2 the first state's transition fails
            // on its number and must leave the trigger for the second one.
            locomotion.AddTransition(relax).WhenTrigger("Relax").WhenEquals("RelaxIndex", i).Over(0.1f);
            relax.AddTransition(locomotion).AfterExitTime(1f).Over(0.1f);
        }
        // Speed is 0 until the end of the test, so this transition stays out of the way of the
        // idle cycle until then.
        layer.AddAnyStateTransition(locomotion).WhenGreater("Speed", 0.05f).Over(0f);
        var animator = f.AddAnimator(c);
        var relax2 = Animator.StringToHash("Base Layer.Stand_Relax2");

        animator.SetInteger("RelaxIndex", 2);
        animator.SetTrigger("Relax");
        f.Host.Step();
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(relax2, animator.GetNextStateInfo(0).FullPathHash);
        // Three frames since the trigger cover the 0.1 s fade. The relax clip has hardly begun, so
        // its exit time cannot yet send it back.
        f.Host.Step(2);
        Assert.Equal(relax2, animator.GetCurrentStateInfo(0).FullPathHash);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime < 1f);
        Assert.Equal(60f, AngleZ(f.Bone(Spine)), Tolerance);

        // This passes the end of the 1 s clip. The return may still be fading or already be done,
        // so either place for Locomotion is accepted.
        f.Host.RunFor(1.0);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Locomotion") || animator.GetNextStateInfo(0).IsName("Locomotion"));

        // Any-state transition, by a float condition, interrupts an idle at once.
        animator.SetTrigger("Relax");
        // Five frames, 0.25 s, leave room for what remains of the return fade and for the new 0.1
        // s fade into the relax state.
        f.Host.Step(5);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Stand_Relax2"));
        animator.SetFloat("Speed", 1f);
        f.Host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base Layer.Locomotion"));
        Assert.Equal(0f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void Frame_system_advances_enabled_animators_by_the_chosen_clock()
    {
        using var f = new AnimationFixture(frameTime: 0.1f);
        var c = new AnimatorController("Test");
        // A clip of 10 s makes each 0.1 s frame worth 0.01 of normalised time, or one degree.
        c.AddLayer("Base Layer").AddState("Walk", Sweep("Walk", Spine, 0f, 100f, length: 10f));
        var animator = f.AddAnimator(c);
        var system = f.Host.Context.Get<AnimatorSystem>();
        Assert.NotNull(system);
        Assert.Equal(1, system.Count);

        f.Host.Step(5);
        Assert.Equal(0.05f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        animator.Enabled = false;
        // A disabled animator is not advanced, and it resumes from the same time when enabled
        // again.
        f.Host.Step(5);
        Assert.Equal(0.05f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        animator.Enabled = true;
        // At time scale 0 the host still runs frames but scaled time stands still, so an animator
        // on the default clock stops.
        Time.TimeScale = 0f;
        f.Host.Step(5);
        Assert.Equal(0.05f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // On the unscaled clock the same five frames count again as 0.5 s, taking the time from
        // 0.05 to 0.1.
        f.Host.Step(5);
        Assert.Equal(0.1f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(10f, AngleZ(f.Bone(Spine)), Tolerance);

        // The count is read after one more frame, by which time the destroyed animator must have
        // left the system.
        f.Root.Destroy();
        f.Host.Step();
        Assert.Equal(0, system.Count);
    }

    /// <summary>
    /// Guards the order within a frame: component updates have to run before the animators are
    /// evaluated, or the pose would lag one frame behind the parameter.
    /// </summary>
    [Fact]
    public void Parameters_set_in_a_per_frame_call_show_in_the_same_frame()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddBool("Grounded");
        var layer = c.AddLayer("Base Layer");
        var ground = layer.AddState("Ground", Pose("Ground", Spine, 0f));
        var air = layer.AddState("Air", Pose("Air", Spine, 50f));
        ground.AddTransition(air).WhenFalse("Grounded").Over(0f);
        var animator = f.AddAnimator(c);
        // Set before the first frame so that the WhenFalse condition cannot already send the layer
        // to Air.
        animator.SetBool("Grounded", true);
        var driver = f.Root.AddComponent<GroundedDriver>();
        f.Host.Step();
        Assert.Equal(0f, AngleZ(f.Bone(Spine)), Tolerance);

        driver.Grounded = false;
        f.Host.Step();
        Assert.Equal(50f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void Clips_never_move_the_animator_object()
    {
        using var f = new AnimationFixture(frameTime: 0.25f);
        var slide = new ClipBuilder("Slide", 1f, false)
            .Move("", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 2)))
            .Rotate(Spine, (0f, Vector3.Zero), (1f, new Vector3(0, 0, 20)))
            .Build();
        var c = new AnimatorController("Test");
        c.AddLayer("Base Layer").AddState("Slide", slide);
        f.AddAnimator(c);
        f.Root.Transform.Position = new Vector3(5, 0, 0);

        // Four frames of 0.25 s reach the end of the clip. The spine at 20 degrees shows that it
        // really played while the root stayed where it was placed.
        f.Host.Step(4);
        Assert.Equal(new Vector3(5, 0, 0), f.Root.Transform.Position);
        Assert.Equal(20f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void Rebind_finds_bones_added_later_and_restores_defaults()
    {
        using var f = new AnimationFixture();
        var tail = new ClipBuilder("Wag", 1f, true).Hold("Hips/Tail", new Vector3(0, 0, 30)).Hold(Spine, new Vector3(0, 0, 15)).Build();
        var c = new AnimatorController("Test").AddInt("Mode", 3);
        c.AddLayer("Base Layer").AddState("Wag", tail);
        var animator = f.AddAnimator(c);
        // The sink has to be listening before the first step to catch the warning about the path
        // with no bone.
        var log = new CapturingLogSink();
        f.Host.Log.AddSink(log);

        f.Host.Step();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Hips/Tail", StringComparison.Ordinal));
        animator.SetInteger("Mode", 7);

        var tailBone = new SceneObject("Tail", f.Bone("Hips")).Transform;
        // Rebinding looks the paths up again, so the new tail is found, and it puts parameters and
        // bones back to their defaults at once. The spine is at 0 before another frame plays the
        // clip.
        animator.Rebind();
        Assert.Equal(3, animator.GetInteger("Mode"));
        Assert.Equal(0f, AngleZ(f.Bone(Spine)), Tolerance);
        f.Host.Step();
        Assert.Equal(30f, AngleZ(tailBone), Tolerance);
        Assert.Equal(15f, AngleZ(f.Bone(Spine)), Tolerance);
    }

    [Fact]
    public void Unknown_names_are_warned_once_and_change_nothing()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Test").AddFloat("Speed");
        c.AddLayer("Base Layer").AddState("Idle", Pose("Idle", Spine, 5f));
        var animator = f.AddAnimator(c);
        var log = new CapturingLogSink();
        f.Host.Log.AddSink(log);

        // Three different mistakes, namely an unknown parameter, a parameter of another type and
        // an unknown state, are each made three times. One warning per mistake gives 3, not 9.
        for (var i = 0; i < 3; i++)
        {
            animator.SetFloat("Missing", 1f);
            animator.SetInteger("Speed", 2);
            animator.Play("Nowhere");
        }
        f.Host.Step();
        Assert.Equal(3, log.OfLevel(LogLevel.Warning).Count());
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void Name_hashes_are_fixed_values()
    {
        // FNV-1a of the UTF-16 code units: the ids content and saved data rely on never change.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        // The qualified path and the short name are separate ids, matching FullPathHash and
        // ShortNameHash in the state info.
        Assert.NotEqual(Animator.StringToHash("Base Layer.Action_Jump"), Animator.StringToHash("Action_Jump"));
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToHash("a"));
    }

    [Fact]
    public void With_poses_not_shown_states_times_and_triggers_run_as_usual_but_no_bone_moves()
    {
        var shown = Run(posesShown: true);
        var unseen = Run(posesShown: false);

        // The comparison is worth most in the middle of a fade, so the run has to end in one.
        Assert.True(shown.InTransition);
        // Overwriting the angle in both copies leaves the record's equality to compare all the
        // other fields, floats included, exactly.
        Assert.Equal(shown with { SpineAngle = 0f }, unseen with { SpineAngle = 0f });
        Assert.NotEqual(0f, shown.SpineAngle, Tolerance);
        // Idle alone would turn the spine to 10 degrees, so an exact 0 means no pose was written
        // to it.
        Assert.Equal(0f, unseen.SpineAngle);

        static Outcome Run(bool posesShown)
        {
            using var f = new AnimationFixture();
            AnimatorSystem.For(f.Host.Context).PosesShown = posesShown;
            var c = new AnimatorController("Test").AddTrigger("Jump");
            var layer = c.AddLayer("Base Layer");
            var idle = layer.AddState("Idle", Pose("Idle", Spine, 10f));
            var jump = layer.AddState("Action_Jump", Sweep("Jump", Spine, 20f, 80f, length: 0.5f));
            idle.AddTransition(jump).WhenTrigger("Jump").Over(0.1f);
            var animator = f.AddAnimator(c);

            f.Host.Step(3);
            animator.SetTrigger("Jump");
            f.Host.Step(4);
            // Fades back while Action_Jump is playing, so that a fade made by a trigger and one
            // made by a call are both covered.
            animator.CrossFadeInFixedTime("Idle", 0.2f);
            f.Host.Step(2);
            var current = animator.GetCurrentStateInfo(0);
            return new Outcome(animator.IsInTransition(0), current.FullPathHash, current.NormalizedTime,
                animator.GetNextStateInfo(0).FullPathHash, animator.GetTransitionProgress(0),
                animator.IsTriggerSet(Animator.StringToHash("Jump")), AngleZ(f.Bone(Spine)));
        }
    }

    /// <summary>
    /// A record, for its value equality: two runs can be compared in one assertion, and a field
    /// added here joins that comparison.
    /// </summary>
    private sealed record Outcome(bool InTransition, int Current, float CurrentTime, int Next, float Progress, bool TriggerSet, float SpineAngle);

    private sealed class GroundedDriver : Component
    {
        public bool Grounded { get; set; } = true;

        /// <summary>
        /// Looks for the animator on the driver's own object, so the two must sit together.
        /// </summary>
        protected override void Update() => GetComponent<Animator>()!.SetBool("Grounded", Grounded);
    }
}
