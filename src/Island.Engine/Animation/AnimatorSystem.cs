namespace Island.Engine.Animation;

/// <summary>
/// Advances every enabled, active <see cref="Animator"/> of one engine once per frame, after all
/// per-frame component calls and the main-thread pump and before the after-update calls, so
/// parameters set in a component's per-frame call show in the same frame and after-update code
/// (cameras, name plates) sees the animated bones. One of the engine systems
/// (<see cref="EngineSystems.Install"/>). Main thread; allocation-free per frame.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> animators = new();
    private readonly TimeState time;
    private readonly Logger log;

    internal AnimatorSystem(EngineContext context)
    {
        time = context.Time;
        log = context.Log;
    }

    /// <summary>
    /// False for an engine whose characters nobody ever sees (a headless bot): animators still run
    /// their states, times, transitions and parameters, but sample no clips and leave the bones as
    /// they are. True by default.
    /// </summary>
    public bool PosesShown { get; set; } = true;

    /// <summary>Animators registered (awoken and not yet destroyed), enabled or not.</summary>
    public int Count => animators.Count;

    /// <summary>The system of <paramref name="context"/>.</summary>
    public static AnimatorSystem For(EngineContext context) => context.Get<AnimatorSystem>();

    void IFrameSystem.AfterUpdate()
    {
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        for (var i = 0; i < animators.Count; i++)
        {
            var animator = animators[i];
            if (!animator.IsActiveAndEnabled)
                continue;
            try
            {
                animator.Update(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                log.Exception(e, animator);
            }
        }
    }

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
            animators.Add(animator);
    }

    internal void Remove(Animator animator) => animators.Remove(animator);
}
