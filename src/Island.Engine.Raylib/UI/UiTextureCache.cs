/*
 * Maps engine pictures to GPU textures for drawing. Get uploads or refreshes a picture and stamps
 * it with the current frame; EndFrame, called once per frame, advances that count and sweeps out
 * old entries. The cache owns the GPU textures, so callers must not unload them or keep a handle
 * across frames.
 */
using Island.Engine.Rendering;
using Raylib_cs;

namespace Island.Engine.Raylib.UI;

/// <summary>
/// GPU copies of UI pictures: uploaded once per <see cref="Rendering.Texture"/>, again only when its
/// <see cref="Rendering.Texture.Version"/> changes; pictures not drawn for a while are unloaded.
/// GL thread only.
/// </summary>
public sealed class UiTextureCache : IDisposable
{
    private const long UnusedFrames = 600;

    /// <summary>
    /// Keyed by object identity: two pictures with equal content get separate entries.
    /// </summary>
    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> stale = new();
    private long frame;

    /// <summary>Number of uploads so far.</summary>
    public int UploadCount { get; private set; }

    public Texture2D Get(Texture texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // The old GPU copy is released first, since replacing the entry drops its only
                // handle.
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
                entry = Upload(texture);
                entries[texture] = entry;
            }
        }
        else
        {
            entry = Upload(texture);
            entries[texture] = entry;
        }
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    /// <summary>Advances the frame counter and unloads pictures unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps on every 120th frame only, so a picture goes 601 to 720 frames after its last
        // use: one last used at frame 0 survives the sweep at 600 and goes at 720.
        if (frame % 120 != 0)
            return;
        stale.Clear();
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsed > UnusedFrames)
                stale.Add(texture);
        }
        foreach (var texture in stale)
        {
            Raylib_cs.Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    private unsafe Entry Upload(Texture texture)
    {
        Texture2D gpu;
        // Pinned so the collector cannot move the pixels during the upload. The image merely
        // borrows this managed memory, so it must not be passed to UnloadImage.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        UploadCount++;
        return new Entry(gpu, texture.Version) { LastUsed = frame };
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        // Leaves nothing to unload twice if Dispose is called again.
        entries.Clear();
    }

    private sealed class Entry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; } = version;
        public long LastUsed { get; set; }
    }
}
