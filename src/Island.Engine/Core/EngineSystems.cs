using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Physics;
using Island.Engine.UI;

namespace Island.Engine;

/// <summary>
/// Sets up the engine systems of one engine, all in one place and always in the same order.
/// <see cref="EngineHost"/> runs it for the context it is given, so the app, the previews, the bots,
/// the bench tools and the tests get the same engine; a context used without a host (a settings
/// test) calls it itself.
/// </summary>
public static class EngineSystems
{
    /// <summary>
    /// Registers, in this order:
    /// <list type="number">
    /// <item><see cref="UIContext"/>: canvases, layout and hit tests; everything below that touches the UI reads it;</item>
    /// <item><see cref="UIEventSystem"/>: lays out the canvases and delivers pointer and key events before any
    /// component's update, so it is the first system of the frame;</item>
    /// <item><see cref="PhysicsWorld"/>: colliders join it as they are enabled; no per-frame work of its own;</item>
    /// <item><see cref="AnimatorSystem"/>: poses the animators after the updates and the main-thread pump;</item>
    /// <item><see cref="AudioSystem"/>: mixes after the late updates, once animators and the camera have moved
    /// the sources and the listener, so it is the last.</item>
    /// </list>
    /// Systems run in registration order within a phase, and systems added later run after these.
    /// A second call on the same context does nothing.
    /// </summary>
    public static void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.EngineSystemsInstalled)
            return;
        context.EngineSystemsInstalled = true;
        var ui = new UIContext();
        context.Add(ui);
        context.Add(new UIEventSystem(context, ui));
        context.Add(new PhysicsWorld(context));
        context.Add(new AnimatorSystem(context));
        context.Add(new AudioSystem(context));
    }
}
