/*
 * Computes game audio clips sample by sample as mono float arrays and can encode such an array as
 * WAV bytes. Make picks a generator by name; the generator sizes an array with Buffer, evaluates
 * its waveforms at time T(i), shapes them with Env or a gate, and may finish with LowPass,
 * CrossFadeLoop or Normalise. The music generators instead add notes into the buffer with Pluck
 * and scale the sum at the end. No mutable static state is kept, so each Make call synthesises
 * again, and noise seeds are fixed so the result repeats.
 */
using LaneRally.Game.Common;

namespace LaneRally.Desktop;

/// <summary>A synthesised clip: mono samples in −1…1 and whether it is meant to loop.</summary>
internal sealed record SynthClip(string Name, float[] Samples, bool Loop);

/// <summary>
/// Every sound of the game, synthesised from oscillators, noise and envelopes at start-up (no sound files).
/// Loops are built so their last sample runs into their first without a click.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Names of the clips the game's audio sources can ask for.</summary>
    public static readonly string[] Names =
    [
        SoundClips.Engine, SoundClips.Coin, SoundClips.Crystal, SoundClips.PartCollect, SoundClips.PartPlaced, SoundClips.Explosion, SoundClips.Hit,
        SoundClips.Countdown, SoundClips.Go, SoundClips.Drift, SoundClips.Click, SoundClips.MenuMusic, SoundClips.RoadMusic,
    ];

    /// <summary>
    /// The arms cover the same names as Names, so a new clip needs an entry in both; an unmatched
    /// name throws. The last argument marks a loop, and a generator marked true must close its own
    /// seam.
    /// </summary>
    public static SynthClip Make(string name) => name switch
    {
        SoundClips.Engine => new(name, Engine(), true),
        SoundClips.Coin => new(name, Coin(), false),
        SoundClips.Crystal => new(name, Crystal(), false),
        SoundClips.PartCollect => new(name, PartCollect(), false),
        SoundClips.PartPlaced => new(name, PartPlaced(), false),
        SoundClips.Explosion => new(name, Explosion(), false),
        SoundClips.Hit => new(name, Hit(), false),
        SoundClips.Countdown => new(name, Beep(660f, 0.16f), false),
        SoundClips.Go => new(name, Horn(), false),
        SoundClips.Drift => new(name, Drift(), true),
        SoundClips.Click => new(name, Click(), false),
        SoundClips.MenuMusic => new(name, MenuMusic(), true),
        SoundClips.RoadMusic => new(name, RoadMusic(), true),
        _ => throw new ArgumentException($"No synthesised clip named '{name}'.", nameof(name)),
    };

    const float Tau = MathF.PI * 2f;

    /// <summary>
    /// The length is truncated to whole samples: 0.05 s gives 1102, not 1102.5. The zeroed array
    /// matters to the music, which adds into it.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];
    static float T(int i) => i / (float)SampleRate;

    /// <summary>Deterministic white noise.</summary>
    sealed class Noise(uint seed)
    {
        /// <summary>
        /// The seed must not be zero: the shifts and XORs would keep it at zero and Next would
        /// return −1 for good.
        /// </summary>
        uint _s = seed;
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s / (float)uint.MaxValue * 2f - 1f; }
    }

    /// <summary>
    /// The oscillators take phase in cycles, not radians, and repeat every 1.0. Saw gives 0 at
    /// phase 0, 0.5 at 0.25 and jumps to −1 at 0.5.
    /// </summary>
    static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));
    static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;
    /// <summary>
    /// Starts at its peak: phase 0 gives 1, 0.25 gives 0 and 0.5 gives −1.
    /// </summary>
    static float Tri(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f));

    /// <summary>Attack-then-exponential-decay envelope.</summary>
    static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    static float[] Engine()
    {
        // One second, whole-number frequencies: the loop closes exactly. Pitch is raised by the player as the car speeds up.
        var s = Buffer(1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The fixed 0.3 phase offset shifts the second saw against the first without changing
            // its whole number of cycles, so the loop still closes.
            float rumble = 0.55f * Saw(60f * t) + 0.25f * Saw(120f * t + 0.3f) + 0.15f * MathF.Sin(Tau * 30f * t);
            float throb = 0.8f + 0.2f * MathF.Sin(Tau * 10f * t);
            s[i] = 0.45f * rumble * throb;
        }
        return LowPass(s, 0.25f);
    }

    static float[] Coin()
    {
        var s = Buffer(0.22f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = t < 0.06f ? 988f : 1319f;
            // The envelope's clock restarts at 0.06 s, so the second note gets its own attack from
            // zero, which also hides the phase jump when f changes.
            s[i] = 0.35f * Square(f * t) * Env(t < 0.06f ? t : t - 0.06f, 0.003f, 0.07f);
        }
        return s;
    }

    static float[] Crystal()
    {
        var s = Buffer(0.8f);
        float[] f = [1568f, 2093f, 2637f, 3136f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < f.Length; k++)
                v += MathF.Sin(Tau * f[k] * t) * Env(t - k * 0.04f < 0 ? 0 : t - k * 0.04f, 0.004f, 0.25f) * (t >= k * 0.04f ? 1f : 0f);
            s[i] = 0.18f * v;
        }
        return s;
    }

    static float[] PartCollect()
    {
        var s = Buffer(0.25f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Phase is accumulated so the pitch really follows the formula, from 400 Hz to about
            // 1000 Hz at 0.25 s. Multiplying that changing frequency by t would make it climb
            // twice as fast.
            phase += (400f + 2400f * t) / SampleRate;
            s[i] = 0.4f * Tri(phase) * Env(t, 0.01f, 0.12f);
        }
        return s;
    }

    static float[] PartPlaced()
    {
        var s = Buffer(0.2f);
        var n = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Because the frequency term is itself multiplied by t, the heard pitch is 140 − 400t,
            // falling from 140 Hz to about 60 Hz at the end.
            s[i] = 0.6f * MathF.Sin(Tau * (140f - 200f * t) * t) * Env(t, 0.002f, 0.05f) + 0.25f * n.Next() * Env(t, 0.001f, 0.01f);
        }
        return s;
    }

    static float[] Explosion()
    {
        var s = Buffer(1.3f);
        var n = new Noise(99);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The smoothing factor shrinks from 0.38 towards 0.03, so the noise starts bright and
            // grows duller as it dies away.
            float cut = 0.35f * MathF.Exp(-t * 2.5f) + 0.03f;
            lp += cut * (n.Next() - lp);
            float boom = MathF.Sin(Tau * (70f - 30f * t) * t);
            s[i] = (1.4f * lp + 0.5f * boom) * Env(t, 0.005f, 0.35f);
        }
        return Normalise(s, 0.8f);
    }

    static float[] Hit()
    {
        // a body blow: a deep falling thump under a short crunch of metal
        var s = Buffer(0.45f);
        var n = new Noise(41);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // A running phase makes the pitch fall exactly as written, from 95 Hz to about 41 Hz
            // at 0.45 s.
            phase += (95f - 120f * t) / SampleRate;
            float thump = MathF.Sin(Tau * phase) * Env(t, 0.002f, 0.12f);
            lp += 0.25f * (n.Next() - lp);
            float crunch = lp * Env(t, 0.001f, 0.035f) + 0.3f * Square(310f * t) * Env(t, 0.001f, 0.02f);
            s[i] = 1.1f * thump + 0.8f * crunch;
        }
        return Normalise(s, 0.9f);
    }

    static float[] Beep(float hz, float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The gate ramps over 8 ms at both ends, so the tone starts and stops near zero
            // without a click. A beep shorter than 16 ms would never reach full level.
            float gate = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.008f);
            s[i] = 0.4f * (MathF.Sin(Tau * hz * t) + 0.2f * MathF.Sin(Tau * 2 * hz * t)) * gate;
        }
        return s;
    }

    static float[] Horn()
    {
        var s = Buffer(0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float gate = MathF.Min(1f, MathF.Min(t / 0.02f, (0.7f - t) / 0.08f));
            s[i] = 0.22f * (Square(440f * t) + Square(554.37f * t) + 0.5f * Saw(880f * t)) * gate;
        }
        return LowPass(s, 0.3f);
    }

    static float[] Drift()
    {
        // Tyre squeal: a wavering tone over hissing noise; one-second loop with a short cross-fade at the seam.
        var s = Buffer(1f);
        var n = new Noise(3);
        float hp = 0f, prev = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float x = n.Next();
            // A high-pass step: it passes changes between noise samples and lets steady levels
            // decay. prev must be updated after it is used, or the difference would be zero.
            hp = 0.9f * (hp + x - prev); prev = x;
            float tone = MathF.Sin(Tau * 1800f * t + 3f * MathF.Sin(Tau * 7f * t));
            s[i] = 0.18f * hp + 0.22f * tone;
        }
        // The tone completes whole cycles in a second but the noise does not repeat, hence the
        // cross-fade. It uses up 661 samples, leaving a loop of about 0.97 s.
        return CrossFadeLoop(s, 0.03f);
    }

    static float[] Click()
    {
        var s = Buffer(0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = 0.5f * MathF.Sin(Tau * 2200f * t) * Env(t, 0.0005f, 0.008f);
        }
        return s;
    }

    /// <summary>
    /// Twelve steps double the frequency: 69 gives 440 Hz, 57 gives 220 Hz.
    /// </summary>
    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a plucked note to <paramref name="s"/>, wrapping round the end so loops stay seamless.</summary>
    static void Pluck(float[] s, float start, float length, float hz, float gain, Func<float, float> wave)
    {
        // start must not be negative, since the remainder below would then give a negative index.
        // Decay scales with length, so a note has faded to about 6% when it is cut off.
        int a = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)SampleRate;
            s[(a + k) % s.Length] += gain * wave(hz * t) * Env(t, 0.005f, length * 0.35f);
        }
    }

    static float[] MenuMusic()
    {
        // Eight bars at 100 beats a minute: C, Am, F, G, each arpeggiated, with a soft bass.
        const float beat = 0.6f;
        // Sixteen beats of 0.6 s make four bars and a 9.6 s loop. The last arpeggio note starts at
        // 9.3 s and lasts 0.54 s, so its final 0.24 s lands on the loop's start.
        var s = Buffer(beat * 16);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (int bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            Pluck(s, bar * 4 * beat, beat * 3.5f, Note(c[0] - 24), 0.22f, Tri);
            for (int k = 0; k < 8; k++)
                Pluck(s, (bar * 4 + k * 0.5f) * beat, beat * 0.9f, Note(c[k % 3] + (k >= 6 ? 12 : 0)), 0.12f, p => MathF.Sin(Tau * p));
        }
        return Normalise(s, 0.5f);
    }

    static float[] RoadMusic()
    {
        // Four bars at 140 beats a minute: driving eighth-note bass, a kick on the beat, a hi-hat off the beat, a short lead riff.
        const float beat = 60f / 140f;
        var s = Buffer(beat * 16);
        // One generator serves the whole loop, so successive hi-hats get different noise.
        var n = new Noise(11);
        int[] roots = [45, 45, 41, 43];
        int[] riff = [69, 72, 74, 72, 76, 74, 72, 69];
        for (int bar = 0; bar < 4; bar++)
        {
            for (int k = 0; k < 8; k++)
                Pluck(s, (bar * 4 + k * 0.5f) * beat, beat * 0.45f, Note(roots[bar] - 12), 0.2f, Saw);
            for (int b = 0; b < 4; b++)
            {
                float at = (bar * 4 + b) * beat;
                int a = (int)(at * SampleRate);
                for (int k = 0; k < (int)(0.15f * SampleRate); k++)
                {
                    float t = k / (float)SampleRate;
                    // The kick's heard pitch is 110 − 600t, dropping to about 20 Hz at 0.15 s. At
                    // these lengths no kick or hat passes the end; the remainder protects the
                    // index if they are lengthened.
                    s[(a + k) % s.Length] += 0.5f * MathF.Sin(Tau * (110f - 300f * t) * t) * Env(t, 0.001f, 0.04f);
                }
                int h = (int)((at + beat * 0.5f) * SampleRate);
                for (int k = 0; k < (int)(0.05f * SampleRate); k++)
                    s[(h + k) % s.Length] += 0.08f * n.Next() * Env(k / (float)SampleRate, 0.001f, 0.012f);
            }
            for (int k = 0; k < riff.Length; k++)
                Pluck(s, (bar * 4 + k * 0.5f) * beat, beat * 0.4f, Note(riff[(k + bar) % riff.Length]), 0.07f, Square);
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>
    /// Each output moves a fraction k towards the input, so a smaller k sounds duller. The array is
    /// changed in place and returned.
    /// </summary>
    static float[] LowPass(float[] s, float k)
    {
        // two passes round the loop so the filter state at the seam matches
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); if (pass == 1) s[i] = y; }
        return s;
    }

    static float[] CrossFadeLoop(float[] s, float seconds)
    {
        // Capping the fade at half the input keeps the faded tail inside the shortened output.
        int n = Math.Min((int)(seconds * SampleRate), s.Length / 2);
        var o = new float[s.Length - n];
        Array.Copy(s, n, o, 0, o.Length);
        // the tail fades into the head that was cut away
        for (int i = 0; i < n; i++)
        {
            float w = i / (float)n;
            // Output ends close to s[n − 1] and restarts at s[n], which were neighbours in the
            // input, so the seam is continuous. s must stay unmodified until its head has been
            // mixed in.
            o[o.Length - n + i] = o[o.Length - n + i] * (1f - w) + s[i] * w;
        }
        return o;
    }

    static float[] Normalise(float[] s, float peak)
    {
        // The tiny floor avoids dividing by zero, so a silent array stays silent. Scaling happens
        // in place.
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>The samples as a 16-bit mono PCM WAV file.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        // The 44 bytes are the header written below, so the stream need not grow. sampleRate only
        // labels the data; nothing is resampled.
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, whereas a string would get a length prefix and break
        // the header. 36 + dataBytes is the file size less the first eight bytes.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping first keeps loud samples from overflowing the short: 1.5 becomes 32767 and −1
        // becomes −32767.
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
