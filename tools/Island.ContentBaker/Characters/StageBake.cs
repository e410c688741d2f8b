/*
 * Builds the preview stage in memory as three root nodes, each a single disc mesh; Bake fills the
 * writer and returns it, and saving is left to the caller.
 */
using Island.Client;
using Island.Content.Characters;
using Island.ContentBaker.Meshes;
using Island.Engine;

namespace Island.ContentBaker.Characters;

/// <summary>Writes Assets/Characters/stage.glb: the editor's platform, its ring and the studio floor.</summary>
internal static class StageBake
{
    public static GlbWriter Bake()
    {
        var writer = new GlbWriter("Stage", "Stage");
        writer.Root("PreviewPlatform", StageMeshes.Disc(0.62f, 0.06f, 64, Color.FromHex("#FFFDF7"), Color.FromHex("#F1E4C8"), "PreviewPlatform"));
        writer.Root("PreviewRing", StageMeshes.Disc(0.74f, 0.03f, 64, Color.FromHex("#F7C873"), Color.FromHex("#EDB65E"), "PreviewRing"));
        // The second colour comes from PreviewStageTemplate.Background, not a local literal.
        writer.Root("StudioFloor", StageMeshes.Disc(20f, 0f, 96, Color.FromHex("#D3E6CB"), PreviewStageTemplate.Background, "StudioFloor"));
        return writer;
    }
}
