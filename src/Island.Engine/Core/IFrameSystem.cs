namespace Island.Engine;

/// <summary>
/// An engine service with work of its own in the frame (the UI event system, animators).
/// Each method runs on the main thread once per frame at the point its name gives.
/// </summary>
public interface IFrameSystem
{
    /// <summary>After input is read, before any component's per-frame call.</summary>
    void BeforeUpdate() { }

    /// <summary>After every per-frame call and the main-thread pump, before the after-update calls.</summary>
    void AfterUpdate() { }

    /// <summary>After the after-update calls, before destroyed objects are removed.</summary>
    void AfterLateUpdate() { }
}
