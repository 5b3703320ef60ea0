using Clawfall.Game.Tests.Support;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Clawfall.Game.Tests.Desktop;

/// <summary>
/// Plays level 1 with the bot in the real window, with the game's sound going to a sound server of our own whose
/// output nobody hears but a recorder does, and listens to the recording at the moments the game says it started
/// its sounds.
/// </summary>
public partial class SoundRecordingTests
{
    const int Rate = 44100;

    [NeedsSoundServerFact]
    public void The_bot_playing_level_one_is_heard_the_claw_moving_and_the_kill_when_the_game_says_they_start()
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-sound-").FullName;
        try
        {
            Recording recording;
            string output;
            using (var screen = VirtualScreen.Start())
            using (var server = SoundServer.Start(Path.Combine(dir, "server")))
            {
                using var recorder = Recorder.Start(server.Address);
                var (exit, text) = RunGame(screen.Display, server.Address, "--level", "1", "--autoplay", "--seconds", "15", "--data-dir", dir);
                output = text;
                Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
                recording = recorder.Stop();
            }

            Assert.DoesNotContain("No sound device", output);
            var sounds = LoggedSounds(Path.Combine(dir, "clawfall.log"));
            string Report() => $"sounds logged:\n{string.Join("\n", sounds)}\nrecording: {recording.Seconds:0.00} s from {recording.Start:HH:mm:ss.fff}\n{recording.Outline()}";

            // The claw's first move: its movement loop is heard from the moment it starts, and it is the loop (its
            // hum or whirr), not some other noise.
            var move = sounds.FirstOrDefault(s => s.Loops && s.Volume > 0.5 && s.Clip is "AudioClip/Horizontal" or "AudioClip/Vertical");
            Assert.True(move is not null, $"no movement loop was started at full volume\n{Report()}");
            double moveAt = recording.OffsetOf(move!.Time);
            Assert.True(recording.Rms(0.2, moveAt - 0.3) < 0.002, $"the recording is not silent before the first sound\n{Report()}");
            double onset = recording.Onset(moveAt - 0.3, 0.02);
            Assert.True(onset - moveAt is > -0.15 and < 0.5, $"the movement loop logged at {moveAt:0.00} s is first heard at {onset:0.00} s\n{Report()}");
            double fundamental = move.Clip == "AudioClip/Horizontal" ? 100 : 240;
            double tone = recording.Power(fundamental, onset + 0.05, onset + 0.45);
            double off = recording.Power(fundamental * 1.37, onset + 0.05, onset + 0.45);
            Assert.True(tone > 10 * off, $"no {fundamental} Hz tone of the movement loop after {onset:0.00} s ({tone:0.###} against {off:0.###})\n{Report()}");

            // The saw's kill: the killer's groan, heard out of the silence that the claw button left, and the
            // explosion 0.8 s later, heard at full volume after the groan is over.
            var groan = sounds.FirstOrDefault(s => s.Clip == "KillerDeath");
            var blast = sounds.FirstOrDefault(s => s.Clip == "AudioClip/Blow Up");
            Assert.True(groan is not null && blast is not null, $"the kill's sounds were not started\n{Report()}");
            double groanAt = recording.OffsetOf(groan!.Time), blastAt = recording.OffsetOf(blast!.Time);
            // The claw button turned the loop down (its restart at volume 0); the device plays a few tenths of a
            // second behind, so the quiet starts that much later.
            var hush = sounds.LastOrDefault(s => s.Loops && s.Volume == 0 && s.Time < groan.Time);
            Assert.True(hush is not null, $"the claw button did not turn the movement sound down before the kill\n{Report()}");
            double quietFrom = Math.Max(recording.OffsetOf(hush!.Time) + 0.45, groanAt - 0.5);
            if (groanAt - 0.05 - quietFrom >= 0.1)
                Assert.True(recording.Rms(quietFrom, groanAt - 0.05) < 0.005, $"the claw is still heard just before the kill\n{Report()}");
            double groanOnset = recording.Onset(groanAt - 0.1, 0.02);
            Assert.True(groanOnset - groanAt is > -0.15 and < 0.5, $"the groan logged at {groanAt:0.00} s is first heard at {groanOnset:0.00} s\n{Report()}");
            Assert.True(blastAt - groanAt > 0.7, $"the explosion started {blastAt - groanAt:0.00} s after the groan\n{Report()}");
            double blastRms = recording.Rms(blastAt + 0.1, blastAt + 0.8);
            Assert.True(blastRms > 0.05, $"the explosion logged at {blastAt:0.00} s is not heard (rms {blastRms:0.####})\n{Report()}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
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
