using System.Security.Cryptography.X509Certificates;
using Island.Client;
using Island.Content;
using Island.Engine;

namespace Island.App;

/// <summary>Puts the game into an engine (whose host installed the engine systems): content at its addresses, the server to talk to, the start-up scene.</summary>
public static class GameBootstrap
{
    /// <summary>Builds the start-up scene: the entry object with <see cref="GameEntry"/> and the world's scene container.</summary>
    public static GameEntry CreateStartupScene(EngineContext context)
    {
        GameContent.Register(context.Content);
        // The part meshes build on a worker while the player signs in, so entering the world does not stall.
        _ = CharacterTemplate.WarmMeshesInBackground();
        var scene = new SceneObject("Scene");
        var entryObject = new SceneObject("GameEntry");
        var entry = entryObject.AddComponent<GameEntry>();
        entryObject.AddComponent<MusicDirector>();
        entryObject.AddComponent<SignedInPresence>();
        var overlay = context.Scene.Instantiate(DesktopOverlayTemplate.Build()).GetComponent<DesktopOverlay>();
        entryObject.AddComponent<DesktopShortcuts>().overlay = overlay;
        entry.sceneContainer = scene.Transform;
        return entry;
    }

    /// <summary>Points the client of <paramref name="context"/> at a back end, pinning its certificate when one is given.</summary>
    public static ClientNetwork UseServer(EngineContext context, string domain, string? certificatePath) =>
        ClientNetwork.Use(context, domain, certificatePath is null ? null : X509CertificateLoader.LoadCertificateFromFile(certificatePath));
}
