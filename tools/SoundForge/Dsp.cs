namespace SoundForge;

/// <summary>A small random source with a fixed seed, so every run makes the same sounds.</summary>
public sealed class Rng(ulong seed)
{
    ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextBits()
    {
        // xorshift64*
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next01() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => Next01() * 2.0 - 1.0;

    public double Range(double min, double max) => min + (max - min) * Next01();

    public int Int(int min, int maxExclusive) => min + (int)(Next01() * (maxExclusive - min));
}

/// <summary>A second-order filter (low-pass, high-pass or band-pass) whose cutoff may move while it runs.</summary>
public sealed class Biquad
{
    public enum Kind { LowPass, HighPass, BandPass }

    readonly Kind _kind;
    double _b0, _b1, _b2, _a1, _a2;
    double _x1, _x2, _y1, _y2;

    public Biquad(Kind kind, double frequency, double q)
    {
        _kind = kind;
        Set(frequency, q);
    }

    public void Set(double frequency, double q)
    {
        double f = Math.Clamp(frequency, 10.0, Synth.SampleRate * 0.45);
        double w = 2 * Math.PI * f / Synth.SampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        switch (_kind)
        {
            case Kind.LowPass:
                _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = (1 - cos) / 2;
                break;
            case Kind.HighPass:
                _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = (1 + cos) / 2;
                break;
            default: // band-pass with 0 dB at the centre
                _b0 = alpha; _b1 = 0; _b2 = -alpha;
                break;
        }
        _a1 = -2 * cos;
        _a2 = 1 - alpha;
        _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>Sample buffers and the handful of shapes the clips are built from.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double T(int i) => (double)i / SampleRate;

    /// <summary>0 before <paramref name="start"/>, then a quick rise and an exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Hit(double t, double start, double attack, double tau)
    {
        if (t < start) return 0;
        double u = t - start;
        double rise = attack <= 0 ? 1 : Math.Min(1, u / attack);
        return rise * Math.Exp(-Math.Max(0, u - attack) / tau);
    }

    /// <summary>Smooth 0→1 between <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static double SmoothStep(double a, double b, double x)
    {
        double u = Math.Clamp((x - a) / (b - a), 0, 1);
        return u * u * (3 - 2 * u);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static double Glide(double from, double to, double seconds, double t) =>
        from * Math.Pow(to / from, Math.Clamp(t / seconds, 0, 1));

    /// <summary>Adds a sine whose frequency follows <paramref name="frequency"/>(t), shaped by <paramref name="envelope"/>(t).</summary>
    public static void AddSweep(double[] buffer, int start, int length, Func<double, double> frequency, Func<double, double> envelope, double phase = 0)
    {
        for (int i = 0; i < length && start + i < buffer.Length; i++)
        {
            double t = T(i);
            buffer[start + i] += Math.Sin(phase) * envelope(t);
            phase += 2 * Math.PI * frequency(t) / SampleRate;
        }
    }

    /// <summary>Removes a steady offset (a gentle 25 Hz high-pass).</summary>
    public static void RemoveDc(double[] buffer)
    {
        double r = Math.Exp(-2 * Math.PI * 25.0 / SampleRate);
        double x1 = 0, y1 = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double y = buffer[i] - x1 + r * y1;
            x1 = buffer[i];
            y1 = y;
            buffer[i] = y;
        }
    }

    /// <summary>Short fades at both ends so that a one-shot starts and ends on silence without a click.</summary>
    public static void FadeEnds(double[] buffer, double fadeIn = 0.003, double fadeOut = 0.04)
    {
        int nIn = Frames(fadeIn), nOut = Frames(fadeOut);
        for (int i = 0; i < nIn && i < buffer.Length; i++) buffer[i] *= (double)i / nIn;
        for (int i = 0; i < nOut && i < buffer.Length; i++) buffer[buffer.Length - 1 - i] *= (double)i / nOut;
    }

    /// <summary>Scales the buffer so that its highest peak is <paramref name="peak"/> of full scale.</summary>
    public static void Normalize(double[] buffer, double peak)
    {
        double max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        double g = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>Soft saturation: round, loud peaks instead of hard clipping.</summary>
    public static void Saturate(double[] buffer, double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Tanh(buffer[i] * drive) / norm;
    }

    public static short[] ToPcm16(double[] buffer)
    {
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(buffer[i] * 32767.0), -32767, 32767);
        return pcm;
    }
}
