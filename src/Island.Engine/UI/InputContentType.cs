namespace Island.Engine.UI;

public enum InputContentType
{
    /// <summary>Any text, shown as typed.</summary>
    Standard,

    /// <summary>Any text, shown as one mask character per character.</summary>
    Password,
}
