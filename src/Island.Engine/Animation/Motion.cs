namespace Island.Engine.Animation;

/// <summary>
/// What an animator state plays: a single <see cref="AnimationClip"/> or a <see cref="BlendTree1D"/>
/// of clips. Motions are assets: immutable once built (clips) or authored before the controller is
/// bound (blend trees), and shared by every animator that plays them.
/// </summary>
public abstract class Motion
{
    private protected Motion()
    {
    }

    /// <summary>The motion's name; a character's animator has one state named like each playable clip.</summary>
    public abstract string Name { get; }
}
