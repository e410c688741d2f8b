namespace Island.Content;

/// <summary>
/// Where the game's own shaders ship: the ground, foliage, ponds, sea, sky and characters, beside the
/// engine's defaults. A window adds this folder to its shader search (WindowOptions.ShaderFolders), so a
/// shader here wins over one of the same name among the engine's.
/// </summary>
public static class ContentShaders
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Shaders");
}
