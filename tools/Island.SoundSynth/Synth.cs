/*
 * Provides the signal tools from which sounds are built, working on mono float arrays at one fixed
 * rate. Noise, Pluck and Pad create signals, the filters return new arrays, and Scale and
 * Normalize change the array they are given and return it for chaining. AddInto mixes one array
 * into another, Loop closes a take into a repeating sound, and ToPcm comes last, converting to
 * 16-bit samples.
 */
namespace Island.SoundSynth;

/// <summary>Small building blocks: seeded noise, filters, envelopes, seamless loops.</summary>
internal static class Synth
{
    /// <summary>
    /// Samples per second, behind every conversion between time, frequency and index here.
    /// </summary>
    public const int Rate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Noise(Random random, int count)
    {
        var x = new float[count];
        for (var i = 0; i < count; i++)
            x[i] = (float)(random.NextDouble() * 2 - 1);
        return x;
    }

    /// <summary>One-pole low-pass at <paramref name="cutoff"/> Hz (the cutoff may follow a curve).</summary>
    public static float[] LowPass(float[] x, Func<int, double> cutoff)
    {
        var y = new float[x.Length];
        double state = 0;
        for (var i = 0; i < x.Length; i++)
        {
            // Turns the cutoff into a step between 0 and 1, so the state moves towards the input
            // without overshooting: 1400 Hz gives about 0.33.
            var a = 1 - Math.Exp(-2 * Math.PI * cutoff(i) / Rate);
            state += a * (x[i] - state);
            y[i] = (float)state;
        }
        return y;
    }

    public static float[] LowPass(float[] x, double cutoff) => LowPass(x, _ => cutoff);

    public static float[] HighPass(float[] x, double cutoff)
    {
        // What the low-pass removes is the high part, so the two outputs add up to the input.
        var low = LowPass(x, cutoff);
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
            y[i] = x[i] - low[i];
        return y;
    }

    /// <summary>Two-pole resonant band-pass around <paramref name="centre"/> Hz.</summary>
    public static float[] BandPass(float[] x, Func<int, double> centre, double q)
    {
        var y = new float[x.Length];
        double low = 0, band = 0;
        for (var i = 0; i < x.Length; i++)
        {
            // The centre is capped at a sixth of the rate, 3675 Hz, where f reaches 1; larger
            // values would bring the filter towards instability.
            var f = 2 * Math.Sin(Math.PI * Math.Min(centre(i), Rate / 6.0) / Rate);
            var high = x[i] - low - band / q;
            // Order matters: high uses the previous low and band, while low uses the band just
            // updated.
            band += f * high;
            low += f * band;
            y[i] = (float)band;
        }
        return y;
    }

    /// <summary>Attack then exponential decay, in seconds.</summary>
    public static double Envelope(int i, double attack, double decay)
    {
        var t = (double)i / Rate;
        // With attack 0.002 and decay 0.03 the level is 1 at 2 ms and 0.37 at 32 ms. An attack of
        // 0 starts at 1 without dividing by zero.
        return t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
    }

    public static float[] Scale(float[] x, Func<int, double> gain)
    {
        // Calls gain once per sample in rising order, which recipes that draw random numbers
        // inside it rely on.
        for (var i = 0; i < x.Length; i++)
            x[i] = (float)(x[i] * gain(i));
        return x;
    }

    public static void AddInto(float[] target, float[] x, int at, double gain = 1, bool wrap = false)
    {
        for (var i = 0; i < x.Length; i++)
        {
            var j = at + i;
            if (wrap)
                j %= target.Length;
            else if (j >= target.Length)
                break;
            target[j] += (float)(x[i] * gain);
        }
    }

    /// <summary>Makes a loop of <paramref name="length"/> samples from a longer take: its tail is faded into its head.</summary>
    public static float[] Loop(float[] take, int length)
    {
        // The take must be at least length long, and the surplus no longer than length.
        var fade = take.Length - length;
        var y = take[..length];
        for (var i = 0; i < fade; i++)
        {
            var t = (double)i / fade;
            // The first output sample is take[length], the natural successor of the last one, so
            // the repeat has no jump. Square-root weights, 0.71 each halfway, keep the loudness of
            // unrelated noise steady.
            y[i] = (float)(take[i] * Math.Sqrt(t) + take[length + i] * Math.Sqrt(1 - t));
        }
        return y;
    }

    /// <summary>Scales to the given peak.</summary>
    public static float[] Normalize(float[] x, double peak)
    {
        // The tiny floor keeps a silent array silent instead of dividing by zero.
        var max = 1e-9;
        foreach (var v in x)
            max = Math.Max(max, Math.Abs(v));
        return Scale(x, _ => peak / max);
    }

    public static short[] ToPcm(float[] x)
    {
        var pcm = new short[x.Length];
        // Clamping first prevents overflow in the cast; the range is -32767 to 32767.
        for (var i = 0; i < x.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(x[i], -1f, 1f) * 32767);
        return pcm;
    }

    /// <summary>A plucked string (Karplus-Strong) at <paramref name="frequency"/> Hz.</summary>
    public static float[] Pluck(Random random, double frequency, double seconds, double brightness = 0.5)
    {
        var n = Samples(seconds);
        // The whole-sample period sets the pitch, so it is slightly rounded: 440 Hz gives 50
        // samples, or 441 Hz.
        var period = Math.Max(2, (int)Math.Round(Rate / frequency));
        var line = Noise(random, period);
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            var k = i % period;
            var next = line[(k + 1) % period];
            var v = line[k];
            y[i] = v;
            // Each pass blends a sample with its neighbour and loses 0.4 percent, so high
            // overtones die first. A brightness of 0.5 damps them most; moving either way from it
            // damps less.
            line[k] = (float)((v * (1 - brightness) + next * brightness) * 0.996);
        }
        return Scale(y, i => Envelope(i, 0.002, seconds));
    }

    /// <summary>A soft pad: detuned sines with a slow swell.</summary>
    public static float[] Pad(double frequency, double seconds)
    {
        var n = Samples(seconds);
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // The 1.003 detuning makes a slow beat, about 0.66 times a second at 220 Hz.
            var v = Math.Sin(2 * Math.PI * frequency * t) + 0.5 * Math.Sin(2 * Math.PI * frequency * 1.003 * t)
                + 0.25 * Math.Sin(2 * Math.PI * frequency * 2.001 * t);
            var env = Math.Sin(Math.PI * Math.Min(1, t / seconds));
            y[i] = (float)(v * env * env);
        }
        return y;
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 57 gives 220 Hz.
    /// </summary>
    public static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);
}
