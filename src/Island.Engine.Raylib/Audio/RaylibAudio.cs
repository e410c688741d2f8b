using System.Runtime.InteropServices;
using Island.Engine.Audio;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Audio;

/// <summary>
/// Plays an engine's <see cref="AudioSystem"/> on the sound device: one Raylib sound per clip, an
/// alias of it per voice for one-shots, and a looping music stream per voice for loops (so loops
/// have no seam). Without a sound device it logs that once and does nothing. Call everything
/// from the window's thread; <see cref="Sync"/> once per frame after the engine step.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioClip, RL.Sound> sounds = new();
    private readonly Dictionary<AudioClip, (nint Data, int Length)> wavCopies = new();
    private readonly Dictionary<AudioClip, Stack<RL.Sound>> spareAliases = new();

    // Changes smaller than these are not heard; skipping them spares the mixer's lock.
    private const float GainStep = 0.004f;
    private const float PanStep = 0.01f;
    private const float PitchStep = 0.002f;
    private readonly Player[] players = new Player[AudioSystem.MaxVoices];
    private bool disposed;

    private struct Player
    {
        public AudioClip? Clip;
        public bool IsLoop;
        public int StartCount;
        public bool Active;
        public RL.Sound Alias;
        public RL.Music Music;
        public float Gain;
        public float Pitch;
        public float Pan;
    }

    public RaylibAudio(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        RL.Raylib.InitAudioDevice();
        Available = RL.Raylib.IsAudioDeviceReady();
        log.Info(Available ? "Sound device ready." : "No sound device found; the game runs without sound.");
    }

    /// <summary>False when no sound device could be opened (CI, a virtual display): then nothing plays.</summary>
    public bool Available { get; }

    /// <summary>Brings the device in line with the voices of this frame.</summary>
    public void Sync(AudioSystem system)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!Available)
            return;
        var voices = system.Voices;
        for (var i = 0; i < players.Length; i++)
        {
            ref var p = ref players[i];
            var v = voices[i];
            if (!v.Playing)
            {
                if (p.Active)
                    Halt(ref p);
                continue;
            }
            if (!p.Active || p.StartCount != v.StartCount || p.Clip != v.Clip || p.IsLoop != v.Loop)
                Begin(ref p, v);
            var pan = 0.5f - v.Pan * 0.5f; // Raylib: 1 is left, 0 is right.
            // Each setter takes the mixer's lock: only what changed is passed on.
            var buffer = p.IsLoop ? p.Music.Stream : p.Alias.Stream;
            if (Changed(p.Gain, v.Gain, GainStep) || (v.Gain == 0f && p.Gain != 0f))
                RL.Raylib.SetAudioStreamVolume(buffer, p.Gain = v.Gain);
            if (Changed(p.Pitch, v.Pitch, PitchStep))
                RL.Raylib.SetAudioStreamPitch(buffer, p.Pitch = v.Pitch);
            if (Changed(p.Pan, pan, PanStep))
                RL.Raylib.SetAudioStreamPan(buffer, p.Pan = pan);
            if (p.IsLoop)
                RL.Raylib.UpdateMusicStream(p.Music);
        }
    }

    private static bool Changed(float played, float wanted, float step) => float.IsNaN(played) || MathF.Abs(played - wanted) >= step;

    private void Begin(ref Player p, AudioVoice v)
    {
        var clip = v.Clip!;
        if (p.Active && p.Clip == clip && p.IsLoop == v.Loop)
        {
            // The same clip again: restart the player it already has.
            if (p.IsLoop)
            {
                RL.Raylib.SeekMusicStream(p.Music, 0f);
                RL.Raylib.PlayMusicStream(p.Music);
            }
            else
            {
                RL.Raylib.StopSound(p.Alias);
                RL.Raylib.PlaySound(p.Alias);
            }
            p.StartCount = v.StartCount;
            return;
        }
        Release(ref p);
        p.Gain = p.Pitch = p.Pan = float.NaN;
        p.Clip = clip;
        p.IsLoop = v.Loop;
        p.StartCount = v.StartCount;
        p.Active = true;
        if (v.Loop)
        {
            var (data, length) = WavCopy(clip);
            fixed (byte* type = ".wav\0"u8)
                p.Music = RL.Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, length);
            p.Music.Looping = true;
            RL.Raylib.PlayMusicStream(p.Music);
        }
        else
        {
            p.Alias = spareAliases.TryGetValue(clip, out var spare) && spare.TryPop(out var alias) ? alias : RL.Raylib.LoadSoundAlias(SoundFor(clip));
            // Volume, pitch and pan before it starts, so its first samples are right.
            RL.Raylib.SetSoundVolume(p.Alias, p.Gain = v.Gain);
            RL.Raylib.SetSoundPitch(p.Alias, p.Pitch = v.Pitch);
            RL.Raylib.SetSoundPan(p.Alias, p.Pan = 0.5f - v.Pan * 0.5f);
            RL.Raylib.PlaySound(p.Alias);
        }
    }

    private static void Halt(ref Player p)
    {
        if (p.IsLoop)
            RL.Raylib.StopMusicStream(p.Music);
        else
            RL.Raylib.StopSound(p.Alias);
        p.Active = false;
        p.StartCount = -1;
    }

    // One-shot aliases go back to a pool per clip: steps start all the time and loading one costs a native allocation.
    private void Release(ref Player p)
    {
        if (p.Clip is null)
            return;
        if (p.IsLoop)
        {
            RL.Raylib.UnloadMusicStream(p.Music);
        }
        else
        {
            RL.Raylib.StopSound(p.Alias);
            if (!spareAliases.TryGetValue(p.Clip, out var spare))
                spareAliases[p.Clip] = spare = new Stack<RL.Sound>();
            spare.Push(p.Alias);
        }
        p = default;
    }

    private RL.Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
            return sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new RL.Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = RL.Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        sounds[clip] = sound;
        return sound;
    }

    // The music decoder reads the file image in place for as long as the stream lives.
    private (nint Data, int Length) WavCopy(AudioClip clip)
    {
        if (wavCopies.TryGetValue(clip, out var existing))
            return existing;
        var bytes = WavFile.Write(clip);
        var copy = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)copy, bytes.Length));
        wavCopies[clip] = (copy, bytes.Length);
        return (copy, bytes.Length);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (!Available)
            return;
        RaylibAudioCapture.Detach();
        for (var i = 0; i < players.Length; i++)
            Release(ref players[i]);
        foreach (var spare in spareAliases.Values)
            foreach (var alias in spare)
                RL.Raylib.UnloadSoundAlias(alias);
        spareAliases.Clear();
        foreach (var sound in sounds.Values)
            RL.Raylib.UnloadSound(sound);
        sounds.Clear();
        RL.Raylib.CloseAudioDevice();
        foreach (var copy in wavCopies.Values)
            NativeMemory.Free((void*)copy.Data);
        wavCopies.Clear();
    }
}
