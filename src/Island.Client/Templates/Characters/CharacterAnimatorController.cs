/*
 * Builds a two-layer state machine from the clips in CharacterData and hands out one shared
 * instance. The base layer rests in locomotion; triggers lead from there to the jump and relax
 * states, which return by themselves. Catalogue states have no incoming transition, so code has to
 * start them by name. The second layer plays the jump clip on the upper body over whatever the
 * base layer is doing.
 */
using Island.Content.Characters;
using Island.Engine.Animation;

namespace Island.Client;

/// <summary>
/// The character's animator controller: locomotion blended on "Speed", the whole-body and the
/// upper-body jump, five relax states and one state per catalogue clip, named like the clip.
/// Built once per process; every character shares it.
/// </summary>
internal static class CharacterAnimatorController
{
    public const string BaseLayerName = "Base Layer";
    public const string UpperBodyLayerName = "Jump Upper Body";
    public const string LocomotionState = "Locomotion";
    public const string JumpState = "Action_Jump";
    public const int RelaxCount = 5;

    /// <summary>The clips the controller's own states play, besides the catalogue's.</summary>
    public const string IdleClip = "Locomotion_Idle", WalkClip = "Locomotion_Walk", RunClip = "Locomotion_Run", JumpClip = "Action_Jump";

    /// <summary>The clips of the relax states Stand_Relax1 … Stand_Relax5.</summary>
    public static readonly string[] RelaxClips = ["stand-idle2", "stand-idle3", "stand-idle4", "stand-idle5", "stand-idle6"];

    /// <summary>
    /// Built on first access. If Build throws, Lazy keeps the exception and rethrows it on every
    /// later access, so bad content is not retried.
    /// </summary>
    private static readonly Lazy<AnimatorController> SharedController = new(Build);

    public static AnimatorController Shared => SharedController.Value;

    private static AnimatorController Build()
    {
        var data = CharacterData.Shared;
        // Stops the build with an error naming the clip file and the clip, instead of leaving a
        // state without its animation.
        AnimationClip Clip(string name) => data.Clips.Contains(name) ? data.Clips.Get(name)
            : throw new ContentFileException(CharacterClipFile.FileName, $"clip '{name}'", "missing; the character's animator plays it");
        var c = new AnimatorController("Character");
        c.AddFloat("Speed").AddBool("Grounded", true).AddTrigger("Jump").AddTrigger("JumpAnticipation").AddTrigger("Relax").AddInt("RelaxIndex");

        var layer = c.AddLayer(BaseLayerName);
        // The numbers are Speed values: at 4 the pose is halfway between walk and run.
        var blend = new BlendTree1D("Speed", LocomotionState)
            .Add(0f, Clip(IdleClip))
            .Add(2f, Clip(WalkClip))
            .Add(6f, Clip(RunClip));
        var locomotion = layer.AddState(LocomotionState, blend);
        layer.DefaultState = locomotion;
        var jump = layer.AddState(JumpState, Clip(JumpClip));
        locomotion.AddTransition(jump).WhenTrigger("Jump").Over(0.06f);
        // Two ways back: a grounded character leaves at 78 % of the clip, while one still in the
        // air plays it to the end and then leaves regardless of Grounded.
        jump.AddTransition(locomotion).WhenTrue("Grounded").AfterExitTime(0.78f).Over(0.18f);
        jump.AddTransition(locomotion).AfterExitTime(1f).Over(0.2f);

        for (var i = 1; i <= RelaxCount; i++)
        {
            // States count from 1 but the array from 0: RelaxIndex 3 enters Stand_Relax3, which
            // plays "stand-idle4". An index outside 1 to 5 matches no transition.
            var relax = layer.AddState("Stand_Relax" + i, Clip(RelaxClips[i - 1]));
            locomotion.AddTransition(relax).WhenTrigger("Relax").WhenEquals("RelaxIndex", i).Over(0.3f);
            relax.AddTransition(jump).WhenTrigger("Jump").Over(0.06f);
            // No exit time here, so moving off interrupts the relax clip; the next transition
            // handles a character that stays still.
            relax.AddTransition(locomotion).WhenGreater("Speed", 0.05f).Over(0.15f);
            relax.AddTransition(locomotion).AfterExitTime(0.95f).Over(0.25f);
        }

        // One state per playable clip: looping ones keep going, the others return to locomotion.
        foreach (var name in data.CatalogueClips)
        {
            // Compares with the states added so far, so a clip called "Action_Jump" is refused,
            // whereas "stand-idle2" passes because its relax state is named Stand_Relax1. Names
            // must stay unique because they identify the state to play.
            if (layer.States.Any(s => s.Name == name))
                throw new ContentFileException(CharacterCatalogueFile.FileName, $"animation '{data.Catalogue.Animations.First(a => a.Address == CharacterContent.ClipAddress(name)).Id}'",
                    $"clip '{name}' has the name of one of the animator's own states");
            var clip = Clip(name);
            var state = layer.AddState(name, clip);
            // A looping clip gets no way back to locomotion, so it runs until a jump or until code
            // plays another state.
            if (!clip.IsLooping)
                state.AddTransition(locomotion).AfterExitTime(0.97f).Over(0.25f);
            state.AddTransition(jump).WhenTrigger("Jump").Over(0.06f);
        }

        var upper = c.AddLayer(UpperBodyLayerName, 1f, new BoneMask().Include(CharacterRig.Spine));
        // Has no clip, so this layer adds no motion of its own until JumpAnticipation fires.
        var empty = upper.AddState("Empty");
        upper.DefaultState = empty;
        var upperJump = upper.AddState(JumpState, Clip(JumpClip));
        empty.AddTransition(upperJump).WhenTrigger("JumpAnticipation").Over(0.05f);
        upperJump.AddTransition(empty).AfterExitTime(0.9f).Over(0.2f);
        return c;
    }
}
