using static SoundForge.Synth;

namespace SoundForge;

/// <summary>
/// The game's music: a light, bouncy background loop, the win and fail jingles and the button click. Every note is
/// built from sines with envelopes (mallets, plucks, a round bass, soft drums), so nothing here needs a sampler.
/// </summary>
public static class Music
{
    const double MusicPeak = 0.16;   // about -16 dBFS at its loudest (-25 dBFS rms): the loop sits under the effects
    const double JinglePeak = 0.7;   // about -3 dBFS
    const double ClickPeak = 0.4;    // about -8 dBFS: short, so it is heard without standing out

    // ------------------------------------------------------------------ the loop

    const int Bpm = 120;
    const int Bars = 16;
    const int BeatFrames = SampleRate * 60 / Bpm;      // 22050: every beat starts on a whole sample
    const int BarFrames = 4 * BeatFrames;
    const int EighthFrames = BeatFrames / 2;
    public const int LoopFrames = Bars * BarFrames;     // 32 s

    // One chord a bar (roots as MIDI numbers, then the chord's notes around middle C).
    static readonly (int Root, int[] Notes)[] Chords =
    [
        (48, [60, 64, 67]), (45, [60, 64, 69]), (41, [60, 65, 69]), (43, [59, 62, 67]),   // C  Am F  G
        (48, [60, 64, 67]), (45, [60, 64, 69]), (38, [62, 65, 69]), (43, [59, 62, 67]),   // C  Am Dm G
        (41, [60, 65, 69]), (43, [59, 62, 67]), (40, [59, 64, 67]), (45, [60, 64, 69]),   // F  G  Em Am
        (41, [60, 65, 69]), (43, [59, 62, 67]), (48, [60, 64, 67]), (43, [59, 65, 67]),   // F  G  C  G7
    ];

    // The tune on an eighth-note grid, one row a bar; 0 is a rest (the note before rings on).
    static readonly int[][] Tune =
    [
        [76, 0, 79, 0, 76, 74, 72, 0], [72, 0, 76, 0, 81, 0, 79, 0], [77, 0, 76, 74, 72, 0, 69, 0], [71, 0, 74, 0, 79, 0, 0, 0],
        [76, 0, 79, 0, 84, 0, 83, 81], [79, 0, 76, 0, 72, 0, 76, 0], [77, 0, 81, 0, 77, 76, 74, 0], [71, 72, 74, 0, 67, 0, 0, 0],
        [69, 0, 72, 0, 77, 0, 76, 0], [74, 0, 71, 0, 67, 0, 71, 74], [76, 0, 79, 0, 83, 0, 79, 0], [81, 0, 79, 76, 72, 0, 0, 0],
        [77, 0, 76, 0, 77, 0, 81, 0], [79, 0, 77, 0, 74, 0, 71, 0], [72, 0, 76, 0, 79, 0, 84, 0], [83, 0, 77, 0, 74, 0, 71, 0],
    ];

    /// <summary>
    /// The background loop: 16 bars at 120 beats a minute. Every note is written into a buffer a few seconds longer
    /// than the loop, and what rings past the end is folded back onto the start, so the last sample runs straight
    /// on into the first.
    /// </summary>
    public static double[] Loop()
    {
        var rng = new Rng(0x7001);
        var b = new double[LoopFrames + 3 * SampleRate];
        for (int bar = 0; bar < Bars; bar++)
        {
            int at = bar * BarFrames;
            var (root, notes) = Chords[bar];
            bool bridge = bar is >= 8 and < 12;

            // The bass bounces: root on the beat, its octave and fifth on the off-beats.
            int[] bassLine = [root, 0, root + 12, root + 7, root, 0, root + 7, root + 12];
            for (int s = 0; s < 8; s++)
                if (bassLine[s] != 0) Add(b, at + s * EighthFrames, 0.34, t => Bass(Hz(bassLine[s]), t, s % 2 == 0 ? 0.32 : 0.18));

            // The chords: plucked on the off-beats, held as a soft pad in the bridge.
            if (bridge)
                foreach (var n in notes) Add(b, at, 2.3, t => 0.16 * Pad(Hz(n), t, BarFrames / (double)SampleRate));
            else
                for (int beat = 0; beat < 4; beat++)
                    foreach (var n in notes) Add(b, at + beat * BeatFrames + EighthFrames, 0.4, t => 0.13 * Pluck(Hz(n), t));

            // The tune on mallets; in the last four bars a bell doubles it an octave up.
            var row = Tune[bar];
            for (int s = 0; s < 8; s++)
            {
                if (row[s] == 0) continue;
                double f = Hz(row[s]);
                Add(b, at + s * EighthFrames, 1.2, t => 0.36 * Mallet(f, t));
                if (bar >= 12) Add(b, at + s * EighthFrames, 1.0, t => 0.08 * Bell(2 * f, t));
            }

            // The drums: a soft kick on one and three, a light snap on two and four, a shaker on every eighth.
            for (int beat = 0; beat < 4; beat++)
            {
                int beatAt = at + beat * BeatFrames;
                if (beat % 2 == 0) Add(b, beatAt, 0.3, t => 0.55 * Kick(t));
                else Snap(b, beatAt, rng, 0.16);
                for (int half = 0; half < 2; half++) Shaker(b, beatAt + half * EighthFrames, rng, half == 1 ? 0.07 : 0.045);
            }
        }
        // Fold the tail onto the start.
        var loop = new double[LoopFrames];
        for (int i = 0; i < b.Length; i++) loop[i % LoopFrames] += b[i];
        Saturate(loop, 0.8);
        Normalize(loop, MusicPeak);
        return loop;
    }

    // ------------------------------------------------------------------ jingles

    /// <summary>The win: a quick run up the major chord on mallets and bells, landing on a ringing chord with sparkles.</summary>
    public static double[] WinJingle()
    {
        var b = new double[Frames(2.0)];
        int[] run = [72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++)
        {
            double f = Hz(run[k]);
            Add(b, Frames(0.11 * k), 0.8, t => 0.5 * Mallet(f, t) + 0.12 * Bell(2 * f, t));
        }
        int land = Frames(0.5);
        foreach (var n in new[] { 60, 64, 67, 72, 76 })
            Add(b, land, 1.45, t => 0.22 * Mallet(Hz(n), t) + 0.1 * Pad(Hz(n), t, 1.0));
        Add(b, land, 1.45, t => 0.3 * Bass(Hz(48), t, 0.9));
        int[] sparkle = [96, 91, 100, 96];
        for (int k = 0; k < sparkle.Length; k++)
        {
            double f = Hz(sparkle[k]);
            Add(b, land + Frames(0.09 + 0.08 * k), 0.6, t => 0.07 * Bell(f, t));
        }
        Add(b, 0, 0.3, t => 0.35 * Kick(t));
        Add(b, land, 0.3, t => 0.45 * Kick(t));
        FadeEnds(b, fadeOut: 0.12);
        Normalize(b, JinglePeak);
        return b;
    }

    /// <summary>The loss: three mallet notes falling down a minor chord, then a low chord whose pitch sags a little.</summary>
    public static double[] FailJingle()
    {
        var b = new double[Frames(2.0)];
        int[] fall = [76, 72, 69];
        for (int k = 0; k < fall.Length; k++)
        {
            double f = Hz(fall[k]);
            Add(b, Frames(0.2 * k), 0.9, t => 0.45 * Mallet(f, t) + 0.08 * Pluck(f / 2, t));
        }
        int land = Frames(0.62);
        foreach (var n in new[] { 57, 60, 64 })
        {
            double f = Hz(n);
            // The sag: the chord droops by a quarter tone while it fades, and wavers slowly.
            Add(b, land, 1.35, t => 0.2 * SaggingTone(f, t));
        }
        Add(b, land, 1.35, t => 0.32 * Bass(Hz(45), t, 0.9));
        FadeEnds(b, fadeOut: 0.15);
        Normalize(b, JinglePeak);
        return b;
    }

    /// <summary>A button click: a short, soft wooden tick.</summary>
    public static double[] Click()
    {
        var rng = new Rng(0x7101);
        var b = new double[Frames(0.06)];
        var snap = new Biquad(Biquad.Kind.BandPass, 3200, 1.5);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            b[i] = 0.8 * Math.Sin(2 * Math.PI * 1250 * t) * Hit(t, 0, 0.0008, 0.008)
                 + 0.35 * Math.Sin(2 * Math.PI * 2600 * t) * Hit(t, 0, 0.0005, 0.004)
                 + 0.5 * snap.Process(rng.NextSigned()) * Hit(t, 0, 0.0003, 0.003);
        }
        RemoveDc(b);
        FadeEnds(b, fadeIn: 0.0005, fadeOut: 0.015);
        Normalize(b, ClickPeak);
        return b;
    }

    // ------------------------------------------------------------------ voices

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds <paramref name="voice"/>(t) for <paramref name="seconds"/> from frame <paramref name="start"/>.</summary>
    static void Add(double[] buffer, int start, double seconds, Func<double, double> voice)
    {
        int n = Frames(seconds);
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            double t = T(i);
            // A short fade at the very end: no voice stops on a step.
            double end = Math.Min(1, (n - i) / (double)Frames(0.01));
            buffer[start + i] += voice(t) * end;
        }
    }

    /// <summary>A marimba-like mallet: the tone, a bright fourth partial that dies fast and a knock at the strike.</summary>
    static double Mallet(double f, double t)
    {
        double attack = Math.Min(1, t / 0.002);
        return attack * (Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.32)
                       + 0.3 * Math.Sin(2 * Math.PI * 4 * f * t) * Math.Exp(-t / 0.06)
                       + 0.08 * Math.Sin(2 * Math.PI * 10 * f * t) * Math.Exp(-t / 0.012));
    }

    /// <summary>A plucked string: bright at first, mellowing quickly.</summary>
    static double Pluck(double f, double t)
    {
        double attack = Math.Min(1, t / 0.003);
        return attack * Math.Exp(-t / 0.16) * (Math.Sin(2 * Math.PI * f * t)
                       + 0.5 * Math.Sin(2 * Math.PI * 2 * f * t) * Math.Exp(-t / 0.08)
                       + 0.25 * Math.Sin(2 * Math.PI * 3 * f * t) * Math.Exp(-t / 0.04));
    }

    /// <summary>A small bell: inharmonic partials that ring on.</summary>
    static double Bell(double f, double t)
    {
        double attack = Math.Min(1, t / 0.001);
        return attack * (Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.5)
                       + 0.4 * Math.Sin(2 * Math.PI * 2.76 * f * t) * Math.Exp(-t / 0.18)
                       + 0.2 * Math.Sin(2 * Math.PI * 5.4 * f * t) * Math.Exp(-t / 0.07));
    }

    /// <summary>A warm pad held for <paramref name="hold"/> seconds: two slightly detuned tones that swell and fade.</summary>
    static double Pad(double f, double t, double hold)
    {
        double env = SmoothStep(0, 0.25, t) * (1 - SmoothStep(hold, hold + 0.3, t));
        return env * (Math.Sin(2 * Math.PI * f * t) + 0.7 * Math.Sin(2 * Math.PI * f * 1.004 * t + 1.1)
                    + 0.2 * Math.Sin(2 * Math.PI * 2 * f * t));
    }

    /// <summary>A round bass note of <paramref name="length"/> seconds.</summary>
    static double Bass(double f, double t, double length)
    {
        double env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.3) * (1 - SmoothStep(length - 0.05, length, t));
        return env * (Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * 2 * f * t) + 0.1 * Math.Sin(2 * Math.PI * 3 * f * t));
    }

    /// <summary>A soft kick: a sine that drops from 140 to 50 Hz.</summary>
    static double Kick(double t)
    {
        double phase = 2 * Math.PI * (50 * t + 90 * 0.03 * (1 - Math.Exp(-t / 0.03)));
        return Math.Sin(phase) * Math.Min(1, t / 0.002) * Math.Exp(-t / 0.09);
    }

    /// <summary>A held tone that sags by a quarter tone and wavers as it fades (the fail jingle's last chord).</summary>
    static double SaggingTone(double f, double t)
    {
        // The phase of a frequency that glides from f to f·2^(-1/24) with time constant 0.5 s.
        double drop = 1 - Math.Pow(2, -1.0 / 24);
        double phase = 2 * Math.PI * f * (t - drop * (t - 0.5 * (1 - Math.Exp(-t / 0.5))));
        double waver = 1 + 0.15 * Math.Sin(2 * Math.PI * 5 * t) * SmoothStep(0.2, 0.6, t);
        double env = SmoothStep(0, 0.02, t) * Math.Exp(-t / 0.7) * waver;
        return env * (Math.Sin(phase) + 0.4 * Math.Sin(2 * phase) * Math.Exp(-t / 0.3) + 0.15 * Math.Sin(3 * phase));
    }

    /// <summary>A light snap: a short burst of band-passed noise over a little body tone.</summary>
    static void Snap(double[] buffer, int start, Rng rng, double level)
    {
        var band = new Biquad(Biquad.Kind.BandPass, 1900, 0.9);
        int n = Frames(0.15);
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            double t = T(i);
            buffer[start + i] += level * (1.3 * band.Process(rng.NextSigned()) * Hit(t, 0, 0.001, 0.035)
                                          + 0.5 * Math.Sin(2 * Math.PI * 210 * t) * Hit(t, 0, 0.001, 0.03));
        }
    }

    /// <summary>A shaker: a tick of high noise.</summary>
    static void Shaker(double[] buffer, int start, Rng rng, double level)
    {
        var high = new Biquad(Biquad.Kind.HighPass, 6500, 0.7);
        int n = Frames(0.07);
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            double t = T(i);
            buffer[start + i] += level * high.Process(rng.NextSigned()) * Hit(t, 0, 0.004, 0.018);
        }
    }
}
