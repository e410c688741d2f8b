namespace Island.Engine.Physics;

/// <summary>Where a <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>A wall, or a slope too steep to walk, blocked the capsule's side.</summary>
    Sides = 1,

    /// <summary>Something above the capsule (a ceiling) was touched.</summary>
    Above = 2,

    /// <summary>The capsule stands on, or landed on, something below it.</summary>
    Below = 4,
}
