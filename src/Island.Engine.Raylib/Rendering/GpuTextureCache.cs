/*
 * Get returns the GL id of a texture's copy, first creating or refreshing it when the version or
 * the smoothing flag differs from the stored entry; entries stay until Dispose.
 */
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>GPU copies of engine textures, keyed by the texture object, re-uploaded when its version changes. Main (GL) thread only.</summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly Dictionary<Texture, (RL.Texture2D Gpu, int Version, bool Smooth)> textures = new(ReferenceEqualityComparer.Instance);

    public unsafe uint Get(Texture texture)
    {
        // On a miss the entry is all defaults, and its id of 0 means no copy yet below.
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version && entry.Smooth == texture.Smooth)
            return entry.Gpu.Id;
        fixed (byte* pixels = texture.Pixels)
        {
            // An equal size overwrites the pixels and keeps the id. Going from 64x64 to 128x64
            // unloads the texture and makes another, so callers should ask for the id at each use.
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                RL.Raylib.UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                if (entry.Gpu.Id != 0)
                    RL.Raylib.UnloadTexture(entry.Gpu);
                // Only borrows the pinned pixels, so the image itself must not be unloaded.
                var image = new RL.Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = RL.PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Gpu = RL.Raylib.LoadTextureFromImage(image);
            }
        }
        RL.Raylib.SetTextureFilter(entry.Gpu, texture.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        textures[texture] = (entry.Gpu, texture.Version, texture.Smooth);
        return entry.Gpu.Id;
    }

    public void Dispose()
    {
        foreach (var (gpu, _, _) in textures.Values)
            RL.Raylib.UnloadTexture(gpu);
        textures.Clear();
    }
}
