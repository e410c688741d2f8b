/*
 * Drives the character's animator from the movement results, runs the idle animations and places
 * the name plate. Tick calls TickAnimator after the movement step; it consumes the two jump flags,
 * then either ends idle and emote or lets the emote, and failing that the idle, advance. A local
 * character starts idles by timer and reports them through RelaxChanged, while a remote one gets
 * them through SetNetworkRelax. Until InitAnimator has found an animator with a controller,
 * TickAnimator does nothing.
 */
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.UI;

namespace Island.Client;

public sealed partial class PlayerController
{
    public const float WalkSpeedThreshold = 0.05f;
    /// <summary>
    /// Must equal the number of real entries in RelaxStateNames, because a clamped network index is
    /// used directly as an array index.
    /// </summary>
    public const int RelaxAnimationCount = 5;
    public const string UpperBodyJumpLayerName = "Jump Upper Body";

    public static readonly int SpeedParameter = Animator.StringToHash("Speed");
    public static readonly int GroundedParameter = Animator.StringToHash("Grounded");
    public static readonly int JumpParameter = Animator.StringToHash("Jump");
    public static readonly int JumpAnticipationParameter = Animator.StringToHash("JumpAnticipation");
    public static readonly int RelaxParameter = Animator.StringToHash("Relax");
    public static readonly int RelaxIndexParameter = Animator.StringToHash("RelaxIndex");
    public static readonly int LocomotionStateName = Animator.StringToHash("Base Layer.Locomotion");
    public static readonly int JumpStateName = Animator.StringToHash("Base Layer.Action_Jump");
    /// <summary>
    /// Hashed without the layer name because it is compared with ShortNameHash; the "Base Layer."
    /// idle hashes are compared with FullPathHash.
    /// </summary>
    public static readonly int UpperBodyJumpStateName = Animator.StringToHash("Action_Jump");

    // Entry 0 stands for "no idle animation" and is never read.
    private static readonly int[] RelaxStateNames =
    [
        0,
        Animator.StringToHash("Base Layer.Stand_Relax1"),
        Animator.StringToHash("Base Layer.Stand_Relax2"),
        Animator.StringToHash("Base Layer.Stand_Relax3"),
        Animator.StringToHash("Base Layer.Stand_Relax4"),
        Animator.StringToHash("Base Layer.Stand_Relax5"),
    ];

    private const float SpeedDampTime = 0.1f;
    private const float JumpCrossFadeDuration = 0.05f;
    private const float LocomotionCrossFadeDuration = 0.1f;

    /// <summary>Seconds of standing still before a local character starts an idle animation.</summary>
    public float relaxDelay = 8f;

    /// <summary>Raised with the idle index (1 to 5) when a local idle animation starts, and with 0 when it stops.</summary>
    public event Action<int>? RelaxChanged;

    private Animator? animator;
    private float idleTime;
    private int lastRelaxIndex;
    private int activeRelaxIndex;
    /// <summary>
    /// Last index reported for a remote character. It survives the end of the idle, so repeated
    /// reports of 3 start idle 3 once; another index must arrive before 3 can start again.
    /// </summary>
    private int networkRelaxIndex;
    private bool relaxPlaying;
    /// <summary>
    /// Tells "not yet reached" from "already left" when the animator is in some state other than
    /// the idle's.
    /// </summary>
    private bool relaxStateEntered;
    private int upperBodyJumpLayer = -1;

    /// <summary>The idle index the server reports for a remote character (negative or 0: none); ignored for the local one.</summary>
    public void SetNetworkRelax(int relaxIndex)
    {
        if (IsLocalPlayer)
            return;
        if (relaxIndex < 0)
        {
            if (networkRelaxIndex == 0)
                return;
            networkRelaxIndex = 0;
            StopRelax(notifyServer: false, interruptAnimator: true);
            return;
        }
        // Anything above the last idle is clamped, so 9 plays idle 5.
        var index = Math.Min(relaxIndex, RelaxAnimationCount);
        if (index == networkRelaxIndex)
            return;
        networkRelaxIndex = index;
        if (index != 0)
            StartRelax(index, notifyServer: false);
        else
            StopRelax(notifyServer: false, interruptAnimator: true);
    }

    private void InitAnimator()
    {
        animator = body.IsAlive() ? body!.GetComponentInChildren<Animator>(includeInactive: true) : null;
        // An animator with nothing to play cannot take parameters; the character stays unanimated.
        if (animator is not null && animator.Controller is null)
            animator = null;
        upperBodyJumpLayer = -1;
        if (animator is null)
            return;
        // Clips never move the animator's object, so there is no root motion to switch off.
        animator.SetFloat(SpeedParameter, 0f);
        animator.SetBool(GroundedParameter, true);
        upperBodyJumpLayer = animator.GetLayerIndex(UpperBodyJumpLayerName);
        animator.Play(LocomotionStateName, 0, 0f);
        animator.Update(0f);
    }

    private void TickAnimator(float moveSpeed, float dt)
    {
        if (animator is null || !animator.IsAlive() || !IsActiveAndEnabled)
            return;

        animator.SetFloat(SpeedParameter, moveSpeed, SpeedDampTime, dt);
        // During the take-off delay the capsule still stands on the ground, but the animator is
        // already told it does not.
        animator.SetBool(GroundedParameter, IsGrounded && !IsJumpAnticipating);

        if (JumpAnticipationStartedThisFrame)
        {
            idleTime = 0f;
            StopRelax(IsLocalPlayer, interruptAnimator: true);
            // A standing jump plays in full from here. A moving one gets only the anticipation
            // trigger now and its base-layer jump at take-off.
            animator.SetTrigger(IsMovingJump ? JumpAnticipationParameter : JumpParameter);
            JumpAnticipationStartedThisFrame = false;
        }

        if (JumpStartedThisFrame)
        {
            if (!IsLocalPlayer)
            {
                // Network states carry only the jump counter, never an anticipation, so both
                // triggers are set together.
                animator.SetTrigger(JumpAnticipationParameter);
                animator.SetTrigger(JumpParameter);
            }
            else if (IsMovingJump)
            {
                // Without the upper-body layer there is no progress to match, so the plain jump
                // trigger is used.
                if (upperBodyJumpLayer == -1)
                    animator.SetTrigger(JumpParameter);
                else
                    animator.CrossFade(JumpStateName, JumpCrossFadeDuration, 0, UpperBodyJumpOffset());
            }
            JumpStartedThisFrame = false;
        }

        // Tests the undamped speed, so an idle or emote ends on the first moving frame. The stop
        // calls return at once when nothing plays.
        if (IsJumpAnticipating || moveSpeed > WalkSpeedThreshold || !IsGrounded)
        {
            idleTime = 0f;
            StopRelax(IsLocalPlayer, interruptAnimator: true);
            StopEmote(interruptAnimator: true);
        }
        else if (!TickEmote(dt))
        {
            TickRelax(dt);
        }
    }

    // Where the upper-body jump begun at the anticipation has got, so the whole body takes off in step.
    private float UpperBodyJumpOffset()
    {
        // During a transition the jump is the state being entered, so the next state is read
        // instead of the current one.
        var state = animator!.IsInTransition(upperBodyJumpLayer)
            ? animator.GetNextStateInfo(upperBodyJumpLayer)
            : animator.GetCurrentStateInfo(upperBodyJumpLayer);
        if (state.ShortNameHash != UpperBodyJumpStateName)
            return 0f;
        var time = state.NormalizedTime;
        // Keeps only the fraction of the current pass: 1.25 becomes 0.25.
        return Math.Clamp(time - MathF.Floor(time), 0f, 1f);
    }

    private void TickRelax(float dt)
    {
        if (relaxPlaying)
        {
            // Mid-transition the current state may still be the old one, which would look like the
            // idle having ended.
            if (animator!.IsInTransition(0))
                return;
            var state = animator.GetCurrentStateInfo(0);
            if (state.FullPathHash == RelaxStateNames[activeRelaxIndex])
            {
                relaxStateEntered = true;
                if (state.NormalizedTime < 1f)
                    return;
            }
            else if (!relaxStateEntered)
            {
                // The trigger has not taken effect yet; keep waiting.
                return;
            }
            // The clip has finished or the animator has left it, so only the bookkeeping is
            // cleared, with no cross-fade.
            StopRelax(IsLocalPlayer, interruptAnimator: false);
            return;
        }

        if (!IsLocalPlayer)
            return;
        idleTime += dt;
        if (idleTime < relaxDelay)
            return;
        int index;
        // Redraws until the idle differs from the previous one. The first draw always passes,
        // since lastRelaxIndex starts at 0; with a single idle this loop would never end.
        do
            index = SharedRandom.Range(1, RelaxAnimationCount + 1);
        while (index == lastRelaxIndex);
        lastRelaxIndex = index;
        StartRelax(index, notifyServer: true);
    }

    private void StartRelax(int relaxIndex, bool notifyServer)
    {
        activeRelaxIndex = relaxIndex;
        relaxPlaying = true;
        relaxStateEntered = false;
        idleTime = 0f;
        if (animator is not null)
        {
            animator.SetInteger(RelaxIndexParameter, relaxIndex);
            animator.SetTrigger(RelaxParameter);
        }
        if (notifyServer)
            RelaxChanged?.Invoke(relaxIndex);
    }

    private void StopRelax(bool notifyServer, bool interruptAnimator)
    {
        // Makes repeated calls harmless: RelaxChanged reports 0 only for an idle that was playing.
        if (!relaxPlaying)
            return;
        relaxPlaying = false;
        relaxStateEntered = false;
        activeRelaxIndex = 0;
        if (animator is not null)
        {
            // A trigger not yet consumed would otherwise start the idle after it was cancelled.
            animator.ResetTrigger(RelaxParameter);
            if (interruptAnimator)
                animator.CrossFade(LocomotionStateName, LocomotionCrossFadeDuration, 0);
        }
        if (notifyServer)
            RelaxChanged?.Invoke(0);
    }

    // Name plates turn to the camera after the camera has followed its target.
    protected override void LateUpdate()
    {
        if (!nameCanvasTransform.IsAlive() || !UIContext.Current.LayOutWorldCanvases)
            return;
        var camera = nameplateCamera.IsAlive() ? nameplateCamera : CameraController.Instance?.ControlledCamera;
        if (!camera.IsAlive())
            return;
        var anchor = head.IsAlive() ? head!.Position : Transform.Position;
        // Copies the camera's rotation instead of aiming at its position, so plates stay parallel
        // to the view; the offset is in world axes and ignores head tilt.
        nameCanvasTransform!.SetPositionAndRotation(anchor + offset2Head, camera!.Transform.Rotation);
    }
}
