using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client;

/// <summary>
/// The root of a character: finds its part groups (and its animator) and dresses it by type and
/// index. Inert until <see cref="Init"/> runs. Main thread only.
/// </summary>
public sealed class CharacterBase : Component
{
    [ThreadStatic] private static CharacterBase? instance;

    private readonly List<Parts> partsList = new();

    /// <summary>The most recently created character of this thread's engine.</summary>
    public static CharacterBase? Instance => instance;

    /// <summary>The groups <see cref="Init"/> found, in hierarchy order; empty until then.</summary>
    internal IReadOnlyList<Parts> PartsList => partsList;

    /// <summary>The first active animator of the hierarchy (the root's own first), found by <see cref="Init"/>.</summary>
    internal Animator? Animator { get; private set; }

    protected override void Awake() => instance = this;

    /// <summary>Rebuilds the group list and the animator from what is active in the hierarchy right now.</summary>
    public void Init()
    {
        partsList.Clear();
        if (SceneObject.ActiveInHierarchy)
            SceneObject.GetComponentsInChildren(partsList, includeInactive: false);
        Animator = GetComponentInChildren<Animator>(includeInactive: false);
    }

    /// <summary>Shows item <paramref name="idx"/> on every known group of <paramref name="partsType"/>, without clamping.</summary>
    public void SetItem(PartsType partsType, int idx)
    {
        foreach (var group in partsList)
        {
            if (group.IsAlive() && group.PartsType == partsType)
                group.SetParts(idx);
        }
    }

    /// <summary>Enables the animator and cross-fades, over 0.25 s, to the state named like <paramref name="clip"/>.</summary>
    public void PlayAnimation(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var animator = Animator;
        if (!animator.IsAlive())
            return;
        animator!.Enabled = true;
        animator.CrossFadeInFixedTime(clip.Name, 0.25f);
    }

    public bool ApplyRandomPose(HumanoidPoseLibrary? poseLibrary, out string? poseName) =>
        ApplyRandomPose(poseLibrary, out poseName, out _);

    /// <summary>
    /// Holds a random stored pose: the animator is switched off on success so it does not
    /// overwrite the bones, and keeps its previous state on failure.
    /// </summary>
    public bool ApplyRandomPose(HumanoidPoseLibrary? poseLibrary, out string? poseName, out string? error)
    {
        poseName = null;
        error = null;
        var animator = Animator;
        if (!animator.IsAlive())
        {
            error = "CharacterBase has not found an Animator. Ensure Init() has run.";
            return false;
        }
        if (poseLibrary is null)
        {
            error = "A HumanoidPoseLibrary reference is required.";
            return false;
        }

        var wasEnabled = animator!.Enabled;
        animator.Enabled = false;
        try
        {
            if (poseLibrary.TryApplyRandom(animator, out poseName, out error))
                return true;
        }
        catch
        {
            animator.Enabled = wasEnabled;
            throw;
        }
        animator.Enabled = wasEnabled;
        return false;
    }
}
