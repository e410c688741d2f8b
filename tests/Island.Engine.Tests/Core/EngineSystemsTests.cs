/*
 * Checks how an engine context is filled: which frame systems and services a host sets up, and how
 * lookups behave when a service is missing or added twice.
 */
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Physics;
using Island.Engine.UI;

namespace Island.Engine.Tests.Core;

public sealed class EngineSystemsTests
{
    private sealed class Probe;

    [Fact]
    public void A_host_sets_up_every_engine_system_once_with_ui_events_first_and_sound_last()
    {
        var context = new EngineContext();
        // Installing before the host takes over the same context must not make the host install
        // again; the exact list below would show duplicates.
        EngineSystems.Install(context);
        using var host = new EngineHost(context: context);

        Assert.Equal([typeof(UIEventSystem), typeof(AnimatorSystem), typeof(AudioSystem)], context.Systems.Select(s => s.GetType()));
        Assert.Same(UIContext.Of(context), context.Get<UIContext>());
        Assert.Same(PhysicsWorld.Of(context), PhysicsWorld.Current);
        Assert.Same(UIEventSystem.Of(context), UIEventSystem.Current);
    }

    [Fact]
    public void A_missing_service_and_a_second_one_of_a_type_are_refused_by_name()
    {
        // Without Install or a host the context is empty, so even the engine's own physics world
        // is refused. TryGet is the way to ask without an exception.
        var context = new EngineContext();

        var missing = Assert.Throws<InvalidOperationException>(() => context.Get<Probe>());
        Assert.Contains("has no Probe", missing.Message);
        Assert.Throws<InvalidOperationException>(() => PhysicsWorld.Of(context));
        Assert.False(context.TryGet<Probe>(out _));

        var probe = new Probe();
        context.Add(probe);
        Assert.Same(probe, context.Get<Probe>());
        Assert.Contains("already has a Probe", Assert.Throws<InvalidOperationException>(() => context.Add(new Probe())).Message);
    }
}
