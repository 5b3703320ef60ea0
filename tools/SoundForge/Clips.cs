/*
 * Lists the sounds to make and builds those not taken from Music as arrays of samples. A method
 * here makes its own Rng and filters, fills a buffer with the Synth helpers and then finishes it.
 * One-shot clips remove the DC offset, fade the ends and normalize, in that order, so that the
 * peak is set on the final shape; the two carriage loops only normalize. Filters and Rng carry
 * state from one sample to the next, so adding, dropping or reordering a random draw changes what
 * follows it in that clip.
 */
using static SoundForge.Synth;

namespace SoundForge;

/// <summary>One sound to make: where it goes under content/, how to make it, and whether it loops.</summary>
public sealed record ClipRecipe(string ContentPath, bool Loops, Func<double[]> Make);

/// <summary>The game's sounds. Every one is built from sines, filtered noise and envelopes, with a fixed seed.</summary>
public static class Clips
{
    const double LoopPeak = 0.2;      // about -14 dBFS: the carriage loops sit well under the effects (a kill is 6 dB and more above them)
    const double EffectPeak = 0.8;    // about -2 dBFS
    const double VoicePeak = 0.7;     // about -3 dBFS

    /// <summary>
    /// Make is only a reference here: nothing is synthesized until a recipe is called, and each
    /// call of a method below starts from the same seed and gives a new array.
    /// </summary>
    public static IReadOnlyList<ClipRecipe> All { get; } =
    [
        new("Resources/AudioClip/Horizontal.wav", true, Horizontal),
        new("Resources/AudioClip/Vertical.wav", true, Vertical),
        new("Resources/AudioClip/Eletric.wav", false, Electric),
        new("Resources/AudioClip/EletricBoom.wav", false, ElectricBoom),
        new("Resources/AudioClip/Flame.wav", false, Flame),
        new("Resources/AudioClip/Water.wav", false, Water),
        new("Resources/AudioClip/Blow Up.wav", false, BlowUp),
        new("Sounds/KillerDeath.wav", false, KillerDeath),
        new("Sounds/HostageDeath.wav", false, HostageDeath),
        new("Sounds/LionDeath.wav", false, LionDeath),
        new("Sounds/WaterSplash.wav", false, WaterSplash),
        new("Sounds/MagmaBurn.wav", false, MagmaBurn),
        new("Sounds/BarrelBlast.wav", false, BarrelBlast),
        new("Resources/AudioClip/Music.wav", true, Music.Loop),
        new("Resources/AudioClip/WinJingle.wav", false, Music.WinJingle),
        new("Resources/AudioClip/FailJingle.wav", false, Music.FailJingle),
        new("Resources/AudioClip/Click.wav", false, Music.Click),
    ];

    // ------------------------------------------------------------------ loops
    // A loop is exactly one second long and made only of whole-hertz partials and of events whose period divides
    // the loop, so its last sample runs straight on into its first.

    /// <summary>The carriage sliding sideways: a soft motor hum with a gentle gear tick.</summary>
    static double[] Horizontal()
    {
        var rng = new Rng(0x1001);
        int n = SampleRate;
        var b = new double[n];
        var brush = PeriodicNoise(rng, n, 500, 2400, 120);
        // 44100 divides by 9 without a remainder, so the ninth tick ends right at the loop's end;
        // with a remainder, an extra tick would start just before the seam and be cut off.
        const int tickPeriod = SampleRate / 9; // 4900 samples: nine ticks a second
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            double hum = 0.55 * Math.Sin(2 * Math.PI * 100 * t)
                       + 0.22 * Math.Sin(2 * Math.PI * 200 * t + 0.7)
                       + 0.10 * Math.Sin(2 * Math.PI * 300 * t + 1.9)
                       + 0.18 * Math.Sin(2 * Math.PI * 50 * t + 0.3);
            double sway = 1 + 0.12 * Math.Sin(2 * Math.PI * 3 * t);
            double rotor = 0.6 + 0.4 * Math.Sin(2 * Math.PI * 100 * t + 0.2);
            // u is the time since the last tick and restarts at 0, where the sine is 0 too. With a
            // 4 ms decay the tick has died out long before the next one 111 ms later, so there is
            // no jump.
            double u = (double)(i % tickPeriod) / SampleRate;
            double tick = 0.18 * Math.Sin(2 * Math.PI * 1700 * u) * Math.Exp(-u / 0.004);
            b[i] = hum * sway + 0.22 * brush[i] * rotor * rotor + tick;
        }
        // No fade here: silence at the ends would be heard as a gap each time round.
        Normalize(b, LoopPeak);
        return b;
    }

    /// <summary>The winch reeling the rope: a higher, wobbling whirr.</summary>
    static double[] Vertical()
    {
        var rng = new Rng(0x1002);
        int n = SampleRate;
        var b = new double[n];
        var hiss = PeriodicNoise(rng, n, 1200, 5000, 140);
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // The wobble sits in the phase: it swings the pitch by 0.9 x 6 = 5.4 Hz around 240 and
            // is back where it began after a second, so exactly 240 cycles pass and the loop
            // closes.
            double phase = 2 * Math.PI * 240 * t + 0.9 * Math.Sin(2 * Math.PI * 6 * t);
            double whirr = 0;
            for (int k = 1; k <= 8; k++) whirr += Math.Sin(k * phase) / Math.Pow(k, 1.4);
            double whine = 0.18 * Math.Sin(2 * Math.PI * 1200 * t + 2 * Math.Sin(2 * Math.PI * 5 * t));
            double pulse = 1 + 0.2 * Math.Sin(2 * Math.PI * 12 * t);
            b[i] = (0.5 * whirr + whine) * pulse + 0.12 * hiss[i];
        }
        Normalize(b, LoopPeak);
        return b;
    }

    /// <summary>Noise that repeats exactly every <paramref name="n"/> samples: random whole-hertz partials between two frequencies.</summary>
    static double[] PeriodicNoise(Rng rng, int n, int lowHz, int highHz, int partials)
    {
        var b = new double[n];
        for (int p = 0; p < partials; p++)
        {
            // A whole number of cycles fits into n for any whole f, which closes the loop; f is in
            // hertz only if n is one second, as both callers pass.
            int f = rng.Int(lowHz, highHz);
            double phase = rng.Range(0, 2 * Math.PI);
            // Partials with random phases add up in power, so dividing by the square root keeps
            // the level about the same for 120 or 140 of them.
            double amp = rng.Range(0.3, 1.0) / Math.Sqrt(partials);
            for (int i = 0; i < n; i++) b[i] += amp * Math.Sin(2 * Math.PI * f * i / n + phase);
        }
        return b;
    }

    // ------------------------------------------------------------------ electric

    /// <summary>A buzzing electric crackle with sparks.</summary>
    static double[] Electric()
    {
        var rng = new Rng(0x2001);
        int n = Frames(0.9);
        var b = new double[n];
        var spark = new Biquad(Biquad.Kind.HighPass, 1800, 0.8);
        double level = 0.5, target = 0.5;
        double nextSpark = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // Every 20 ms the buzz gets a new loudness to aim for; the next line closes 1% of the
            // gap per sample, so it gets there in a few milliseconds without a step that would
            // click.
            if (i % Frames(0.02) == 0) target = rng.Range(0.25, 1.0);
            level += (target - level) * 0.01;
            double phase = 2 * Math.PI * 100 * t;
            double buzz = 0;
            for (int k = 1; k <= 15; k += 2) buzz += Math.Sin(k * phase) / k;
            double crackle = 0;
            // A spark is a single sample, which the high-pass filter turns into a click. The next
            // one is drawn 8 to 45 ms ahead.
            if (t >= nextSpark)
            {
                nextSpark = t + rng.Range(0.008, 0.045);
                crackle = rng.NextSigned() * 1.2;
            }
            double noise = rng.NextSigned() * (rng.Next01() < 0.02 ? 1.0 : 0.15);
            double env = SmoothStep(0, 0.015, t) * (1 - SmoothStep(0.7, 0.9, t));
            b[i] = env * (0.35 * buzz * level + spark.Process(noise + crackle) * 0.6);
        }
        RemoveDc(b);
        FadeEnds(b);
        Normalize(b, EffectPeak);
        return b;
    }

    /// <summary>An electric zap falling in pitch, then a boom.</summary>
    static double[] ElectricBoom()
    {
        var rng = new Rng(0x2002);
        int n = Frames(1.6);
        var zap = new double[n];
        var boom = new double[n];
        var crackleFilter = new Biquad(Biquad.Kind.HighPass, 2500, 0.7);
        AddSweep(zap, 0, Frames(0.4), t => Glide(2400, 140, 0.38, t), t => Hit(t, 0, 0.004, 0.15) * (1 - SmoothStep(0.3, 0.4, t)));
        for (int i = 0; i < Frames(0.4); i++)
        {
            double t = T(i);
            // The sweep has to be in zap already: tanh squares it off and holds it within 0.6, and
            // the crackle is added afterwards so that this stage does not bend it too.
            zap[i] = Math.Tanh(zap[i] * 3) * 0.6 + crackleFilter.Process(rng.NextSigned()) * 0.35 * Hit(t, 0, 0.002, 0.12) * (1 - SmoothStep(0.28, 0.4, t));
        }
        var rumble = new Biquad(Biquad.Kind.LowPass, 1200, 0.7);
        int boomStart = Frames(0.3);
        AddSweep(boom, boomStart, n - boomStart, t => Glide(75, 34, 0.6, t), t => Hit(t, 0, 0.006, 0.35));
        for (int i = boomStart; i < n; i++)
        {
            double t = T(i - boomStart);
            rumble.Set(Glide(1400, 140, 0.7, t), 0.7);
            boom[i] = 0.9 * boom[i] + 0.8 * rumble.Process(rng.NextSigned()) * Hit(t, 0, 0.004, 0.3);
        }
        var b = new double[n];
        for (int i = 0; i < n; i++) b[i] = zap[i] + boom[i];
        Saturate(b, 1.4);
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.1);
        Normalize(b, EffectPeak);
        return b;
    }

    // ------------------------------------------------------------------ fire

    /// <summary>A whoosh of fire catching: filtered noise that swells and sweeps, with a few pops.</summary>
    static double[] Flame()
    {
        var rng = new Rng(0x3001);
        int n = Frames(1.3);
        var b = new double[n];
        var band = new Biquad(Biquad.Kind.BandPass, 300, 1.1);
        var low = new Biquad(Biquad.Kind.LowPass, 220, 0.7);
        var pop = new Biquad(Biquad.Kind.LowPass, 3000, 0.7);
        double nextPop = 0.15;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // The band's centre climbs from 250 Hz to 1400 Hz at 0.35 s, then sinks to 600 Hz at
            // the end.
            double centre = 250 + 1150 * SmoothStep(0, 0.35, t) - 800 * SmoothStep(0.35, 1.3, t);
            band.Set(centre, 1.1);
            // Max holds the decay off until the swell is over at 0.25 s; at 0.7 s the exponential
            // is down to 0.37.
            double env = SmoothStep(0, 0.25, t) * Math.Exp(-Math.Max(0, t - 0.25) / 0.45);
            double noise = rng.NextSigned();
            // A pop is one non-zero sample, but its filter is run on the zeros as well, so that it
            // can ring out.
            double popHit = 0;
            if (t >= nextPop && t < 1.0)
            {
                nextPop = t + rng.Range(0.05, 0.14);
                popHit = rng.Range(1.5, 3.0);
            }
            b[i] = env * (1.6 * band.Process(noise) + 0.9 * low.Process(noise)) + 0.35 * pop.Process(popHit) * env;
        }
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.1);
        Normalize(b, EffectPeak);
        return b;
    }

    /// <summary>Something hot meeting magma: a hissing sizzle with crackles and a few slow bubbles.</summary>
    static double[] MagmaBurn()
    {
        var rng = new Rng(0x3002);
        int n = Frames(1.5);
        var b = new double[n];
        var hiss = new Biquad(Biquad.Kind.HighPass, 3500, 0.7);
        // A second filter, not a second use of the first: each needs its own memory, and in series
        // they cut the lows twice as steeply.
        var hiss2 = new Biquad(Biquad.Kind.HighPass, 3500, 0.7);
        double level = 0.6, target = 0.6;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            if (i % Frames(1.0 / 30) == 0) target = rng.Range(0.35, 1.0);
            level += (target - level) * 0.004;
            double spike = rng.Next01() < 0.003 ? rng.Range(0.8, 1.6) : 0;
            // The hiss falls towards 0.35 of its level, not to nothing, and the last factor takes
            // that to zero by 1.5 s.
            double env = SmoothStep(0, 0.02, t) * (0.35 + 0.65 * Math.Exp(-t / 0.35)) * (1 - SmoothStep(1.2, 1.5, t));
            b[i] = env * hiss2.Process(hiss.Process(rng.NextSigned() * level + spike)) * 0.8;
        }
        for (int k = 0; k < 5; k++)
        {
            // The latest bubble starts at 1.1 s and lasts 0.07 s, so it fits in the 1.5 s. Its
            // half-sine envelope is zero at both ends and needs no fade of its own.
            int start = Frames(rng.Range(0.1, 1.1));
            double f0 = rng.Range(130, 190);
            AddSweep(b, start, Frames(0.07), t => Glide(f0, f0 * 0.6, 0.07, t), t => 0.35 * Math.Sin(Math.PI * Math.Min(1, t / 0.07)));
        }
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.08);
        Normalize(b, EffectPeak);
        return b;
    }

    // ------------------------------------------------------------------ water

    /// <summary>A splash: a burst of filtered noise, a slosh and a few droplets.</summary>
    static double[] Water() => Splash(new Rng(0x4001), 1.0, plunge: 0.0, droplets: 7);

    /// <summary>Someone falling into water: a heavier splash with a low plunge.</summary>
    static double[] WaterSplash() => Splash(new Rng(0x4002), 1.2, plunge: 0.9, droplets: 9);

    /// <summary>
    /// Both filters get the same noise, and the slosh follows the bright burst 20 ms later with a
    /// longer tail. plunge is the strength of a low falling tone, with 0 leaving it out. seconds
    /// must be above 0.27, or the range for the droplet starts turns round.
    /// </summary>
    static double[] Splash(Rng rng, double seconds, double plunge, int droplets)
    {
        int n = Frames(seconds);
        var b = new double[n];
        var bright = new Biquad(Biquad.Kind.BandPass, 1600, 0.7);
        var slosh = new Biquad(Biquad.Kind.LowPass, 900, 0.8);
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            double noise = rng.NextSigned();
            slosh.Set(900 - 500 * SmoothStep(0, seconds, t), 0.8);
            b[i] = 1.4 * bright.Process(noise) * Hit(t, 0, 0.004, 0.12)
                 + 0.9 * slosh.Process(noise) * Hit(t, 0.02, 0.03, 0.28);
        }
        if (plunge > 0)
            AddSweep(b, 0, Frames(0.35), t => Glide(140, 55, 0.3, t), t => plunge * Hit(t, 0, 0.005, 0.1));
        for (int k = 0; k < droplets; k++)
        {
            // The last possible droplet ends at seconds - 0.15 + 0.06, which is 0.09 s before the
            // end and so ahead of the 0.08 s fade.
            int start = Frames(rng.Range(0.12, seconds - 0.15));
            double len = rng.Range(0.03, 0.06);
            double f0 = rng.Range(450, 800);
            double amp = rng.Range(0.2, 0.45);
            AddSweep(b, start, Frames(len), t => Glide(f0, f0 * 2.2, len, t), t => amp * Math.Sin(Math.PI * Math.Min(1, t / len)));
        }
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.08);
        Normalize(b, EffectPeak);
        return b;
    }

    // ------------------------------------------------------------------ explosions

    /// <summary>The big explosion: a crack, a deep thump and a rumbling tail.</summary>
    static double[] BlowUp() => Explosion(new Rng(0x5001), 1.8, decay: 0.45, woodCrack: false);

    /// <summary>A barrel going off: a wooden crack, then a shorter, punchier blast.</summary>
    static double[] BarrelBlast() => Explosion(new Rng(0x5002), 1.5, decay: 0.32, woodCrack: true);

    /// <summary>
    /// decay scales the blast, the rumble and the low tone together: 0.45 gives the rumble 0.81 and
    /// the tone 0.36. woodCrack draws its noise after the main loop, so it leaves the random draws
    /// of the blast as they are.
    /// </summary>
    static double[] Explosion(Rng rng, double seconds, double decay, bool woodCrack)
    {
        int n = Frames(seconds);
        var b = new double[n];
        var blast = new Biquad(Biquad.Kind.LowPass, 4000, 0.7);
        var rumble = new Biquad(Biquad.Kind.LowPass, 110, 0.9);
        double brown = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            double noise = rng.NextSigned();
            // Each step keeps 99.5% of the sum, which makes noise with strong lows but stops it
            // wandering off: input within 1 cannot push it past 0.05 / 0.005 = 10.
            brown = 0.995 * brown + 0.05 * noise;
            blast.Set(Glide(4500, 120, seconds * 0.7, t), 0.7);
            double transient = t < 0.006 ? noise * (1 - t / 0.006) : 0;
            b[i] = 1.1 * blast.Process(noise) * Hit(t, 0, 0.003, decay)
                 + 1.8 * rumble.Process(brown) * Hit(t, 0.01, 0.05, decay * 1.8)
                 + 0.6 * transient;
        }
        AddSweep(b, 0, n, t => Glide(62, 27, 0.5, t), t => 0.9 * Hit(t, 0, 0.004, decay * 0.8));
        if (woodCrack)
        {
            var crack = new Biquad(Biquad.Kind.BandPass, 950, 3);
            for (int i = 0; i < Frames(0.06); i++)
                b[i] += 1.2 * crack.Process(rng.NextSigned()) * Hit(T(i), 0, 0.001, 0.012);
            AddSweep(b, 0, Frames(0.12), _ => 240, t => 0.5 * Hit(t, 0, 0.001, 0.03));
        }
        Saturate(b, 1.2);
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.15);
        Normalize(b, EffectPeak);
        return b;
    }

    // ------------------------------------------------------------------ voice

    /// <summary>A cartoon "ugh": a voiced groan whose pitch falls, shaped by the formants of an "uh".</summary>
    static double[] KillerDeath()
    {
        var rng = new Rng(0x6001);
        int n = Frames(0.75);
        var b = new double[n];
        var f1 = new Biquad(Biquad.Kind.BandPass, 640, 6);
        var f2 = new Biquad(Biquad.Kind.BandPass, 1190, 9);
        var f3 = new Biquad(Biquad.Kind.BandPass, 2390, 12);
        var breath = new Biquad(Biquad.Kind.BandPass, 1400, 1.0);
        // The phase is summed sample by sample because the pitch moves: computing it from f0 and t
        // directly would make it leap whenever f0 changes.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // A short lift, then the groan sinks.
            double f0 = t < 0.06 ? 170 + 30 * (t / 0.06) : Glide(200, 98, 0.65, t - 0.06);
            f0 *= 1 + 0.025 * Math.Sin(2 * Math.PI * 7 * t) + 0.01 * rng.NextSigned();
            phase += 2 * Math.PI * f0 / SampleRate;
            double source = 0;
            // Harmonics stop below 5000 Hz, well under half the sample rate, so none folds back as
            // a false tone; at 200 Hz that leaves 24 of them.
            for (int k = 1; k * f0 < 5000; k++) source += Math.Sin(k * phase) / k;
            source += 0.15 * breath.Process(rng.NextSigned());
            // The mouth closes towards the end: the first formants drop into a throaty "gh".
            double close = SmoothStep(0.45, 0.72, t);
            // Between 0.45 and 0.72 s the first formant goes from 640 to 310 Hz and the second
            // from 1190 to 940 Hz; the third stays put.
            f1.Set(640 - 330 * close, 6);
            f2.Set(1190 - 250 * close, 9);
            double voice = 1.0 * f1.Process(source) + 0.6 * f2.Process(source) + 0.25 * f3.Process(source);
            double env = SmoothStep(0, 0.035, t) * (1 + 0.25 * SmoothStep(0.05, 0.2, t)) * (1 - SmoothStep(0.55, 0.75, t));
            b[i] = voice * env;
        }
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.05);
        Normalize(b, VoicePeak);
        return b;
    }

    /// <summary>A teddy's squeaky "oh no!": a high, wavering cry that rises, then drops away.</summary>
    static double[] HostageDeath()
    {
        var rng = new Rng(0x6002);
        int n = Frames(0.7);
        var b = new double[n];
        var f1 = new Biquad(Biquad.Kind.BandPass, 750, 5);
        var f2 = new Biquad(Biquad.Kind.BandPass, 1300, 8);
        var f3 = new Biquad(Biquad.Kind.BandPass, 2800, 10);
        var breath = new Biquad(Biquad.Kind.BandPass, 2200, 1.2);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // "oh": up to a peak, "no": a second, lower syllable that falls away.
            double f0 = t < 0.28 ? 360 + 160 * SmoothStep(0, 0.22, t) : Glide(470, 260, 0.4, t - 0.28);
            f0 *= 1 + 0.04 * Math.Sin(2 * Math.PI * 9 * t) + 0.008 * rng.NextSigned();
            phase += 2 * Math.PI * f0 / SampleRate;
            double source = 0;
            for (int k = 1; k * f0 < 6000; k++) source += Math.Sin(k * phase) / k;
            source += 0.12 * breath.Process(rng.NextSigned());
            // round carries the vowel from one syllable to the next, moving the formants from 750
            // to 500 Hz and from 1300 to 850 Hz.
            double round = SmoothStep(0.22, 0.34, t);
            f1.Set(750 - 250 * round, 5);
            f2.Set(1300 - 450 * round, 8);
            double voice = 1.0 * f1.Process(source) + 0.7 * f2.Process(source) + 0.3 * f3.Process(source);
            // A short gap between the syllables.
            double gap = 1 - 0.85 * Hit(t, 0.25, 0.02, 0.03) * (1 - SmoothStep(0.3, 0.33, t));
            // gap ducks the voice from 0.25 s; its SmoothStep lets go between 0.3 and 0.33 s, so
            // the second syllable is back at full level.
            double env = SmoothStep(0, 0.03, t) * gap * (1 - SmoothStep(0.5, 0.7, t));
            b[i] = voice * env;
        }
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.05);
        Normalize(b, VoicePeak);
        return b;
    }

    /// <summary>The lion going down: a rasping roar that sinks into a growl.</summary>
    static double[] LionDeath()
    {
        var rng = new Rng(0x6003);
        int n = Frames(1.3);
        var b = new double[n];
        var f1 = new Biquad(Biquad.Kind.BandPass, 500, 3);
        var f2 = new Biquad(Biquad.Kind.BandPass, 1000, 4);
        var rasp = new Biquad(Biquad.Kind.BandPass, 900, 0.9);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // Both branches give 180 Hz at 0.15 s, so the pitch turns without a jump.
            double f0 = t < 0.15 ? 120 + 60 * SmoothStep(0, 0.15, t) : Glide(180, 62, 1.0, t - 0.15);
            // The roar's roughness: the pitch jitters and the voice flutters.
            f0 *= 1 + 0.05 * rng.NextSigned();
            phase += 2 * Math.PI * f0 / SampleRate;
            double source = 0;
            for (int k = 1; k * f0 < 4000; k++) source += Math.Sin(k * phase) / Math.Pow(k, 0.9);
            double flutter = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 23 * t);
            // The flutter, between 0.5 and 1 at 23 Hz, works on the voiced part only; the rasp is
            // added after it.
            double voice = (1.0 * f1.Process(source) + 0.5 * f2.Process(source)) * flutter + 0.5 * rasp.Process(rng.NextSigned());
            double env = SmoothStep(0, 0.06, t) * (1 - SmoothStep(0.8, 1.3, t));
            b[i] = voice * env;
        }
        // Saturating bends the wave and can shift its mean and its peak, so it comes before
        // RemoveDc and Normalize.
        Saturate(b, 1.3);
        RemoveDc(b);
        FadeEnds(b, fadeOut: 0.1);
        Normalize(b, VoicePeak);
        return b;
    }
}
