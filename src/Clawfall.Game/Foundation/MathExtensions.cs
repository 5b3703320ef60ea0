namespace Clawfall.Game.Foundation;

/// <summary>Random index sampling and a bisection search.</summary>
public static class MathExtensions
{
    /// <summary>
    /// A uniform choice of <paramref name="k"/> distinct indices out of 0 … <paramref name="num"/> − 1 (k is
    /// clamped to 0 … num). <paramref name="random"/> defaults to the shared generator.
    /// </summary>
    public static List<int> ReservoirSampling(int num, int k, Random? random = null)
    {
        random ??= Random.Shared;
        if (k > num) k = num;
        if (k < 0) k = 0;
        var result = new List<int>(k);
        for (int i = 0; i < k; i++) result.Add(i);
        for (int i = k; i < num; i++)
        {
            int j = random.Next(0, i + 1);
            if (j < k) result[j] = i;
        }
        return result;
    }

    /// <summary>
    /// <paramref name="k"/> indices of <paramref name="weights"/>, heavier weights being likelier; null for null
    /// weights, an empty list for k = 0.
    /// </summary>
    public static List<int>? WeightReservoirSampling(IReadOnlyList<float>? weights, int k, Random? random = null)
    {
        if (weights is null) return null;
        random ??= Random.Shared;
        if (k > weights.Count) k = weights.Count;
        if (k < 0) k = 0;
        if (k == 0) return [];

        var pairs = new List<(float Weight, int Index)>(weights.Count);
        for (int i = 0; i < weights.Count; i++) pairs.Add((weights[i], i));
        pairs.Sort((a, b) => b.Weight.CompareTo(a.Weight));

        var result = new List<int>(k);
        float s = 0f;
        for (int i = 0; i < k; i++)
        {
            result.Add(pairs[i].Index);
            s += pairs[i].Weight;
        }
        s /= k;

        for (int i = k; i < pairs.Count; i++)
        {
            var (w, x) = pairs[i];
            s += w / k;
            float r = random.NextSingle();
            if (r <= w / s) result[random.Next(0, k)] = x;
        }
        return result;
    }

    /// <summary>
    /// Bisection over a sorted array: the index of <paramref name="value"/> when found, otherwise the index where
    /// the search stopped; −1 for null or for fewer than two elements.
    /// </summary>
    public static int SearchFun(int[]? array, int value) => Bisect(array, value);

    /// <inheritdoc cref="SearchFun(int[], int)"/>
    public static int SearchFun(List<int>? array, int value) => Bisect(array, value);

    static int Bisect(IReadOnlyList<int>? sorted, int value)
    {
        if (sorted is null || sorted.Count <= 1) return -1;
        int low = 0, high = sorted.Count - 1, mid = 0;
        while (low <= high)
        {
            mid = low + (high - low) / 2;
            int at = sorted[mid];
            if (at == value) return mid;
            if (at < value) low = mid + 1;
            else high = mid - 1;
        }
        return mid;
    }
}
