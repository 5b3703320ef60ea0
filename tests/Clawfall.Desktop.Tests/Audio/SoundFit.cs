using System.Numerics;

namespace Clawfall.Desktop.Tests.Audio;

/// <summary>
/// Finds known clips in a recording. Every sound the game plays is one of its own clip files, so a stretch of the
/// recording is, to within the device's noise, a sum of those clips, each shifted to where it was heard and scaled
/// by the volume it was heard at. <see cref="Locate"/> finds the shift (the best normalised correlation), and
/// <see cref="Fit"/> finds the scales of several clips at once by least squares, which separates a sound from the
/// music and the other sounds under it.
/// </summary>
internal static class SoundFit
{
    /// <summary>A clip laid along the recording from <paramref name="start"/> (a sample index; a loop repeats to the end).</summary>
    public static float[] Track(float[] clip, int start, int length, bool loops)
    {
        var track = new float[length];
        for (int i = Math.Max(0, start); i < length; i++)
        {
            int k = i - start;
            if (k >= clip.Length && !loops) break;
            track[i] = clip[k % clip.Length];
        }
        return track;
    }

    /// <summary>
    /// The start (sample index in <paramref name="recording"/>) between <paramref name="from"/> and <paramref name="to"/>
    /// at which the clip's first <paramref name="window"/> samples (from its sample <paramref name="offset"/> on) match
    /// best, and how well (normalised correlation, 1 for the clip alone).
    /// </summary>
    public static (int Start, double Correlation) Locate(float[] recording, float[] clip, int from, int to, int window, int offset = 0, bool loops = false)
    {
        window = loops ? window : Math.Min(window, clip.Length - offset);
        var piece = new float[window];
        for (int i = 0; i < window; i++) piece[i] = clip[(offset + i) % clip.Length];
        double pieceEnergy = Dot(piece, piece);
        int best = from;
        double bestCorrelation = double.NegativeInfinity;
        for (int start = Math.Max(0, from); start <= to; start++)
        {
            int at = start + offset;
            if (at + window > recording.Length) break;
            var stretch = recording.AsSpan(at, window);
            double energy = Dot(stretch, stretch);
            if (energy <= 0) continue;
            double c = Dot(stretch, piece) / Math.Sqrt(energy * pieceEnergy);
            if (c > bestCorrelation) { bestCorrelation = c; best = start; }
        }
        return (best, bestCorrelation);
    }

    /// <summary>
    /// For a loop heard in samples [<paramref name="from"/>, <paramref name="from"/> + <paramref name="window"/>): the
    /// start between <paramref name="earliest"/> and <paramref name="latest"/> that lines it up best there. A stream
    /// that ran dry for a moment (a slow frame) goes on later than where it started, so each stretch is lined up on
    /// its own. Gives the start and how well it matches (normalised correlation).
    /// </summary>
    public static (int Start, double Correlation) Relocate(float[] recording, float[] loop, int from, int window, int earliest, int latest)
    {
        window = Math.Min(window, recording.Length - from);
        var stretch = recording.AsSpan(from, window);
        double stretchEnergy = Math.Max(Dot(stretch, stretch), 1e-12);
        var piece = new float[window];
        int best = earliest;
        double bestCorrelation = double.NegativeInfinity;
        for (int start = earliest; start <= latest; start++)
        {
            int k = ((from - start) % loop.Length + loop.Length) % loop.Length;
            int first = Math.Min(window, loop.Length - k);
            Array.Copy(loop, k, piece, 0, first);
            for (int i = first; i < window; i += loop.Length) Array.Copy(loop, 0, piece, i, Math.Min(loop.Length, window - i));
            double energy = Dot(piece, piece);
            if (energy <= 0) continue;
            double c = Dot(stretch, piece) / Math.Sqrt(energy * stretchEnergy);
            if (c > bestCorrelation) { bestCorrelation = c; best = start; }
        }
        return (best, bestCorrelation);
    }

    /// <summary>
    /// The scales of the tracks that together come closest to the recording over samples [<paramref name="from"/>,
    /// <paramref name="to"/>), and the rms of what they leave unexplained.
    /// </summary>
    public static (double[] Gains, double Residual) Fit(float[] recording, int from, int to, params float[][] tracks)
    {
        from = Math.Clamp(from, 0, recording.Length);
        to = Math.Clamp(to, from, recording.Length);
        int n = tracks.Length;
        var a = new double[n, n + 1];
        for (int j = 0; j < n; j++)
        {
            var tj = tracks[j].AsSpan(from, to - from);
            for (int k = j; k < n; k++) a[j, k] = a[k, j] = Dot(tj, tracks[k].AsSpan(from, to - from));
            a[j, n] = Dot(tj, recording.AsSpan(from, to - from));
            a[j, j] += 1e-9; // a track that is silent here gets a scale of 0
        }
        var gains = Solve(a, n);
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            double r = recording[i];
            for (int j = 0; j < n; j++) r -= gains[j] * tracks[j][i];
            sum += r * r;
        }
        return (gains, to > from ? Math.Sqrt(sum / (to - from)) : 0);
    }

    /// <summary>The rms of a track over samples [from, to).</summary>
    public static double Rms(float[] samples, int from, int to)
    {
        from = Math.Clamp(from, 0, samples.Length);
        to = Math.Clamp(to, from, samples.Length);
        var span = samples.AsSpan(from, to - from);
        return span.Length == 0 ? 0 : Math.Sqrt(Dot(span, span) / span.Length);
    }

    static double[] Solve(double[,] a, int n)
    {
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++) if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col])) pivot = r;
            for (int c = 0; c <= n; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            for (int r = 0; r < n; r++)
            {
                if (r == col) continue;
                double f = a[r, col] / a[col, col];
                for (int c = col; c <= n; c++) a[r, c] -= f * a[col, c];
            }
        }
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = a[i, n] / a[i, i];
        return x;
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int i = 0;
        var acc = Vector<float>.Zero;
        int width = Vector<float>.Count;
        for (; i <= a.Length - width; i += width) acc += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        double sum = Vector.Dot(acc, Vector<float>.One);
        for (; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }
}
