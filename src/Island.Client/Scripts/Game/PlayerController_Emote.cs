using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client;

public sealed partial class PlayerController
{
    private const float EmoteCrossFadeSeconds = 0.2f;
    private const float EmoteEnterLimitSeconds = 1f;

    private int emoteStateHash;
    private bool emotePlaying;
    private bool emoteStateEntered;
    private float emoteWaited;

    /// <summary>The catalogue id of the emote playing, or null.</summary>
    public string? ActiveEmote { get; private set; }

    /// <summary>
    /// Plays a catalogue animation (id "anim-NAME/NAME") on this character, in place of any idle
    /// animation. Walking, jumping or leaving the ground ends it, as it ends an idle animation; a
    /// clip that does not loop ends by itself. False when the character has no state for it.
    /// </summary>
    public bool PlayEmote(string? animationId)
    {
        var state = EmoteStateName(animationId);
        if (animator is null || !animator.IsAlive() || state is null || animator.Controller?.Layers[0].FindState(state) is null)
            return false;
        idleTime = 0f;
        StopRelax(IsLocalPlayer, interruptAnimator: false);
        animator.ResetTrigger(RelaxParameter);
        animator.CrossFadeInFixedTime(state, EmoteCrossFadeSeconds, 0);
        emoteStateHash = Animator.StringToHash(state);
        emotePlaying = true;
        emoteStateEntered = false;
        emoteWaited = 0f;
        ActiveEmote = animationId;
        return true;
    }

    /// <summary>The animator state of a catalogue id: the clip name after the last '/'.</summary>
    internal static string? EmoteStateName(string? animationId)
    {
        if (string.IsNullOrWhiteSpace(animationId))
            return null;
        var name = animationId[(animationId.LastIndexOf('/') + 1)..];
        return name.Length == 0 ? null : name;
    }

    private void StopEmote(bool interruptAnimator)
    {
        if (!emotePlaying)
            return;
        emotePlaying = false;
        emoteStateEntered = false;
        ActiveEmote = null;
        if (interruptAnimator && animator is not null)
            animator.CrossFade(LocomotionStateName, LocomotionCrossFadeDuration, 0);
    }

    // True while the emote holds the character, so no idle animation starts meanwhile.
    private bool TickEmote(float dt)
    {
        if (!emotePlaying)
            return false;
        idleTime = 0f;
        if (animator!.IsInTransition(0))
        {
            if (animator.GetNextStateInfo(0).ShortNameHash == emoteStateHash)
                return true;
            if (!emoteStateEntered)
                return WaitForEmote(dt);
            StopEmote(interruptAnimator: false);
            return false;
        }
        var current = animator.GetCurrentStateInfo(0);
        if (current.ShortNameHash == emoteStateHash)
        {
            emoteStateEntered = true;
            return true;
        }
        if (!emoteStateEntered)
            return WaitForEmote(dt);
        // The clip has played and the animator has gone back to locomotion by itself.
        StopEmote(interruptAnimator: false);
        return false;
    }

    private bool WaitForEmote(float dt)
    {
        emoteWaited += dt;
        if (emoteWaited < EmoteEnterLimitSeconds)
            return true;
        StopEmote(interruptAnimator: false);
        return false;
    }
}
