namespace Island.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it clears again when it fires.</summary>
    Trigger,
}
