namespace Island.Engine;

/// <summary>The points in a frame at which the engine systems (<see cref="IFrameSystem"/>) run, in frame order.</summary>
internal enum FramePhase
{
    /// <summary>After input is read, before any component's per-frame call.</summary>
    BeforeUpdate,

    /// <summary>After every per-frame call and the main-thread pump.</summary>
    AfterUpdate,

    /// <summary>After the after-update calls, before destroyed objects are removed.</summary>
    AfterLateUpdate,
}
