/*
 * Builds a small animator controller in code, so that the tests can rely on known clip lengths and
 * fades. Build adds the parameters, the base layer as layer 0 and then the masked upper layer, and
 * Clip makes the one-bone clips for their states. The states exist with or without transitions, so
 * they can be found by name either way.
 */
using System.Numerics;
using Island.Engine.Animation;

namespace Island.Client.Tests.Player;

/// <summary>
/// Animator controllers with the player contract: its parameters, the base layer states
/// Locomotion, Action_Jump and Stand_Relax1..5, and the layer "Jump Upper Body" with Action_Jump.
/// </summary>
internal static class PlayerAnimatorFixture
{
    /// <summary>
    /// The tests' limits of 2 to 2.3 s for one idle animation rest on this length.
    /// </summary>
    public const float RelaxLength = 2f;
    /// <summary>
    /// Shorter than the 0.6 s base jump, so one frame moves the two jump clips by different
    /// fractions.
    /// </summary>
    public const float UpperJumpLength = 0.5f;

    /// <param name="withTransitions">Without transitions triggers stay set, so tests can read them.</param>
    public static AnimatorController Build(bool withTransitions)
    {
        var controller = new AnimatorController("PlayerFixture")
            .AddFloat("Speed")
            .AddBool("Grounded", true)
            .AddTrigger("Jump")
            .AddTrigger("JumpAnticipation")
            .AddTrigger("Relax")
            .AddInt("RelaxIndex");

        var baseLayer = controller.AddLayer("Base Layer");
        var locomotion = baseLayer.AddState("Locomotion", Clip("Locomotion", 1f, true, 0f));
        baseLayer.DefaultState = locomotion;
        var jump = baseLayer.AddState("Action_Jump", Clip("Jump", 0.6f, false, 20f));
        for (var i = 1; i <= 5; i++)
        {
            var relax = baseLayer.AddState("Stand_Relax" + i, Clip("Relax" + i, RelaxLength, false, 5f * i));
            if (withTransitions)
            {
                // Needs the trigger and the matching index together: Relax with RelaxIndex 3 leads
                // to Stand_Relax3.
                locomotion.AddTransition(relax).WhenTrigger("Relax").WhenEquals("RelaxIndex", i).Over(0.1f);
                relax.AddTransition(locomotion).AfterExitTime(1f).Over(0.2f);
            }
        }

        var upper = controller.AddLayer("Jump Upper Body", 1f, new BoneMask().Include("Hips"));
        var empty = upper.AddState("Empty");
        upper.DefaultState = empty;
        var upperJump = upper.AddState("Action_Jump", Clip("UpperJump", UpperJumpLength, false, 30f));
        if (withTransitions)
        {
            locomotion.AddTransition(jump).WhenTrigger("Jump").Over(0.05f);
            jump.AddTransition(locomotion).AfterExitTime(1f).Over(0.1f);
            empty.AddTransition(upperJump).WhenTrigger("JumpAnticipation").Over(0f);
            upperJump.AddTransition(empty).AfterExitTime(1f).Over(0.1f);
        }
        return controller;
    }

    /// <summary>
    /// Turns Hips about x from 0 to the given angle over the clip's length.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, float degrees) =>
        new ClipBuilder(name, length, loop).Rotate("Hips", (0f, Vector3.Zero), (length, new Vector3(degrees, 0f, 0f))).Build();
}
