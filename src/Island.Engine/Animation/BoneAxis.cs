namespace Island.Engine.Animation;

/// <summary>An axis of a bone's rest frame.</summary>
public enum BoneAxis
{
    X,
    Y,
    Z,
}
