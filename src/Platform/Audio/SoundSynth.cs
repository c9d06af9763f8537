namespace Platform.Audio;

/// <summary>
/// The game's sounds and music, made in code: countdown beeps, nitro whoosh, engine loop, button click
/// and two chiptune loops. Everything is mono at <see cref="SampleRate"/>; the same call gives the same samples.
/// Loops are seamless: every tone of the engine loop fits a whole number of cycles, and note tails of the
/// music wrap round to the start.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Pitch 1 of <see cref="EngineLoop"/> sounds this fundamental (Hz).</summary>
    public const float EngineFundamental = 54f;

    // ---------------------------------------------------------------- cues

    /// <summary>A short beep of the start countdown.</summary>
    public static AudioClip CountdownBeep() => Make("Countdown Beep", Beep(523.25f, 0.28f, 0.55f));

    /// <summary>The higher, longer beep that starts the race.</summary>
    public static AudioClip GoBeep() => Make("Go Beep", Beep(1046.5f, 0.7f, 0.6f));

    /// <summary>The whole start countdown: beeps at 0, 1 and 2 seconds and the go beep at 3.</summary>
    public static AudioClip StartCountdown()
    {
        var beep = Beep(523.25f, 0.28f, 0.55f);
        var go = Beep(1046.5f, 0.7f, 0.6f);
        var data = new float[(int)(3.8f * SampleRate)];
        for (int k = 0; k < 3; k++) AddInto(data, beep, k * SampleRate);
        AddInto(data, go, 3 * SampleRate);
        return Make("Start Countdown", data);
    }

    private static float[] Beep(float freq, float seconds, float level)
    {
        int n = (int)(seconds * SampleRate);
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float attack = MathF.Min(1f, t / 0.006f);
            float release = MathF.Min(1f, (seconds - t) / 0.04f);
            float body = MathF.Exp(-t * 3.2f / seconds);
            float ph = MathF.Tau * freq * t;
            // A little odd-harmonic content gives the classic timer beep without harshness.
            float s = MathF.Sin(ph) + 0.22f * MathF.Sin(3 * ph) + 0.08f * MathF.Sin(5 * ph);
            d[i] = s * level * attack * release * (0.35f + 0.65f * body);
        }
        return d;
    }

    /// <summary>A rushing burst of noise sweeping up: the nitro.</summary>
    public static AudioClip NitroWhoosh()
    {
        float seconds = 1.1f;
        int n = (int)(seconds * SampleRate);
        var d = new float[n];
        uint rng = 0x9E3779B9u;
        float low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float x = Noise(ref rng);
            // State-variable filter whose centre sweeps from 300 Hz to 3 kHz.
            float fc = 300f + 2700f * MathF.Pow(t / seconds, 0.7f);
            float f = 2f * MathF.Sin(MathF.PI * fc / SampleRate);
            float q = 0.55f;
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            float env = MathF.Min(1f, t / 0.12f) * MathF.Pow(1f - t / seconds, 1.6f);
            float rumble = 0.25f * MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 3f);
            d[i] = (band * 0.9f + rumble) * env * 0.8f;
        }
        Normalize(d, 0.75f);
        return Make("Nitro Whoosh", d);
    }

    /// <summary>A one-second engine loop; set <see cref="AudioSource.Pitch"/> and volume from the car's speed (see <see cref="EngineSound"/>).</summary>
    public static AudioClip EngineLoop()
    {
        int n = SampleRate; // one second: every partial below is a whole number of hertz
        var d = new float[n];
        float f0 = EngineFundamental;
        float[] partials = { 1f, 0.7f, 0.45f, 0.35f, 0.2f, 0.12f, 0.08f };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float s = 0;
            for (int h = 0; h < partials.Length; h++) s += partials[h] * MathF.Sin(MathF.Tau * f0 * (h + 1) * t + h * 0.7f);
            // Firing pulses: amplitude ripple at half the fundamental.
            float ripple = 0.75f + 0.25f * MathF.Sin(MathF.Tau * (f0 / 2f) * t);
            d[i] = MathF.Tanh(s * 0.55f * ripple);
        }
        Normalize(d, 0.6f);
        return Make("Engine Loop", d);
    }

    /// <summary>A short soft click for buttons.</summary>
    public static AudioClip Click()
    {
        int n = (int)(0.045f * SampleRate);
        var d = new float[n];
        uint rng = 12345u;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float tone = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 140f);
            float tick = Noise(ref rng) * MathF.Exp(-t * 600f) * 0.4f;
            d[i] = (tone + tick) * 0.6f;
        }
        return Make("Click", d);
    }

    // ---------------------------------------------------------------- music

    private const int Hold = -2;
    private const int Rest = -1;

    /// <summary>A relaxed loop for the menus (C major, 100 beats a minute, four bars).</summary>
    public static AudioClip MenuMusic()
    {
        int[] lead =
        {
            64, 67, 72, 67, 76, 74, 72, Hold,
            69, 72, 76, 72, 74, 72, 69, Hold,
            65, 69, 72, 69, 77, 76, 72, 69,
            67, 71, 74, 71, 74, 72, 71, Hold,
        };
        int[] roots = { 48, 45, 41, 43 };
        return Song("Menu Music", 100f, lead, roots, leadLevel: 0.22f, duty: 0.25f, drive: false);
    }

    /// <summary>A driving loop for races (A minor, 140 beats a minute, eight bars).</summary>
    public static AudioClip RaceMusic()
    {
        int[] lead =
        {
            69, 72, 76, 81, 79, 76, 72, 76,
            77, 76, 72, 69, 72, Hold, 69, 72,
            76, 79, 84, 79, 76, 79, 76, 72,
            74, Hold, 71, 74, 79, 77, 74, 71,
            81, Hold, 79, 76, 77, 76, 72, 76,
            77, Hold, 81, Hold, 79, 77, 76, 72,
            76, 79, 84, Hold, 83, Hold, 79, 76,
            74, 77, 79, Hold, 83, Hold, Rest, Rest,
        };
        int[] roots = { 45, 41, 48, 43, 45, 41, 48, 43 };
        return Song("Race Music", 140f, lead, roots, leadLevel: 0.2f, duty: 0.5f, drive: true);
    }

    private static AudioClip Song(string name, float bpm, int[] lead, int[] roots, float leadLevel, float duty, bool drive)
    {
        float eighth = 60f / bpm / 2f;
        int bars = roots.Length;
        int eighthFrames = (int)MathF.Round(eighth * SampleRate);
        int total = eighthFrames * 8 * bars;
        var d = new float[total];

        // Lead: a pulse wave, each note held through the following holds.
        for (int i = 0; i < lead.Length; i++)
        {
            if (lead[i] < 0) continue;
            int length = 1;
            while (i + length < lead.Length && lead[i + length] == Hold) length++;
            Note(d, i * eighthFrames, length * eighthFrames, Midi(lead[i]), leadLevel, Wave.Pulse, duty);
            // A quiet echo an eighth later, an octave down, fills out the line.
            Note(d, (i + 1) * eighthFrames, length * eighthFrames, Midi(lead[i] - 12), leadLevel * 0.25f, Wave.Pulse, 0.125f);
        }

        // Bass: roots on the eighths, jumping an octave on the offbeats when driving.
        int[] pattern = drive ? new[] { 0, 0, 12, 0, 0, 0, 12, 0 } : new[] { 0, Hold, 12, Hold, 7, Hold, 12, Hold };
        for (int bar = 0; bar < bars; bar++)
        {
            for (int s = 0; s < 8; s++)
            {
                if (pattern[s] == Hold) continue;
                int length = 1;
                while (s + length < 8 && pattern[s + length] == Hold) length++;
                Note(d, (bar * 8 + s) * eighthFrames, length * eighthFrames, Midi(roots[bar] - 12 + pattern[s]), 0.32f, Wave.Triangle, 0.5f);
            }
            // Chord pad: root, third and fifth, soft and long.
            int root = roots[bar] + 12;
            bool minor = IsMinorRoot(root, drive);
            int third = root + (minor ? 3 : 4);
            Note(d, bar * 8 * eighthFrames, 8 * eighthFrames, Midi(root), 0.05f, Wave.Pulse, 0.5f);
            Note(d, bar * 8 * eighthFrames, 8 * eighthFrames, Midi(third), 0.045f, Wave.Pulse, 0.5f);
            Note(d, bar * 8 * eighthFrames, 8 * eighthFrames, Midi(root + 7), 0.045f, Wave.Pulse, 0.5f);
        }

        // Drums.
        uint rng = 0xC0FFEEu;
        for (int e = 0; e < bars * 8; e++)
        {
            int at = e * eighthFrames;
            bool onBeat = e % 2 == 0;
            int beat = e / 2 % 4;
            if (onBeat && (drive || beat == 0 || beat == 2)) Kick(d, at, drive ? 0.55f : 0.4f);
            if (onBeat && (beat == 1 || beat == 3)) Snare(d, at, ref rng, drive ? 0.28f : 0.16f);
            if (!onBeat || drive) Hat(d, at, ref rng, onBeat ? 0.05f : 0.08f);
            if (drive && !onBeat) Hat(d, at + eighthFrames / 2, ref rng, 0.035f);
        }

        Normalize(d, 0.8f);
        return Make(name, d);
    }

    private static bool IsMinorRoot(int midi, bool minorKey)
    {
        int pc = midi % 12;
        // Diatonic triads: in C major, A is minor; in A minor, A is minor and the others major.
        return pc == 9 || (!minorKey && (pc == 2 || pc == 4));
    }

    private enum Wave { Pulse, Triangle }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a note; samples past the end wrap to the start so the loop has no seam.</summary>
    private static void Note(float[] d, int start, int length, float freq, float level, Wave wave, float duty)
    {
        int release = (int)(0.06f * SampleRate);
        int n = length + release;
        double phase = 0;
        double inc = freq / SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, t / 0.005f);
            env *= 0.65f + 0.35f * MathF.Exp(-t * 12f);
            if (i >= length) env *= 1f - (float)(i - length) / release;
            float p = (float)phase;
            float s;
            if (wave == Wave.Pulse)
            {
                s = p < duty ? 1f : -1f;
                s += PolyBlep(p, (float)inc);
                float q = p - duty;
                if (q < 0) q += 1f;
                s -= PolyBlep(q, (float)inc);
            }
            else
            {
                s = 4f * MathF.Abs(p - 0.5f) - 1f;
            }
            d[(start + i) % d.Length] += s * level * env;
            phase += inc;
            if (phase >= 1) phase -= 1;
        }
    }

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static void Kick(float[] d, int start, float level)
    {
        int n = (int)(0.18f * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = 45f + 110f * MathF.Exp(-t * 35f);
            phase += f / SampleRate;
            d[(start + i) % d.Length] += MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 18f) * level;
        }
    }

    private static void Snare(float[] d, int start, ref uint rng, float level)
    {
        int n = (int)(0.14f * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float body = MathF.Sin(MathF.Tau * 190f * t) * MathF.Exp(-t * 30f) * 0.5f;
            d[(start + i) % d.Length] += (Noise(ref rng) * MathF.Exp(-t * 22f) + body) * level;
        }
    }

    private static void Hat(float[] d, int start, ref uint rng, float level)
    {
        int n = (int)(0.04f * SampleRate);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float x = Noise(ref rng);
            float high = x - prev; // a first difference keeps only the hiss
            prev = x;
            d[(start + i) % d.Length] += high * MathF.Exp(-t * 90f) * level;
        }
    }

    // ---------------------------------------------------------------- helpers

    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }

    private static void AddInto(float[] d, float[] src, int at)
    {
        for (int i = 0; i < src.Length && at + i < d.Length; i++) d[at + i] += src[i];
    }

    private static void Normalize(float[] d, float peak)
    {
        float max = 0;
        for (int i = 0; i < d.Length; i++) max = MathF.Max(max, MathF.Abs(d[i]));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
    }

    private static AudioClip Make(string name, float[] data) => AudioClip.Create(name, data, 1, SampleRate);
}
