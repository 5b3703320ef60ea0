using Clawfall.Game.Tests.Support;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Clawfall.Desktop.Tests.Rendering;

/// <summary>Runs the real program in a window on a virtual screen, renders a level and looks at the picture it saved.</summary>
public class RenderingSmokeTests
{
    [NeedsScreenFact]
    public void Level_one_renders_the_diorama_with_the_level_number_and_the_joystick_on_top()
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            using (var screen = VirtualScreen.Start())
            {
                var (exit, output) = RunGame(screen.Display, "--level", "1", "--screenshot", shot, "--frames", "200", "--data-dir", dir);
                Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
            }
            Assert.True(File.Exists(shot), "no screenshot was written");

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // A cleared or flat-filled screen has a colour or two; the lit level has faces of several colours and
            // the sun's sheen shading across the backdrop.
            var distinct = new HashSet<int>();
            for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
                distinct.Add(png.Rgb(x, y));
            Assert.True(distinct.Count >= 16, $"only {distinct.Count} distinct colours: the picture looks blank");

            // Level 1 wears its palette (scene 1 takes palette 2): a pale sky-blue backdrop fills the top of the
            // picture around the claw, and the teal ground lies below the middle.
            int backdropTop = 0, groundBelow = 0, groundAbove = 0;
            for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png.Channels(x, y);
                bool backdrop = r > 200 && g > 225 && b > 235;
                bool ground = IsGround((r, g, b));
                if (y < png.Height / 4 && backdrop) backdropTop++;
                if (ground) { if (y > png.Height / 2) groundBelow++; else groundAbove++; }
            }
            int samplesPerQuarter = png.Width / 4 * (png.Height / 16);
            Assert.True(backdropTop > samplesPerQuarter * 0.5, $"the top quarter is not the backdrop ({backdropTop} of {samplesPerQuarter} samples)");
            Assert.True(groundBelow > samplesPerQuarter / 4, $"too little ground in the lower half ({groundBelow} samples)");
            Assert.True(groundAbove < groundBelow / 10, $"ground colour above the middle ({groundAbove} samples): is the picture upside down?");

            // The framing: the stage's floor starts some 60 % down the picture (its back edge; the people stand on it
            // a little lower, just above the controls), not in a thin strip at the bottom. Looked for near both sides,
            // where the level's people and props seldom stand.
            var floorStarts = new[] { 6, 40, 500, 534 }
                .Select(x => Enumerable.Range(0, png.Height).FirstOrDefault(y => IsGround(png.Channels(x, y)), -1)).ToList();
            Assert.True(floorStarts.Count(y => y is >= 560 and <= 640) >= 2, $"the floor starts at rows {string.Join(", ", floorStarts)} of 960");
            // The claw's grey rail runs right across the picture just under the level badge.
            bool Grey((int R, int G, int B) c) => c.R is > 130 and < 225 && Math.Abs(c.R - c.G) < 28 && Math.Abs(c.G - c.B) < 28 && c.B < 232;
            var railRows = Enumerable.Range(100, 100).Where(y => Enumerable.Range(0, png.Width).Count(x => Grey(png.Channels(x, y))) > png.Width * 0.8).ToList();
            Assert.True(railRows.Count > 0 && railRows.All(y => y is >= 125 and <= 170), $"the rail is on rows {string.Join(", ", railRows)} (wanted 125 to 170 of 960)");

            // The game panel's level badge at the top left: a dark badge with the number "1" in white on it.
            int badge = Count(png, 25, 30, 175, 120, (r, g, b) => r < 120 && g < 110 && b < 150 && b > g);
            int digit = Count(png, 25, 59, 175, 114, (r, g, b) => r > 235 && g > 235 && b > 235);
            Assert.True(badge > 2000, $"no level badge at the top ({badge} dark pixels)");
            Assert.True(digit > 150, $"no level number on the badge ({digit} white pixels)");

            // The joystick panel: the stick's yellow handle at the bottom left, the orange claw button at the bottom right.
            int handle = Count(png, 0, 700, 270, 960, (r, g, b) => r > 230 && g > 190 && g < 230 && b < 120);
            int button = Count(png, 300, 700, 540, 960, (r, g, b) => r > 230 && g > 90 && g < 140 && b < 100);
            Assert.True(handle > 1500, $"no joystick handle at the bottom left ({handle} yellow pixels)");
            Assert.True(button > 5000, $"no claw button at the bottom right ({button} orange pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [NeedsXvfbFact]
    public void A_display_the_window_library_cannot_open_a_window_on_gives_one_clear_line_and_exit_2_not_a_crash()
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-noglx-").FullName;
        try
        {
            // The display answers (the probe passes) but has no OpenGL: the library's window start fails.
            using var screen = VirtualScreen.StartOwn("-extension", "GLX");
            var (exit, output) = RunGame(screen.Display, "--level", "1", "--frames", "3", "--data-dir", dir);

            Assert.True(exit == 2, $"the game exited with {exit}:\n{output}");
            var said = output.Split('\n').Where(l => l.StartsWith("clawfall: the window could not be opened on the display", StringComparison.Ordinal)).ToList();
            Assert.Single(said);
            Assert.Contains("--headless", said[0]);
            Assert.Contains("trying once more", output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static bool IsGround((int R, int G, int B) c) => c.G > c.R + 60 && c.B > c.R + 50;

    static int Count(Png png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = png.Channels(x, y);
            if (match(r, g, b)) n++;
        }
        return n;
    }

    static (int Exit, string Output) RunGame(string display, params string[] args) =>
        GameProcess.Run(TimeSpan.FromMinutes(3), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, args);
}

/// <summary>A test that needs a screen: the one in DISPLAY, or a virtual one from Xvfb; skipped when there is neither.</summary>
public sealed class NeedsScreenFactAttribute : FactAttribute
{
    public NeedsScreenFactAttribute()
    {
        if (!VirtualScreen.CanHaveOne)
            Skip = "no screen to render on: DISPLAY is not set and Xvfb is not installed (.ci/run installs it)";
    }
}

/// <summary>A test that starts an Xvfb server of its own; skipped when Xvfb is not installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (!VirtualScreen.CanStartOne) Skip = "Xvfb is not installed (.ci/run installs it)";
    }
}

/// <summary>The display to draw on: DISPLAY when set, otherwise an Xvfb server of our own, stopped on dispose.</summary>
internal sealed class VirtualScreen : IDisposable
{
    readonly Process? _server;

    VirtualScreen(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    public string Display { get; }

    static string? ExistingDisplay => OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static bool CanHaveOne => OperatingSystem.IsLinux() && (ExistingDisplay is not null || FindXvfb() is not null);

    public static bool CanStartOne => OperatingSystem.IsLinux() && FindXvfb() is not null;

    static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public static VirtualScreen Start()
    {
        if (ExistingDisplay is { } display) return new VirtualScreen(display, null);
        return StartOwn();
    }

    /// <summary>An Xvfb server of our own even when DISPLAY is set, with extra server options.</summary>
    public static VirtualScreen StartOwn(params string[] serverOptions)
    {
        // -displayfd lets the server pick a free display number and tell us which one it took, once it is ready.
        var start = new ProcessStartInfo(FindXvfb()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. serverOptions]) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new VirtualScreen($":{number}", server);
    }

    static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
    }
}

/// <summary>Just enough of PNG to read the game's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    readonly byte[] _pixels;
    readonly int _channels;

    Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) Channels(int x, int y)
    {
        int i = (y * Width + x) * _channels;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    public int Rgb(int x, int y)
    {
        var (r, g, b) = Channels(x, y);
        return (r << 16) | (g << 8) | b;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8], colourType = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || colourType is not (2 or 6))
                    throw new InvalidDataException($"unsupported PNG (depth {depth}, colour type {colourType}, interlace {interlace})");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        int stride = width * channels;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? output[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                output[i] = (byte)(line[i] + predicted);
            }
        }
        return new Png(width, height, channels, pixels);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
