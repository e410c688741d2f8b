/*
 * Fills one ContentRegistry with the game's content, adding the screen templates directly and
 * passing the same registry on to the island, character, editor and world registrars.
 */
using Island.Content.Screens;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>Registers every template and asset of the game at its address.</summary>
public static class GameContent
{
    public static void Register(ContentRegistry registry)
    {
        // Build is handed over as a method, not called, so registering these screens builds none
        // of them here.
        registry.RegisterTemplate(UiRootTemplate.Address, UiRootTemplate.Build);
        registry.RegisterTemplate(LoadingScreenTemplate.Address, LoadingScreenTemplate.Build);
        registry.RegisterTemplate(AuthScreenTemplate.Address, AuthScreenTemplate.Build);
        registry.RegisterTemplate(GameHudTemplate.Address, GameHudTemplate.Build);
        registry.RegisterTemplate(SettingsPanelTemplate.Address, SettingsPanelTemplate.Build);
        IslandContent.Register(registry);
        CharacterContent.Register(registry);
        EditorContent.Register(registry);
        WorldContent.Register(registry);
    }
}
