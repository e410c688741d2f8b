/*
 * Holds the colours shared by the screen templates and the painted pictures, parsed once from hex
 * text when the class is initialised. GameHudTemplate keeps its own colours for the stick, jump
 * and top buttons, so a change here does not reach those.
 */
using Island.Engine;

namespace Island.Content.Screens;

/// <summary>The colours of the game's screens: calm blues and sand, one primary colour for the main action.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#1F2A37");
    public static readonly Color MutedInk = Color.FromHex("#6B7785");
    public static readonly Color Hint = Color.FromHex("#A0AAB8");
    /// <summary>
    /// Eight digits end in the alpha: F2 is 242/255, about 0.95, so cards let a little of the
    /// background through.
    /// </summary>
    public static readonly Color Card = Color.FromHex("#FFFFFFF2");
    public static readonly Color CardOutline = Color.FromHex("#DCE3ED");
    public static readonly Color Field = Color.FromHex("#FFFFFF");
    public static readonly Color FieldOutline = Color.FromHex("#C9D3E0");
    public static readonly Color FieldFocus = Color.FromHex("#EEF5FF");
    public static readonly Color Primary = Color.FromHex("#2F86C9");
    public static readonly Color PrimaryHover = Color.FromHex("#4A9BDA");
    public static readonly Color PrimaryPressed = Color.FromHex("#226BA6");
    public static readonly Color Disabled = Color.FromHex("#B7C3D3");
    public static readonly Color SecondaryHover = Color.FromHex("#EAF3FB");
    public static readonly Color SecondaryPressed = Color.FromHex("#D3E6F6");
    public static readonly Color Error = Color.FromHex("#D2553F");
    public static readonly Color Success = Color.FromHex("#2E9E5B");
    /// <summary>
    /// From here to Grass, the colours paint IconPainter's island backdrop.
    /// </summary>
    public static readonly Color SkyTop = Color.FromHex("#7CC4E8");
    public static readonly Color SkyBottom = Color.FromHex("#FCEBD0");
    public static readonly Color Sea = Color.FromHex("#3FB4C4");
    public static readonly Color Sand = Color.FromHex("#F4DDA6");
    public static readonly Color Grass = Color.FromHex("#7CC46A");
    /// <summary>
    /// Alpha 99 is 153/255 = 0.6. It darkens the screen behind the loading and connection cards.
    /// </summary>
    public static readonly Color Dim = Color.FromHex("#0E1B2A99");
}
