namespace Island.Engine.Animation;

/// <summary>Which clock advances an animator each frame.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: pauses with a time scale of 0.</summary>
    Normal,

    /// <summary>Unscaled time: keeps playing whatever the time scale (menus, previews).</summary>
    UnscaledTime,
}
