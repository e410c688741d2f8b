using Island.Engine.Raylib.Rendering;

namespace Island.Engine.Raylib.Tests;

/// <summary>The baked noise must tile without seams and keep the range and spread the shaders relied on.</summary>
public sealed class NoiseTextureTests
{
    private static readonly byte[] Pixels = NoiseTexture.Bake();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Channel_tiles_without_a_seam_and_spreads_over_its_range(int channel)
    {
        const int n = NoiseTexture.Size;
        int At(int x, int y) => Pixels[(((y % n) * n) + (x % n)) * 4 + channel];

        // Across the wrap, neighbours differ no more than neighbours anywhere else do.
        var inside = 0;
        var across = 0;
        for (var y = 0; y < n; y++)
        {
            inside = Math.Max(inside, Math.Abs(At(n / 2, y) - At(n / 2 - 1, y)));
            across = Math.Max(across, Math.Abs(At(0, y) - At(n - 1, y)));
            across = Math.Max(across, Math.Abs(At(y, 0) - At(y, n - 1)));
        }
        Assert.True(across <= Math.Max(inside, 1) * 2, $"seam step {across}, inner step {inside}");

        var values = Enumerable.Range(0, n * n).Select(i => (int)Pixels[i * 4 + channel]).ToArray();
        var mean = values.Average();
        Assert.InRange(mean, 90, 165);
        Assert.True(values.Max() - values.Min() > 100, $"range {values.Min()}..{values.Max()}");
    }

    [Fact]
    public void Value_noise_is_continuous_and_hits_the_lattice_hash_at_whole_numbers()
    {
        // At lattice points the smooth interpolation returns the corner value itself.
        var corner = NoiseTexture.Noise(3f, 5f, NoiseTexture.NoisePeriod);
        Assert.Equal(corner, NoiseTexture.Noise(3f + NoiseTexture.NoisePeriod, 5f, NoiseTexture.NoisePeriod), 5);
        Assert.Equal(corner, NoiseTexture.Noise(2.9999f, 5f, NoiseTexture.NoisePeriod), 2);
        Assert.InRange(corner, 0f, 1f);
        Assert.InRange(NoiseTexture.Fbm(0.3f, 7.7f), 0f, 1f);
    }
}
