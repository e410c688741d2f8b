/*
 * Converts between WAV bytes and AudioClip, entirely in memory and with every number
 * little-endian. Read walks the chunks in file order, takes channels and rate from the format
 * chunk, and returns at the first data chunk, so whatever follows that is not looked at. Write
 * emits a fixed 44-byte header and then the samples, a layout that Read accepts. Malformed or
 * unsupported input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Island.Engine.Audio;

/// <summary>Reads and writes the RIFF WAVE files the game ships (16-bit PCM, mono or stereo).</summary>
public static class WavFile
{
    public static AudioClip Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        int channels = 0, rate = 0, bits = 0;
        // Chunks start after the 12-byte RIFF header; its own size field is not checked.
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0 || body + size > data.Length)
                throw new InvalidDataException($"'{name}' has a truncated chunk.");
            if (id.SequenceEqual("fmt "u8))
            {
                // The reads below reach body + 15, so a shorter chunk would run into the next one.
                if (size < 16)
                    throw new InvalidDataException($"'{name}' has a short format chunk.");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format != 1 || bits != 16 || channels is not (1 or 2) || rate <= 0)
                    throw new InvalidDataException($"'{name}' is not 16-bit PCM with one or two channels.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted format chunk leaves 1 or 2 here, so zero means none has come yet.
                if (channels == 0)
                    throw new InvalidDataException($"'{name}' has its data before its format.");
                // Rounds down to whole frames, which the AudioClip constructor demands: 10 stereo
                // bytes give 5 samples, then 2 frames, so 4 samples.
                var samples = new short[size / 2 / channels * channels];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(body + i * 2, 2));
                return new AudioClip(name, rate, channels, samples);
            }
            // Chunks are padded to even length and the size omits the pad byte: a size of 5
            // advances 8 + 5 + 1 = 14 bytes.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"'{name}' has no sound data.");
    }

    public static byte[] Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dataSize = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts everything after this field: the 44-byte header less its first 8 bytes, plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (var i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return bytes;
    }
}
