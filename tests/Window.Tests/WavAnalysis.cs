using System.Buffers.Binary;

namespace Window.Tests;

/// <summary>
/// A recorded sound in memory (16-bit PCM WAV, as the sound server's recorder writes it), mixed down to
/// mono, with the measures the sound tests judge it by: level, tone, clipping and clicks.
/// </summary>
public sealed class WavAnalysis
{
    public float[] Samples { get; }
    public int Rate { get; }

    private WavAnalysis(float[] samples, int rate)
    {
        Samples = samples;
        Rate = rate;
    }

    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>
    /// Reads a 16-bit PCM WAV. A recorder stopped by a signal may leave the data size unwritten (0 or
    /// 0xFFFFFFFF): the data then runs to the end of the file.
    /// </summary>
    public static WavAnalysis Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x52494646 /* RIFF */)
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            uint id = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (id == 0x666D7420 /* "fmt " */)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id == 0x64617461 /* "data" */)
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"'{path}' is not 16-bit PCM ({bits} bits, {channels} channels).");
                if (size == 0 || body + size > bytes.Length) size = bytes.Length - body;
                int frames = (int)(size / (2 * channels));
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + (f * channels + c) * 2)) / 32768f;
                    mono[f] = sum / channels;
                }
                return new WavAnalysis(mono, rate);
            }
            at = body + (int)((size + 1) & ~1L);
        }
        throw new InvalidDataException($"'{path}' has no data chunk.");
    }

    private int Index(double seconds) => Math.Clamp((int)(seconds * Rate), 0, Samples.Length);

    /// <summary>Root mean square level between two times (seconds from the start).</summary>
    public double Rms(double from, double to)
    {
        int a = Index(from), b = Index(to);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += Samples[i] * (double)Samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>
    /// Level of the content above about <paramref name="hz"/> between two times: three one-pole high-passes
    /// in a row, steep enough that a low note's harmonics hardly count.
    /// </summary>
    public double HighBandRms(double from, double to, double hz)
    {
        int a = Index(from), b = Index(to);
        if (b <= a + 1) return 0;
        double k = Math.Exp(-2 * Math.PI * hz / Rate);
        double l1 = Samples[a], l2 = 0, l3 = 0, sum = 0;
        for (int i = a; i < b; i++)
        {
            l1 = k * l1 + (1 - k) * Samples[i];
            double h1 = Samples[i] - l1;
            l2 = k * l2 + (1 - k) * h1;
            double h2 = h1 - l2;
            l3 = k * l3 + (1 - k) * h2;
            double h3 = h2 - l3;
            sum += h3 * h3;
        }
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>RMS level in consecutive windows of <paramref name="window"/> seconds over the whole recording.</summary>
    public double[] Envelope(double window)
    {
        int n = Math.Max(1, (int)(window * Rate));
        var env = new double[Samples.Length / n];
        for (int w = 0; w < env.Length; w++) env[w] = Rms((double)w * n / Rate, (double)(w + 1) * n / Rate);
        return env;
    }

    /// <summary>Energy of one frequency between two times (Goertzel), as an amplitude.</summary>
    public double ToneLevel(double from, double to, double hz)
    {
        int a = Index(from), b = Index(to);
        int n = b - a;
        if (n <= 0) return 0;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double s0 = Samples[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / n;
    }

    /// <summary>
    /// Bursts of one frequency: stretches where its level in 20 ms windows (10 ms apart) stays above
    /// <paramref name="threshold"/>, as (start, length) in seconds.
    /// </summary>
    public List<(double Start, double Length)> ToneBursts(double hz, double threshold)
    {
        const double window = 0.02, hop = 0.01;
        var bursts = new List<(double, double)>();
        double start = -1;
        for (double t = 0; t + window <= Seconds; t += hop)
        {
            bool on = ToneLevel(t, t + window, hz) > threshold;
            if (on && start < 0) start = t;
            else if (!on && start >= 0)
            {
                bursts.Add((start, t - start));
                start = -1;
            }
        }
        if (start >= 0) bursts.Add((start, Seconds - start));
        return bursts;
    }

    /// <summary>
    /// The fundamental between two times, from the normalised autocorrelation's strongest peak among
    /// periods of <paramref name="minHz"/> to <paramref name="maxHz"/>; the shortest period that comes
    /// close to the best wins, so a harmonic-rich note is not read an octave low. 0 when nothing repeats.
    /// </summary>
    public double Fundamental(double from, double to, double minHz, double maxHz)
    {
        int a = Index(from), b = Index(to);
        int minLag = (int)(Rate / maxHz), maxLag = (int)(Rate / minHz);
        int n = b - a - maxLag;
        if (n <= minLag) return 0;
        var r = new double[maxLag + 1];
        double best = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = a; i < a + n; i++)
            {
                double x = Samples[i], y = Samples[i + lag];
                xy += x * y;
                xx += x * x;
                yy += y * y;
            }
            r[lag] = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
            best = Math.Max(best, r[lag]);
        }
        if (best < 0.5) return 0;
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // A parabola through the peak and its neighbours places it between samples.
                double den = r[lag - 1] - 2 * r[lag] + r[lag + 1];
                double shift = den != 0 ? 0.5 * (r[lag - 1] - r[lag + 1]) / den : 0;
                return Rate / (lag + shift);
            }
        }
        return 0;
    }

    /// <summary>The longest run of consecutive samples at full scale (the recorder's largest values).</summary>
    public int LongestFullScaleRun(float level = 32766f / 32768f)
    {
        int longest = 0, run = 0;
        foreach (var x in Samples)
        {
            run = MathF.Abs(x) >= level ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>
    /// Times (seconds) of clicks: sample-to-sample jumps far above the slope of the sound around them
    /// (the 99th percentile of the steps in the surrounding 50 ms), and large in themselves.
    /// </summary>
    public List<double> Clicks(double from, double to, double factor = 6, float minJump = 0.04f)
    {
        var found = new List<double>();
        int a = Math.Max(1, Index(from)), b = Index(to);
        int half = Rate / 40;
        var steps = new float[Samples.Length];
        for (int i = 1; i < Samples.Length; i++) steps[i] = MathF.Abs(Samples[i] - Samples[i - 1]);
        var window = new float[2 * half];
        for (int i = a; i < b; i++)
        {
            if (steps[i] < minJump) continue;
            int lo = Math.Max(1, i - half), hi = Math.Min(Samples.Length, i + half);
            int m = 0;
            for (int j = lo; j < hi; j++) if (Math.Abs(j - i) > 2) window[m++] = steps[j];
            if (m < 16) continue;
            Array.Sort(window, 0, m);
            float normal = window[(int)(m * 0.99)];
            if (steps[i] > factor * Math.Max(normal, 1e-4f))
            {
                found.Add((double)i / Rate);
                i += half; // one report per click
            }
        }
        return found;
    }
}
