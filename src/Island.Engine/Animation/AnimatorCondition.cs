namespace Island.Engine.Animation;

/// <summary>One test of a transition: a parameter (by name), a mode and a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold)
{
    public int ParameterHash => Animator.StringToHash(Parameter);
}
