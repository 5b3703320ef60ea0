using Clawfall.Desktop.Tests.Rendering;
using Clawfall.Desktop.Tests.Support;
using Clawfall.Game.Tests.Support;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Clawfall.Desktop.Tests.Audio;

/// <summary>
/// Plays level 1 with the bot in the real window, with the game's sound going to a sound server of our own whose
/// output nobody hears but a recorder does, and listens to the recording at the moments the game says it started
/// its sounds.
/// </summary>
[Collection(SoundServerUse.Name)]
public partial class SoundRecordingTests
{
    const int Rate = 44100;

    [NeedsSoundServerFact]
    public void The_bot_playing_level_one_is_heard_the_music_the_claw_the_kill_the_clicks_and_the_jingles_when_the_game_says_they_start()
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-sound-").FullName;
        try
        {
            Heard won, lost;
            using (var screen = VirtualScreen.Start())
            using (var server = SoundServer.Start(Path.Combine(dir, "server")))
            {
                won = PlayAndRecord(screen, server, Path.Combine(dir, "won"), null, "--level", "1", "--autoplay", "--seconds", "15");
                // The losing plan, with the music turned down to half in the player's settings.
                lost = PlayAndRecord(screen, server, Path.Combine(dir, "lost"), """{ "Level": 1, "MusicVolume": 50 }""",
                    "--level", "1", "--autoplay", "--autoplay-lose", "--seconds", "15");
            }
            CheckTheWin(won);
            CheckTheLoss(lost, won);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Music from the lobby on, the claw, a click at the claw button, the kill with the music ducked under it, the win's jingle.</summary>
    static void CheckTheWin(Heard run)
    {
        var rec = run.Recording;
        string Report() => run.Report();

        // The music is the first thing heard, out of silence, from the moment the game starts it.
        var music = run.First(s => s.Clip == "AudioClip/Music");
        var move = run.First(s => s.Loops && s.Volume > 0.5 && s.Clip is "AudioClip/Horizontal" or "AudioClip/Vertical");
        Assert.True(rec.Rms(0.2, rec.OffsetOf(music.Time) - 0.3) < 0.002, $"the recording is not silent before the music\n{Report()}");
        var (musicAlone, musicFit) = MusicBeforeTheFirstMove(run);
        Assert.True(musicFit > 0.9, $"what plays before the claw's first move is not the music (fit {musicFit:0.###})\n{Report()}");

        // Before the kill the music plays at its full level: the measure for every other sound.
        var groan = run.First(s => s.Clip == "KillerDeath");
        double kill = run.HeardAt(groan);
        double full = MusicBeforeTheDeath(run, "KillerDeath");
        Assert.True(full > 0.3, $"the music is not heard in full before the kill (scale {full:0.####})\n{Report()}");
        // (Its very first start fades in over half a second of frames, which a slow start of the game stretches.)
        Assert.True(musicAlone / full is > 0.5 and < 1.15, $"the music before the first move is at {musicAlone / full:0.##} of its level before the kill\n{Report()}");

        // The claw's first move: its loop, the hum or the whirr, heard from its moment and at least 6 dB under the kill.
        double onset = run.HeardAt(move);
        Assert.True(onset - rec.OffsetOf(move.Time) is > -0.15 and < 0.5, $"the movement loop logged at {rec.OffsetOf(move.Time):0.00} s is first heard at {onset:0.00} s\n{Report()}");
        var (moving, _, _) = run.FitAround(onset + 0.05, onset + 0.45);
        double motor = moving[move.Clip] * run.ClipRms(move.Clip, 0, 1);
        var blast = run.First(s => s.Clip == "AudioClip/Blow Up");
        double blastAt = run.HeardAt(blast);
        Assert.True(blastAt - kill > 0.7, $"the explosion started {blastAt - kill:0.00} s after the groan\n{Report()}");
        var (exploding, _, _) = run.FitAround(blastAt + 0.1, blastAt + 0.8);
        double boom = exploding["AudioClip/Blow Up"] * run.ClipRms("AudioClip/Blow Up", 0.1, 0.8);
        double underKill = 20 * Math.Log10(boom / motor);
        double rawUnder = 20 * Math.Log10(rec.Rms(blastAt + 0.1, blastAt + 0.8) / rec.Rms(onset + 0.05, onset + 0.45));
        Console.WriteLine($"sound test: motor rms {motor:0.####}, kill rms {boom:0.####}: {underKill:0.0} dB under (with the music: " +
                          $"{rec.Rms(onset + 0.05, onset + 0.45):0.####} against {rec.Rms(blastAt + 0.1, blastAt + 0.8):0.####}, {rawUnder:0.0} dB)");
        Assert.True(underKill >= 6, $"the claw's motor is only {underKill:0.0} dB under the kill\n{Report()}");
        double fundamental = move.Clip == "AudioClip/Horizontal" ? 100 : 240;
        var alone = run.Without("AudioClip/Music", onset + 0.05, onset + 0.45);
        double tone = alone.Power(fundamental, onset + 0.05, onset + 0.45);
        double off = alone.Power(fundamental * 1.37, onset + 0.05, onset + 0.45);
        Assert.True(tone > 10 * off, $"no {fundamental} Hz tone of the movement loop after {onset:0.00} s ({tone:0.###} against {off:0.###})\n{Report()}");

        // The claw button clicks, and turns the movement sound down: only the music is heard until the kill.
        var press = run.Last(s => s.Clip == "AudioClip/Click" && s.Time < groan.Time);
        double clickAt = run.HeardAt(press);
        var (clicking, _, _) = run.FitAround(clickAt, clickAt + 0.05);
        double clickLevel = clicking["AudioClip/Click"] / full;
        Console.WriteLine($"sound test: the claw button's click at {20 * Math.Log10(clickLevel):0.0} dB of the full music's scale");
        Assert.True(clickLevel is > 0.6 and < 1.5, $"the claw button's click is heard at {clickLevel:0.##} of its volume\n{Report()}");
        var hush = run.Last(s => s.Loops && s.Volume == 0 && s.Time < groan.Time);
        double quietFrom = Math.Max(run.HeardAt(hush) + 0.25, kill - 0.5);
        if (kill - 0.05 - quietFrom >= 0.1)
        {
            var (_, _, leftOver) = run.FitAround(quietFrom, kill - 0.05);
            Assert.True(leftOver < 0.005, $"the claw is still heard just before the kill (rms {leftOver:0.####} beside the music)\n{Report()}");
        }

        // The kill: the groan at its moment, and the music 6 dB down for half a second, then back.
        Assert.True(kill - rec.OffsetOf(groan.Time) is > -0.15 and < 0.5, $"the groan logged at {rec.OffsetOf(groan.Time):0.00} s is first heard at {kill:0.00} s\n{Report()}");
        // The cry's stream may be heard a little after the duck took hold: the stretch stays inside the half second either way.
        double ducked = run.SteadyMusic(kill + 0.05, kill + 0.425), back = run.SteadyMusic(kill + 1.2, kill + 1.7);
        double duckDb = 20 * Math.Log10(ducked / full), backDb = 20 * Math.Log10(back / full);
        Console.WriteLine($"sound test: the music at the kill {duckDb:0.0} dB, a second later {backDb:0.0} dB");
        Assert.True(duckDb is > -7 and < -5, $"the music is {duckDb:0.0} dB at the kill\n{Report()}");
        Assert.True(backDb is > -1.5 and < 1, $"the music is {backDb:0.0} dB a second after the kill\n{Report()}");

        // The win's jingle, at full effects volume, with the music ducked under it.
        CheckJingle(run, "AudioClip/WinJingle", full);
    }

    /// <summary>The losing plan: the hostage's cry, the fail jingle, the music at half the volume the settings ask for.</summary>
    static void CheckTheLoss(Heard run, Heard won)
    {
        double halfDb = 20 * Math.Log10(MusicBeforeTheDeath(run, "HostageDeath") / MusicBeforeTheDeath(won, "KillerDeath"));
        double fit = MusicBeforeTheFirstMove(run).Explained;
        Console.WriteLine($"sound test: the music at MusicVolume 50: {halfDb:0.0} dB");
        Assert.True(fit > 0.9 && halfDb is > -7 and < -5, $"with MusicVolume 50 the music is {halfDb:0.0} dB (fit {fit:0.###})\n{run.Report()}");

        var cry = run.First(s => s.Clip == "HostageDeath");
        double cryAt = run.HeardAt(cry);
        Assert.True(cryAt - run.Recording.OffsetOf(cry.Time) is > -0.15 and < 0.5, $"the hostage's cry is heard at {cryAt:0.00} s\n{run.Report()}");
        CheckJingle(run, "AudioClip/FailJingle", MusicBeforeTheDeath(won, "KillerDeath"));
    }

    /// <summary>The music's scale just before the claw's first move (the music plays alone there), and how well it explains the recording.</summary>
    static (double Scale, double Explained) MusicBeforeTheFirstMove(Heard run)
    {
        var move = run.First(s => s.Loops && s.Volume > 0.5 && s.Clip is "AudioClip/Horizontal" or "AudioClip/Vertical");
        double end = run.HeardAt(move) - 0.05;
        var (scales, explained, _) = run.FitAround(end - 0.3, end);
        return (scales["AudioClip/Music"], explained);
    }

    /// <summary>The music's scale in the second before the death (the claw button has hushed the claw by then): its steady level.</summary>
    static double MusicBeforeTheDeath(Heard run, string cry)
    {
        double death = run.HeardAt(run.First(s => s.Clip == cry));
        return run.SteadyMusic(death - 1.2, death - 0.05);
    }

    /// <summary>A jingle heard at its moment at the level of the music at full volume (both are at 100), the music ducked under it.</summary>
    static void CheckJingle(Heard run, string clip, double fullMusic)
    {
        var jingle = run.First(s => s.Clip == clip);
        double at = run.HeardAt(jingle);
        Assert.True(at - run.Recording.OffsetOf(jingle.Time) is > -0.15 and < 0.5, $"{clip} logged at {run.Recording.OffsetOf(jingle.Time):0.00} s is heard at {at:0.00} s\n{run.Report()}");
        // In its first second: a slow frame may hold a stream back for a moment, which shifts the rest of it.
        double level = run.Steady(clip, at + 0.05, at + 1.05) / fullMusic;
        Console.WriteLine($"sound test: {clip} at {20 * Math.Log10(level):0.0} dB of the full music's scale");
        Assert.True(level is > 0.8 and < 1.25, $"{clip} is heard at {level:0.##} of its volume\n{run.Report()}");
    }

    /// <summary>Plays the game into the sound server while recording it; the settings file, when given, is the player's.</summary>
    static Heard PlayAndRecord(VirtualScreen screen, SoundServer server, string dataDir, string? settings, params string[] args)
    {
        Directory.CreateDirectory(dataDir);
        if (settings is not null) File.WriteAllText(Path.Combine(dataDir, "settings.json"), settings);
        using var recorder = Recorder.Start(server.Address);
        var (exit, output) = RunGame(screen.Display, server.Address, [.. args, "--data-dir", dataDir]);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var recording = recorder.Stop();
        Assert.DoesNotContain("No sound device", output);
        return new Heard(recording, LoggedSounds(Path.Combine(dataDir, "clawfall.log")));
    }

    /// <summary>One recorded run and the sounds its log says it started, each found in the recording.</summary>
    sealed class Heard(Recording recording, List<LoggedSound> sounds)
    {
        readonly Dictionary<LoggedSound, int> _starts = [];
        readonly Dictionary<string, float[]> _clips = [];

        public Recording Recording => recording;

        public LoggedSound First(Func<LoggedSound, bool> which) =>
            sounds.FirstOrDefault(which) ?? throw new Xunit.Sdk.XunitException($"an expected sound was not started\n{Report()}");

        public LoggedSound Last(Func<LoggedSound, bool> which) =>
            sounds.LastOrDefault(which) ?? throw new Xunit.Sdk.XunitException($"an expected sound was not started\n{Report()}");

        public string Report() =>
            $"sounds logged:\n{string.Join("\n", sounds)}\nrecording: {recording.Seconds:0.00} s from {recording.Start:HH:mm:ss.fff}\n{recording.Outline()}";

        /// <summary>The clip's samples, from the content folder.</summary>
        public float[] Clip(string name)
        {
            if (_clips.TryGetValue(name, out var clip)) return clip;
            var content = Engine.Content.ContentStore.Locate();
            var file = name.StartsWith("AudioClip/", StringComparison.Ordinal) ? Path.Combine(content, "Resources", name + ".wav") : Path.Combine(content, "Sounds", name + ".wav");
            var pcm = Engine.Audio.WavFile.ReadFile(file, name, file).Samples;
            clip = new float[pcm.Length];
            for (int i = 0; i < pcm.Length; i++) clip[i] = pcm[i] / 32768f;
            return _clips[name] = clip;
        }

        public double ClipRms(string name, double from, double to) => SoundFit.Rms(Clip(name), (int)(from * Rate), (int)(to * Rate));

        /// <summary>Seconds into the recording at which the sound is heard to start: where its clip matches best, up to 0.5 s after the log says.</summary>
        public double HeardAt(LoggedSound sound) => StartOf(sound) / (double)Rate;

        int StartOf(LoggedSound sound)
        {
            if (_starts.TryGetValue(sound, out int start)) return start;
            var clip = Clip(sound.Clip);
            int logged = (int)(recording.OffsetOf(sound.Time) * Rate);
            // The music is found where it plays at its full level (it fades in at its first start), the others by their opening.
            int offset = sound.Clip == "AudioClip/Music" ? Rate * 18 / 10 : 0;
            int from = logged - Rate * 15 / 100, to = logged + Rate / 2, window = Rate * 3 / 10;
            // The sounds started before it are fitted and taken out first: an explosion under a jingle does not pull it astray.
            var samples = recording.Samples;
            var earlier = sound.Clip == MusicClip ? [] : TracksIn(from / (double)Rate, (to + window) / (double)Rate, before: sound);
            if (earlier.Count > 0)
            {
                int a = Math.Max(0, from), b = Math.Min(samples.Length, to + window);
                var (gains, _) = SoundFit.Fit(samples, a, b, earlier.Select(t => t.Track).ToArray());
                samples = (float[])samples.Clone();
                for (int k = 0; k < earlier.Count; k++)
                    for (int i = a; i < b; i++) samples[i] -= (float)(gains[k] * earlier[k].Track[i]);
            }
            var (found, _) = SoundFit.Locate(samples, clip, from, to, window, offset, sound.Loops);
            return _starts[sound] = found;
        }

        int _musicShift;

        /// <summary>
        /// Where the music lines up in [from, to) s: near where it did last time (a stall holds it back for good), or
        /// anywhere up to 0.4 s after where it first started. The other sounds of the stretch are fitted and taken
        /// out first, so that a loud cry over the music does not pull it astray.
        /// </summary>
        int MusicStartAround(float[] clip, int firstStart, double from, double to, List<(string Clip, float[] Track)> others)
        {
            int a = (int)(from * Rate), b = Math.Min((int)(to * Rate), recording.Samples.Length);
            int last = firstStart + _musicShift;
            var stretch = recording.Samples[a..b];
            if (others.Count > 0)
            {
                float[][] tracks = [SoundFit.Track(clip, last, recording.Samples.Length, loops: true), .. others.Select(o => o.Track)];
                var (gains, _) = SoundFit.Fit(recording.Samples, a, b, tracks);
                for (int k = 1; k < tracks.Length; k++)
                    for (int i = a; i < b; i++) stretch[i - a] -= (float)(gains[k] * tracks[k][i]);
            }
            var (start, match) = SoundFit.Relocate(stretch, clip, 0, b - a, last - Rate / 100 - a, last + Rate / 100 - a);
            if (match < 0.9) (start, _) = SoundFit.Relocate(stretch, clip, 0, b - a, firstStart - Rate / 20 - a, firstStart + Rate * 4 / 10 - a);
            start += a;
            _musicShift = start - firstStart;
            return start;
        }

        /// <summary>Where each sound that can be heard in [from, to) s is laid along the recording: every one-shot, the music, and the movement loop that plays.</summary>
        List<(string Clip, float[] Track)> TracksIn(double from, double to, LoggedSound? before = null)
        {
            var tracks = new List<(string Clip, float[] Track)>();
            (LoggedSound Sound, float[] Clip, int Start)? music = null;
            int end = before is null ? sounds.Count : sounds.IndexOf(before);
            for (int i = 0; i < end; i++)
            {
                var s = sounds[i];
                double logged = recording.OffsetOf(s.Time);
                if (logged > to || s.Volume == 0) continue;
                var clip = Clip(s.Clip);
                bool channelLoop = s.Loops && s.Clip != "AudioClip/Music";
                // A movement loop plays until the next sound on its channel starts (the claw's next move or hush).
                double until = double.PositiveInfinity;
                if (channelLoop)
                {
                    var next = sounds.Skip(i + 1).FirstOrDefault(n => n.Loops && n.Clip != "AudioClip/Music");
                    if (next is not null) until = recording.OffsetOf(next.Time) + (HeardAt(s) - logged) - 0.1;
                }
                if (!s.Loops && logged + clip.Length / (double)Rate + 0.6 < from) continue;
                if (until < from) continue;
                int start = StartOf(s);
                if (s.Clip == "AudioClip/Music")
                {
                    music = (s, clip, start);
                    continue;
                }
                var track = SoundFit.Track(clip, start, recording.Samples.Length, s.Loops);
                if (!double.IsPositiveInfinity(until)) Array.Clear(track, Math.Clamp((int)(until * Rate), 0, track.Length), track.Length - Math.Clamp((int)(until * Rate), 0, track.Length));
                tracks.Add((s.Clip, track));
            }
            if (music is var (_, musicClip, firstStart))
                tracks.Insert(0, (MusicClip, SoundFit.Track(musicClip, MusicStartAround(musicClip, firstStart, from, to, tracks), recording.Samples.Length, loops: true)));
            return tracks;
        }

        const string MusicClip = "AudioClip/Music";

        /// <summary>
        /// The music's scale in the quarter second of [from, to) s that the known sounds explain best: a slow frame
        /// that holds a stream back in the middle of a stretch spoils only that stretch.
        /// </summary>
        public double SteadyMusic(double from, double to) => Steady("AudioClip/Music", from, to);

        /// <summary>A sound's scale in the quarter second of [from, to) s that the known sounds explain best.</summary>
        public double Steady(string clip, double from, double to)
        {
            double best = double.NegativeInfinity, scale = 0;
            for (double t = from; t + 0.25 <= to + 1e-9; t += 0.125)
            {
                var (scales, explained, _) = FitAround(t, t + 0.25);
                if (explained > best) (best, scale) = (explained, scales.GetValueOrDefault(clip));
            }
            return scale;
        }

        /// <summary>
        /// The scale each sound is heard at in [from, to) s, by clip name; how much of the recording they explain
        /// (1: all of it); and the rms of what they leave.
        /// </summary>
        public (Dictionary<string, double> Scales, double Explained, double LeftOver) FitAround(double from, double to)
        {
            var tracks = TracksIn(from, to);
            int a = (int)(from * Rate), b = (int)(to * Rate);
            var (gains, residual) = SoundFit.Fit(recording.Samples, a, b, tracks.Select(t => t.Track).ToArray());
            var scales = new Dictionary<string, double>();
            for (int i = 0; i < tracks.Count; i++) scales[tracks[i].Clip] = scales.GetValueOrDefault(tracks[i].Clip) + gains[i];
            double total = SoundFit.Rms(recording.Samples, a, b);
            return (scales, total > 0 ? 1 - residual * residual / (total * total) : 0, residual);
        }

        /// <summary>The recording with one sound's fitted share over [from, to) s taken out.</summary>
        public Recording Without(string clip, double from, double to)
        {
            var tracks = TracksIn(from, to);
            int a = (int)(from * Rate), b = (int)(to * Rate);
            var (gains, _) = SoundFit.Fit(recording.Samples, a, b, tracks.Select(t => t.Track).ToArray());
            var samples = (float[])recording.Samples.Clone();
            for (int i = 0; i < tracks.Count; i++)
            {
                if (tracks[i].Clip != clip) continue;
                for (int k = a; k < b; k++) samples[k] -= (float)(gains[i] * tracks[i].Track[k]);
            }
            return new Recording(samples, recording.Start);
        }
    }

    [NeedsScreenFact]
    public void Without_a_sound_device_the_window_prints_only_the_game_s_own_lines()
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-silent-").FullName;
        try
        {
            string output;
            using (var screen = VirtualScreen.Start())
            {
                // A sound server that is not there, and no sound card: the sound libraries look and complain.
                var (exit, text) = RunGame(screen.Display, "unix:" + Path.Combine(dir, "no-server"), "--level", "1", "--frames", "30", "--data-dir", dir);
                output = text;
                Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
            }
            // The game's log lines and its own messages; the window system's lines belong to opening the window,
            // which a loaded machine may have to try twice.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var foreign = lines.Where(l => !Regex.IsMatch(l, @"^\[(info|warning|error)\] ") && !l.StartsWith("clawfall: ", StringComparison.Ordinal)
                && !l.StartsWith("WARNING: GLFW: ", StringComparison.Ordinal)).ToList();
            Assert.True(foreign.Count == 0, $"lines not of the game's own:\n{string.Join("\n", foreign)}");
            Assert.True(lines.Count(l => l.Contains("No sound device", StringComparison.Ordinal)) <= 1, output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    sealed record LoggedSound(DateTime Time, string Clip, bool Loops, double Volume)
    {
        public override string ToString() => $"{Time:HH:mm:ss.fff} {Clip}{(Loops ? " loop" : "")} {Volume:0.00}";
    }

    [GeneratedRegex(@"^(\S+) \[info\] Sound: '(.+)' plays( in a loop)? at volume ([0-9.]+)$")]
    private static partial Regex SoundLine();

    static List<LoggedSound> LoggedSounds(string logFile) =>
        File.ReadLines(logFile).Select(line => SoundLine().Match(line)).Where(m => m.Success)
            .Select(m => new LoggedSound(
                DateTime.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                m.Groups[2].Value, m.Groups[3].Success, double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)))
            .ToList();

    static (int Exit, string Output) RunGame(string display, string soundServer, params string[] args) =>
        GameProcess.Run(TimeSpan.FromMinutes(3),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["PULSE_SERVER"] = soundServer, ["CLAWFALL_LOG_SOUNDS"] = "1" },
            args);

    /// <summary>Mono 16-bit samples recorded from the sound server, with the wall-clock time of the first one.</summary>
    sealed class Recording(float[] samples, DateTime start)
    {
        public DateTime Start { get; } = start;
        public float[] Samples => samples;
        public double Seconds => samples.Length / (double)Rate;

        /// <summary>Seconds into the recording of a moment on the wall clock.</summary>
        public double OffsetOf(DateTime time) => (time - Start).TotalSeconds;

        public double Rms(double from, double to)
        {
            var (a, b) = Range(from, to);
            if (b <= a) return 0;
            double sum = 0;
            for (int i = a; i < b; i++) sum += samples[i] * (double)samples[i];
            return Math.Sqrt(sum / (b - a));
        }

        /// <summary>The start of the first 10 ms after <paramref name="from"/> louder than <paramref name="level"/> (rms); +∞ when none is.</summary>
        public double Onset(double from, double level)
        {
            const double block = 0.01;
            for (double t = Math.Max(0, from); t + block <= Seconds; t += block)
                if (Rms(t, t + block) > level) return t;
            return double.PositiveInfinity;
        }

        /// <summary>The power of one frequency in a stretch of the recording (Goertzel).</summary>
        public double Power(double hertz, double from, double to)
        {
            var (a, b) = Range(from, to);
            if (b <= a) return 0;
            double k = 2 * Math.Cos(2 * Math.PI * hertz / Rate), s1 = 0, s2 = 0;
            for (int i = a; i < b; i++)
            {
                double s0 = samples[i] + k * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            return (s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)(b - a) * (b - a));
        }

        /// <summary>The loudness of every tenth of a second, for the failure message.</summary>
        public string Outline()
        {
            var marks = new List<string>();
            for (double t = 0; t + 0.1 <= Seconds; t += 0.1)
            {
                double r = Rms(t, t + 0.1);
                marks.Add(r > 0.05 ? "#" : r > 0.005 ? "+" : r > 0.0005 ? "." : " ");
            }
            return $"[{string.Concat(marks)}] (tenths of a second: # loud, + soft, . faint)";
        }

        (int, int) Range(double from, double to) =>
            (Math.Clamp((int)(from * Rate), 0, samples.Length), Math.Clamp((int)(to * Rate), 0, samples.Length));
    }

    /// <summary>parec on the null sink's monitor: raw mono samples, timed by when they arrive.</summary>
    sealed class Recorder : IDisposable
    {
        readonly Process _process;
        readonly Task _reading;
        readonly MemoryStream _bytes = new();
        DateTime _start = DateTime.MaxValue;

        Recorder(Process process)
        {
            _process = process;
            _reading = Task.Run(Read);
        }

        public static Recorder Start(string server)
        {
            var start = new ProcessStartInfo(SoundServer.Tool("parec"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "-d", "null.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
                start.ArgumentList.Add(a);
            start.Environment["PULSE_SERVER"] = server;
            var recorder = new Recorder(Process.Start(start)!);
            _ = recorder._process.StandardError.ReadToEndAsync();
            // The game starts once the recording runs, so that its first moments are on the recording.
            var wait = Stopwatch.StartNew();
            while (recorder.BytesSoFar < Rate / 5 && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            Assert.True(recorder.BytesSoFar > 0, "parec recorded nothing from the null sink's monitor");
            return recorder;
        }

        long BytesSoFar { get { lock (_bytes) return _bytes.Length; } }

        void Read()
        {
            var stream = _process.StandardOutput.BaseStream;
            var buffer = new byte[8192];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                var now = DateTime.UtcNow;
                lock (_bytes)
                {
                    _bytes.Write(buffer, 0, n);
                    // Samples arrive late, never early: the earliest start that the arrivals allow is the closest.
                    var start = now - TimeSpan.FromSeconds(_bytes.Length / 2.0 / Rate);
                    if (start < _start) _start = start;
                }
            }
        }

        public Recording Stop()
        {
            Kill();
            _reading.Wait(TimeSpan.FromSeconds(10));
            lock (_bytes)
            {
                var raw = _bytes.ToArray();
                var samples = new float[raw.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(2 * i)) / 32768f;
                return new Recording(samples, _start);
            }
        }

        void Kill()
        {
            try
            {
                if (!_process.HasExited) _process.Kill();
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}

/// <summary>
/// A PulseAudio server of our own with a null sink (sound goes nowhere, but its monitor can be recorded), in a
/// runtime folder of its own so that it meets no other server; stopped on dispose.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    /// <summary>Set (to 1) where the test must run: a missing tool is then a failure, not a skip.</summary>
    public const string RequiredVariable = "CLAWFALL_SOUND_TEST_REQUIRED";

    readonly string _runtimeDir;

    SoundServer(string runtimeDir)
    {
        _runtimeDir = runtimeDir;
        Address = $"unix:{Path.Combine(runtimeDir, "pulse", "native")}";
    }

    /// <summary>The server's address for PULSE_SERVER.</summary>
    public string Address { get; }

    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    public static string Tool(string name) => Find(name) ?? throw new InvalidOperationException($"{name} is not installed (.ci/run installs it)");

    public static bool CanHaveOne => OperatingSystem.IsLinux() && Find("pulseaudio") is not null && Find("parec") is not null;

    public static SoundServer Start(string runtimeDir)
    {
        Directory.CreateDirectory(runtimeDir);
        var server = new SoundServer(runtimeDir);
        var (exit, output) = server.Run(Tool("pulseaudio"), "-D", "--exit-idle-time=-1", "-n", "--load=module-null-sink", "--load=module-native-protocol-unix");
        var socket = Path.Combine(runtimeDir, "pulse", "native");
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
        if (exit != 0 || !File.Exists(socket))
        {
            server.Dispose();
            throw new InvalidOperationException($"the sound server did not start (exit {exit}):\n{output}");
        }
        return server;
    }

    (int Exit, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Its own runtime and home folders: its socket, pid file and cookie stay in there.
        start.Environment["XDG_RUNTIME_DIR"] = _runtimeDir;
        start.Environment["HOME"] = _runtimeDir;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_runtimeDir, "config");
        start.Environment.Remove("PULSE_SERVER");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
        // The daemon it leaves behind may keep the pipes open: take what was written by now.
        Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(2));
        string Text(Task<string> t) => t.IsCompletedSuccessfully ? t.Result : "";
        return (process.HasExited ? process.ExitCode : -1, Text(stdout) + Text(stderr));
    }

    public void Dispose()
    {
        Run(Tool("pulseaudio"), "--kill");
        // Should it not have heard: its pid file names it.
        var pidFile = Path.Combine(_runtimeDir, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
        {
            try { using var p = Process.GetProcessById(pid); if (!p.WaitForExit(3000)) p.Kill(); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_runtimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A test that needs a sound server and a recorder (Debian's pulseaudio and pulseaudio-utils) and a screen; skipped
/// without them, unless <see cref="SoundServer.RequiredVariable"/> says that this run must have them (CI).
/// </summary>
public sealed class NeedsSoundServerFactAttribute : FactAttribute
{
    public NeedsSoundServerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(SoundServer.RequiredVariable) == "1") return;
        if (!SoundServer.CanHaveOne || !VirtualScreen.CanHaveOne)
            Skip = "no sound server to record from: pulseaudio, parec or Xvfb is not installed (.ci/run installs them)";
    }
}
