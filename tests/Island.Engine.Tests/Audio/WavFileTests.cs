/*
 * Checks that a clip survives being written to WAV bytes and read back, and that damaged bytes are
 * refused with an error naming the file.
 */
using Island.Engine.Audio;

namespace Island.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_clip_written_as_wav_reads_back_the_same(int channels)
    {
        // The values run from -15000 to 14003, so both signs are covered, and 300 samples divide
        // evenly into one or two channels.
        var samples = Enumerable.Range(0, 300).Select(i => (short)(i * 97 - 15000)).ToArray();
        var clip = new AudioClip("x", 22050, channels, samples);
        var back = WavFile.Read("x", WavFile.Write(clip));
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(samples, back.Samples);
        Assert.Equal(300f / channels / 22050f, back.Length, 6);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var good = WavFile.Write(new AudioClip("x", 8000, 1, new short[10]));
        var eightBit = (byte[])good.Clone();
        // Byte 34 is the low byte of the bits-per-sample field in a standard 44-byte header, so 16
        // becomes 8.
        eightBit[34] = 8;
        // Cutting at 36 drops the data chunk entirely; cutting at 40 keeps its identifier but
        // loses its size.
        var noData = good[..36];
        var truncated = good[..40];
        var notRiff = (byte[])good.Clone();
        notRiff[0] = (byte)'X';
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not RIFF", notRiff },
            { "8-bit", eightBit },
            { "no data chunk", noData },
            { "truncated chunk", truncated },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_name(string why, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read("broken.wav", data));
        Assert.Contains("broken.wav", e.Message);
        Assert.NotNull(why);
    }
}
