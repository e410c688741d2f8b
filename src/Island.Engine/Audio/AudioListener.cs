namespace Island.Engine.Audio;

/// <summary>The ears of the scene: 3-D sounds are heard from this object's place and facing. The last enabled one wins.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.For(EngineContext.Current).SetListener(this, true);

    protected override void OnDisable() => AudioSystem.For(EngineContext.Current).SetListener(this, false);
}
