/*
 * Synthesises each sound of the game as an array of float samples in code, from filtered noise,
 * sines and plucked strings. All is the entry point: it calls the recipes one by one and passes
 * most results through Normalize with a level per sound. The recipes share a random generator that
 * All hands down, so the order of calls and the number of draws inside a recipe shape the sounds
 * that come after it. Ambience and music are built to repeat, either by handing a longer take to
 * Loop or by mixing with wrap, which folds tails back to the start.
 */
using static Island.SoundSynth.Synth;

namespace Island.SoundSynth;

/// <summary>The game's sounds, one recipe each.</summary>
internal static class SoundRecipes
{
    /// <summary>
    /// Lazy: a recipe runs when the caller asks for the next item, and a new enumeration starts
    /// again from the same seeds. The names become the .wav file names.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        // A new recipe that draws from this generator changes the sounds yielded after it, unless
        // it comes last or has its own seed. Press takes no generator, so it does not count.
        var random = new Random(20261224);
        yield return ("ui_press", Press());
        for (var k = 1; k <= 3; k++)
        {
            // Loud takes, played below full gain: the own steps keep their lead over the bed at any volume setting.
            yield return ($"step_grass_{k}", Normalize(Grass(random), 0.5 * StepBoost));
            yield return ($"step_sand_{k}", Normalize(Sand(random), 0.45 * StepBoost));
            yield return ($"step_stone_{k}", Normalize(Stone(random, k), 0.55 * StepBoost));
            yield return ($"step_wood_{k}", Normalize(Wood(random, k), 0.6 * StepBoost));
        }
        yield return ("jump", Normalize(Jump(random), 0.45));
        yield return ("land", Normalize(Land(random), 0.7));
        yield return ("sea_loop", Normalize(Sea(random), 0.6));
        yield return ("wind_loop", Normalize(Wind(random), 0.55));
        yield return ("rain_loop", Normalize(Rain(random), 0.8));
        yield return ("thunder", Normalize(Thunder(random), 0.9));
        yield return ("birds_loop", Normalize(Birds(random), 0.4));
        yield return ("insects_loop", Normalize(Insects(random), 0.3));
        yield return ("music_calm", Normalize(Music(random, calm: true), 0.5));
        yield return ("music_island", Normalize(Music(random, calm: false), 0.5));
        // A seed of their own, so that the sounds above stay as they were.
        var wet = new Random(20270104);
        for (var k = 1; k <= 3; k++)
            yield return ($"splash_{k}", Normalize(Splash(wet), 0.9));
    }

    /// <summary>
    /// With this factor the step levels are 0.8 for grass, 0.72 for sand, 0.88 for stone and 0.96
    /// for wood. Anything above about 1.66 would ask for more than 1 on wood.
    /// </summary>
    private const double StepBoost = 1.6;

    private static float[] Press()
    {
        var n = Samples(0.09);
        var y = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            // The phase is summed sample by sample because the pitch glides from 1500 down towards
            // 800 Hz; multiplying the current pitch by the time would bend the glide.
            phase += 2 * Math.PI * (1500 - 700.0 * i / n) / Rate;
            y[i] = (float)(Math.Sin(phase) * Envelope(i, 0.003, 0.025) * 0.5);
        }
        return y;
    }

    /// <summary>
    /// Takes no variant number: the three takes differ because the generator has moved on between
    /// calls.
    /// </summary>
    private static float[] Grass(Random r)
    {
        var n = Samples(0.2);
        var x = BandPass(Noise(r, n), i => 2500 - 1500.0 * i / n, 0.9);
        // The gain flutter, 0.7 to 1.0, draws from the same generator as the noise, so changing it
        // also shifts later sounds.
        return Scale(x, i => Envelope(i, 0.012, 0.05) * (0.7 + 0.3 * r.NextDouble()));
    }

    private static float[] Sand(Random r)
    {
        var n = Samples(0.24);
        var x = LowPass(Noise(r, n), 1400);
        // Grains: short random bursts inside the step.
        return Scale(x, i => Envelope(i, 0.02, 0.07) * (r.NextDouble() < 0.35 ? 1.0 : 0.35));
    }

    /// <summary>
    /// The variant number tunes the thump under the click: 185, 200 and 215 Hz for 1, 2 and 3.
    /// </summary>
    private static float[] Stone(Random r, int k)
    {
        var n = Samples(0.14);
        var click = Scale(HighPass(Noise(r, n), 2500), i => Envelope(i, 0.001, 0.012));
        var thump = new float[n];
        for (var i = 0; i < n; i++)
            thump[i] = (float)(Math.Sin(2 * Math.PI * (170 + 15 * k) * i / Rate) * Envelope(i, 0.002, 0.03));
        AddInto(click, thump, 0, 0.8);
        return click;
    }

    private static float[] Wood(Random r, int k)
    {
        var n = Samples(0.22);
        var y = Scale(LowPass(Noise(r, n), 3000), i => Envelope(i, 0.001, 0.01) * 0.5);
        double f = 190 + 12 * k;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // The inner decay applies to the overtone alone, so the knock starts bright and leaves
            // the base tone ringing. For variant 1 these are 202 and about 545 Hz.
            y[i] += (float)((Math.Sin(2 * Math.PI * f * t) + 0.5 * Math.Sin(2 * Math.PI * f * 2.7 * t) * Math.Exp(-t / 0.02)) * Envelope(i, 0.001, 0.06));
        }
        return y;
    }

    /// <summary>
    /// A foot coming down on wet ground: a dull slap and the squelch of water below the rain's hiss
    /// (which starts at about 1.2 kHz), with a few droplets thrown up.
    /// </summary>
    private static float[] Splash(Random r)
    {
        var n = Samples(0.26);
        var slap = Scale(BandPass(Noise(r, n), i => 1500 - 1000.0 * i / n, 1.2), i => Envelope(i, 0.003, 0.07));
        var squelch = Scale(LowPass(Noise(r, n), 450), i => Envelope(i, 0.008, 0.09));
        AddInto(slap, squelch, 0, 1.6);
        // Gives 4 to 6 droplets, as the upper bound of Next is exclusive.
        var drops = 4 + r.Next(3);
        for (var d = 0; d < drops; d++)
        {
            var m = Samples(0.012 + 0.01 * r.NextDouble());
            var drop = new float[m];
            var from = 700 + 700 * r.NextDouble();
            double phase = 0;
            for (var i = 0; i < m; i++)
            {
                // Rising, as a drop hitting water does.
                phase += 2 * Math.PI * (from * (1 + 0.8 * i / m)) / Rate;
                drop[i] = (float)(Math.Sin(phase) * Math.Sin(Math.PI * i / m));
            }
            // The latest droplet starts at 0.13 s and lasts at most 0.022 s, so it ends well
            // inside the 0.26 s splash.
            AddInto(slap, drop, Samples(0.02 + 0.11 * r.NextDouble()), 0.25 + 0.25 * r.NextDouble());
        }
        // Rounded off at the top: a fuller splash at the same peak, heard over the rain without a louder gain.
        var peak = slap.Max(Math.Abs);
        // Dividing by the peak first makes the curve independent of the mix level: a sample at
        // half the peak comes out near 0.85, the peak itself near 0.99.
        for (var i = 0; i < n; i++)
            slap[i] = (float)Math.Tanh(2.5 * slap[i] / peak);
        return slap;
    }

    private static float[] Jump(Random r)
    {
        var n = Samples(0.28);
        // The band climbs from 500 to 3000 Hz, and the half sine below fades the whoosh in and out
        // from silence.
        var x = BandPass(Noise(r, n), i => 500 + 2500.0 * i / n, 1.5);
        return Scale(x, i => Math.Sin(Math.PI * i / n));
    }

    private static float[] Land(Random r)
    {
        var n = Samples(0.25);
        var y = Scale(LowPass(Noise(r, n), 900), i => Envelope(i, 0.003, 0.05));
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // Since the falling term is multiplied by time again, the heard pitch is 110 - 80t,
            // from 110 down to 90 Hz at the end.
            y[i] += (float)(Math.Sin(2 * Math.PI * (110 - 40 * t) * t) * Envelope(i, 0.002, 0.07) * 0.8);
        }
        return y;
    }

    private static float[] Sea(Random r)
    {
        var length = Samples(8);
        // One second longer than the loop, as spare material for Loop to join the end to the
        // start.
        var take = Samples(9);
        var deep = LowPass(Noise(r, take), 350);
        var hiss = LowPass(HighPass(Noise(r, take), 800), 3500);
        var y = new float[take];
        for (var i = 0; i < take; i++)
        {
            // Two waves per loop: a slow rise, a break with a hiss, a wash back.
            var phase = (double)(i % (length / 2)) / (length / 2);
            // Swell is loudest halfway through a four-second wave, while the hiss below peaks
            // slightly later, at 0.55 of it, about 2.2 s in.
            var swell = 0.35 + 0.65 * Math.Pow(Math.Sin(Math.PI * phase), 2);
            var wash = Math.Exp(-Math.Pow((phase - 0.55) / 0.12, 2));
            y[i] = (float)(deep[i] * 3 * swell + hiss[i] * (0.15 + 0.9 * wash));
        }
        return Loop(y, length);
    }

    private static float[] Wind(Random r)
    {
        var length = Samples(7);
        var take = Samples(8);
        // The two slow sines move the centre between 20 and 740 Hz at the extremes. Their periods
        // do not divide the seven seconds, so the seam depends on Loop.
        var y = BandPass(Noise(r, take), i => 380 + 240 * Math.Sin(2 * Math.PI * i / Rate / 3.1) + 120 * Math.Sin(2 * Math.PI * i / Rate / 1.3), 2.5);
        // The result is not used, so this line counts on Scale changing the array in place.
        Scale(y, i => 0.6 + 0.4 * Math.Sin(2 * Math.PI * i / Rate / 2.3));
        return Loop(y, length);
    }

    private static float[] Rain(Random r)
    {
        var length = Samples(5);
        var take = Samples(5.5);
        var y = Scale(LowPass(HighPass(Noise(r, take), 1200), 6000), _ => 0.35);
        for (var d = 0; d < 260; d++)
        {
            var drop = Scale(HighPass(Noise(r, Samples(0.02)), 3000), i => Envelope(i, 0.0005, 0.003));
            // A drop may start within the last 20 ms of the take, so part of it can fall past the
            // end.
            AddInto(y, drop, r.Next(take), 0.3 + 0.7 * r.NextDouble());
        }
        return Loop(y, length);
    }

    private static float[] Thunder(Random r)
    {
        var n = Samples(3.6);
        // The cutoff falls from 1020 Hz towards 120 Hz, turning the clap into a rumble.
        var y = Scale(LowPass(Noise(r, n), i => 900 * Math.Exp(-(double)i / Rate / 0.5) + 120), i => Envelope(i, 0.03, 1.1));
        // Rolling cracks after the first clap.
        for (var c = 0; c < 5; c++)
        {
            var crack = Scale(LowPass(Noise(r, Samples(0.6)), 400), i => Envelope(i, 0.02, 0.25));
            // Cracks start about half a second apart and weaken from 0.8 to 0.32; the last ends by
            // 3.0 s, inside the 3.6 s array.
            AddInto(y, crack, Samples(0.2 + 0.5 * c + 0.2 * r.NextDouble()), 0.8 - 0.12 * c);
        }
        return y;
    }

    private static float[] Birds(Random r)
    {
        var length = Samples(8);
        var y = new float[length];
        for (var c = 0; c < 14; c++)
        {
            var at = r.Next(length);
            var notes = 2 + r.Next(4);
            var pitch = 2200 + r.Next(1800);
            for (var k = 0; k < notes; k++)
            {
                var n = Samples(0.06 + 0.05 * r.NextDouble());
                var chirp = new float[n];
                double phase = 0;
                var rise = r.NextDouble() < 0.5 ? 1 : -1;
                for (var i = 0; i < n; i++)
                {
                    var t = (double)i / n;
                    // Here t is the fraction of the note, not seconds: the pitch slides 900 Hz up
                    // or down over the note, with a 40 Hz warble on top.
                    phase += 2 * Math.PI * (pitch + rise * 900 * t + 120 * Math.Sin(2 * Math.PI * 40 * i / Rate)) / Rate;
                    chirp[i] = (float)(Math.Sin(phase) * Math.Sin(Math.PI * t));
                }
                // Notes start 0.13 s apart and last at most 0.11 s, so those of one call never
                // overlap. A call near the end wraps to the start, which is why no Loop is needed.
                AddInto(y, chirp, at + k * Samples(0.13), 0.5 + 0.5 * r.NextDouble(), wrap: true);
            }
        }
        return y;
    }

    private static float[] Insects(Random r)
    {
        var length = Samples(6);
        var y = new float[length];
        // Two crickets with their own rhythm, each chirp a train of short pulses.
        foreach (var (f, every, gain) in new[] { (4300.0, 0.9, 1.0), (3900.0, 1.3, 0.6) })
        {
            // The limit of 6 is the loop length in seconds and must change together with
            // Samples(6) above.
            for (var t = r.NextDouble() * every; t < 6; t += every)
            {
                for (var p = 0; p < 4; p++)
                {
                    var n = Samples(0.018);
                    var pulse = new float[n];
                    for (var i = 0; i < n; i++)
                        pulse[i] = (float)(Math.Sin(2 * Math.PI * f * i / Rate) * Math.Sin(Math.PI * i / n));
                    // Pulses of 18 ms start every 30 ms, leaving 12 ms gaps; a chirp begun just
                    // before the end wraps round.
                    AddInto(y, pulse, Samples(t + p * 0.03), gain, wrap: true);
                }
            }
        }
        var hum = Scale(LowPass(HighPass(Noise(r, length), 2000), 5000), _ => 0.05);
        AddInto(y, hum, 0);
        return y;
    }

    /// <summary>Four bars over a four-chord progression, looping; calm is slower, plainer and lower.</summary>
    private static float[] Music(Random r, bool calm)
    {
        var bpm = calm ? 72.0 : 96.0;
        var beat = 60 / bpm;
        var chords = calm
            ? new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } }
            : new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        // Six bars play chords 1 2 3 4 1 2. The calm piece lasts about 13.3 s, the other 15 s.
        var bars = calm ? 4 : 6;
        var length = Samples(bars * 4 * beat);
        var y = new float[length];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var start = Samples(bar * 4 * beat);
            // Each pad lasts a tenth longer than its bar, so it overlaps the next chord, and the
            // last one runs into the first bar.
            foreach (var note in chord)
                AddInto(y, Pad(Midi(note - 12), 4 * beat * 1.1), start, 0.12, wrap: true);
            var steps = calm ? 4 : 8;
            for (var s = 0; s < steps; s++)
            {
                // Walks the three chord notes and lifts every fourth step an octave: 60 64 67
                // gives 60 64 67 72 64 67 60 76 over eight steps.
                var note = chord[s % chord.Length] + (s % 4 == 3 ? 12 : 0);
                var at = start + Samples(s * 4 * beat / steps);
                AddInto(y, Pluck(r, Midi(note + 12), calm ? 1.6 : 1.0, calm ? 0.45 : 0.6), at, 0.5, wrap: true);
            }
            if (!calm)
            {
                // A soft bass on each beat.
                for (var b = 0; b < 4; b++)
                    AddInto(y, Pluck(r, Midi(chord[0] - 24), 0.5, 0.3), start + Samples(b * beat), 0.6, wrap: true);
            }
        }
        return y;
    }
}
