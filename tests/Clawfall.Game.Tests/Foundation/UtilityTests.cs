/*
 * Tests the small helpers the game code leans on: random sampling, bisection, vector geometry,
 * pooled string builders, times kept in the settings, and lookup of components. The arithmetic
 * helpers are static and run without a game, while the string pool, the saved times and the
 * components are tested inside one that is started first. Random choices use seeded generators, so
 * the frequency checks give the same result at each run.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;
using Clawfall.Engine.UI;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Tests.Foundation;

public sealed class UtilityTests
{
    // ---------------------------------------------------------------- sampling

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 9)]
    [InlineData(1, 1)]
    public void ReservoirSampling_with_k_at_least_num_returns_every_index_in_order(int num, int k)
    {
        // When all indices fit into the sample there is nothing to draw, so they come back in
        // ascending order whatever the seed.
        Assert.Equal(Enumerable.Range(0, num), MathExtensions.ReservoirSampling(num, k, new Random(1)));
    }

    /// <summary>
    /// Negative numbers count as zero on either side, and the result is an empty list, not null or
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, -2)]
    [InlineData(0, 3)]
    [InlineData(-4, 3)]
    public void ReservoirSampling_with_nothing_to_choose_returns_an_empty_list(int num, int k)
    {
        Assert.Empty(MathExtensions.ReservoirSampling(num, k));
    }

    [Fact]
    public void ReservoirSampling_chooses_distinct_indices_each_about_equally_often()
    {
        // The fixed seed makes the run repeatable. Over 20000 samples an index should be hit about
        // 6000 times, and the range below allows 5400 to 6600.
        var random = new Random(7);
        var hits = new int[10];
        const int runs = 20000;
        for (int run = 0; run < runs; run++)
        {
            var chosen = MathExtensions.ReservoirSampling(10, 3, random);
            Assert.Equal(3, chosen.Distinct().Count());
            foreach (var index in chosen) hits[index]++;
        }
        // Each index is in a sample with probability 3/10.
        Assert.All(hits, h => Assert.InRange(h / (double)runs, 0.27, 0.33));
    }

    [Fact]
    public void WeightReservoirSampling_handles_null_empty_and_whole_choices()
    {
        // Null weights give null, whereas a count of zero or an empty list of weights gives an
        // empty list, so callers have to tell the two apart.
        Assert.Null(MathExtensions.WeightReservoirSampling(null, 2));
        Assert.Empty(MathExtensions.WeightReservoirSampling([1f, 2f], 0)!);
        Assert.Empty(MathExtensions.WeightReservoirSampling([], 2)!);
        // Everything is chosen, heaviest first.
        Assert.Equal([1, 2, 0], MathExtensions.WeightReservoirSampling([1f, 5f, 3f], 7, new Random(3)));
    }

    [Fact]
    public void WeightReservoirSampling_chooses_distinct_indices()
    {
        // Uneven weights, one of them below 1, are drawn 2000 times: however heavy an index is, it
        // may appear only once in a sample.
        var random = new Random(11);
        float[] weights = [2f, 1f, 8f, 1f, 4f, 0.5f];
        for (int run = 0; run < 2000; run++)
        {
            var chosen = MathExtensions.WeightReservoirSampling(weights, 3, random)!;
            Assert.Equal(3, chosen.Count);
            Assert.Equal(3, chosen.Distinct().Count());
            Assert.All(chosen, i => Assert.InRange(i, 0, weights.Length - 1));
        }
    }

    [Fact]
    public void WeightReservoirSampling_of_one_index_chooses_in_proportion_to_the_weights()
    {
        var random = new Random(5);
        float[] weights = [1f, 1f, 8f, 2f];
        var hits = new int[weights.Length];
        const int runs = 20000;
        // Assert.Single also returns the one chosen index, which is then counted.
        for (int run = 0; run < runs; run++) hits[Assert.Single(MathExtensions.WeightReservoirSampling(weights, 1, random)!)]++;

        // The weights add up to 12, so index 2 with weight 8 should be chosen in about 0.667 of
        // the runs and must lie between 0.647 and 0.687.
        for (int i = 0; i < weights.Length; i++)
            Assert.InRange(hits[i] / (double)runs, weights[i] / 12.0 - 0.02, weights[i] / 12.0 + 0.02);
    }

    // ---------------------------------------------------------------- search

    public static TheoryData<int[]?, int, int> Searches => new()
    {
        { null, 3, -1 },
        { new int[0], 3, -1 },
        { new[] { 3 }, 3, -1 },
        { new[] { 1, 3 }, 1, 0 },
        { new[] { 1, 3 }, 3, 1 },
        { new[] { 1, 3, 5, 7, 9, 11, 13 }, 1, 0 },
        { new[] { 1, 3, 5, 7, 9, 11, 13 }, 7, 3 },
        { new[] { 1, 3, 5, 7, 9, 11, 13 }, 11, 5 },
        { new[] { 1, 3, 5, 7, 9, 11, 13 }, 13, 6 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void SearchFun_finds_a_value_of_a_sorted_sequence_by_bisection(int[]? array, int value, int expected)
    {
        Assert.Equal(expected, MathExtensions.SearchFun(array, value));
        // The same search has to work on a list, and a null array stays null here instead of
        // failing on ToList.
        Assert.Equal(expected, MathExtensions.SearchFun(array?.ToList(), value));
    }

    [Fact]
    public void SearchFun_for_an_absent_value_stops_at_an_index_beside_where_it_would_be()
    {
        int[] sorted = [1, 3, 5, 7, 9, 11, 13];
        // The even numbers from 0 to 14 are all absent and include one below the first value and
        // one above the last.
        for (int value = 0; value <= 14; value += 2)
        {
            int index = MathExtensions.SearchFun(sorted, value);
            Assert.InRange(index, 0, sorted.Length - 1);
            // BinarySearch returns the complement of the insertion index for a missing value. For
            // 6 that index is 3, so 2 or 3 is accepted; for 14 it is 7, which leaves only 6 inside
            // the array.
            int insertAt = ~Array.BinarySearch(sorted, value);
            Assert.InRange(index, insertAt - 1, insertAt);
        }
    }

    // ---------------------------------------------------------------- vectors

    [Fact]
    public void GetClosest_returns_the_first_of_the_nearest_points_and_0_for_none()
    {
        var at = new Vector3(1, 1, 0);

        // The points at index 1 and 2 are both at distance 1, and the earlier one wins.
        Assert.Equal(1, at.GetClosest([new(5, 5, 5), new(1, 2, 0), new(1, 0, 0), new(2, 2, 0)]));
        Assert.Equal(0, at.GetClosest([new(1, 3, 0), new(3, 1, 0)]));
        // An empty list gives 0 as well, so a caller has to check for points before using the
        // result as an index.
        Assert.Equal(0, at.GetClosest([]));
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Projections => new()
    {
        // position, AP, BP, foot of the perpendicular
        { new(1, 5, 0), new(0, 0, 0), new(4, 0, 0), new(1, 0, 0) },
        { new(9, -2, 3), new(0, 0, 0), new(4, 0, 0), new(9, 0, 0) },
        { new(-3, 2, 0), new(1, 1, 0), new(3, 3, 0), new(-0.5f, -0.5f, 0) },
        { new(7, 7, 7), new(2, 2, 2), new(2.0005f, 2, 2), new(2, 2, 2) },
    };

    /// <summary>
    /// The foot is not held between the two points: in the second case it lies at x = 9, beyond BP
    /// at 4. In the third AP is moved by -0.75 of the segment (2, 2, 0), which gives -0.5. The last
    /// segment is only 0.0005 long, so AP itself is returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void PointPosition_projects_onto_the_whole_line_and_falls_back_to_AP_for_a_tiny_segment(
        Vector3 position, Vector3 ap, Vector3 bp, Vector3 expected)
    {
        var foot = position.PointPosition(ap, bp);
        Assert.True(Vector3.Distance(expected, foot) < 1e-4f, $"expected {expected}, got {foot}");
    }

    [Fact]
    public void Mul_multiplies_component_by_component()
    {
        Assert.Equal(new Vector3(-2, 6, 0), new Vector3(1, 2, 3).Mul(new Vector3(-2, 3, 0)));
    }

    // ---------------------------------------------------------------- string pool

    [Fact]
    public void StringPool_builds_strings_on_reused_builders()
    {
        // The pool belongs to the game, so a fresh launch makes the count at the end exact.
        using var game = FoundationGame.Start();

        Assert.Equal("ab", StringPool.Concat("a", "b"));
        Assert.Equal("abc", StringPool.Concat("a", "b", "c"));
        Assert.Equal("Level007", StringPool.Concat("Level", "0", "0", "7"));
        Assert.Equal("Level12 of 43", StringPool.Format("Level{0} of {1}", 12, 43));
        var sb = StringPool.GetStringBuilder();
        sb.Append("left over");
        StringPool.Release(sb);
        // The released builder is handed out again, and emptied, so the text left in it cannot run
        // into the next string.
        Assert.Same(sb, StringPool.GetStringBuilder());
        Assert.Equal(0, sb.Length);

        // Concat and Format must have given their builders back too: one builder has served all
        // the calls so far.
        Assert.Equal(1, StringPool.CountAll);
    }

    [Fact]
    public void StringPool_keeps_handing_out_builders_past_MaxCount_and_logs_an_error()
    {
        using var game = FoundationGame.Start();
        using var log = Log.Capture();
        var taken = new List<StringBuilder>();

        // Takes one builder fewer than the limit and releases none; up to here no error may be
        // logged.
        for (int i = 0; i < StringPool.MaxCount - 1; i++) taken.Add(StringPool.GetStringBuilder());
        Assert.Empty(log.Messages(LogLevel.Error));

        taken.Add(StringPool.GetStringBuilder());
        taken.Add(StringPool.GetStringBuilder());

        // The limit is not a hard stop: the two further requests log an error but still get new
        // builders, so callers never have to expect null.
        Assert.Equal(StringPool.MaxCount + 1, taken.Distinct().Count());
        Assert.Equal(StringPool.MaxCount + 1, StringPool.CountAll);
        Assert.Contains("Pool count reach to MaxCount.", log.Messages(LogLevel.Error));
    }

    // ---------------------------------------------------------------- saved time

    [Fact]
    public void SavedTime_keeps_hours_and_minutes_and_reads_them_back_on_the_current_day()
    {
        using var game = FoundationGame.Start();
        var then = new DateTime(2020, 3, 4, 17, 45, 31);

        SavedTime.SetDateTime("LastVisit", then);

        // The stored text is the short time of the current culture, so the date and the 31 seconds
        // are lost on writing.
        Assert.Equal(then.ToString("t", CultureInfo.CurrentCulture), PersistentSettings.GetString("LastVisit"));
        // The day is read before and after the call, because midnight may pass in between; either
        // day is then right.
        var dayBefore = DateTime.Today;
        var read = SavedTime.GetDateTime("LastVisit", DateTime.MinValue);
        var dayAfter = DateTime.Today;
        Assert.Contains(read.Date, new[] { dayBefore, dayAfter });
        Assert.Equal((17, 45, 0), (read.Hour, read.Minute, read.Second));

        // Without a time argument the stored value depends on the clock, so only its presence is
        // checked.
        SavedTime.SetDateTime("Now");
        Assert.True(PersistentSettings.HasKey("Now"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a time")]
    public void SavedTime_gives_the_default_for_a_missing_or_unreadable_setting(string? stored)
    {
        using var game = FoundationGame.Start();
        // The null case leaves the setting out altogether, which tests the missing key; the other
        // stores a text that is no time.
        if (stored is not null) PersistentSettings.SetString("LastVisit", stored);
        var fallback = new DateTime(2001, 2, 3);

        Assert.Equal(fallback, SavedTime.GetDateTime("LastVisit", fallback));
    }

    // ---------------------------------------------------------------- components

    [Fact]
    public void Get_or_add_takes_the_object_s_component_or_adds_exactly_one()
    {
        using var game = FoundationGame.Start();
        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();

        // The call works on a component as well as on its object, and both lead to the same Text.
        Assert.Same(text, text.GetOrAddComponent<Text>());
        Assert.Same(text, label.GetOrAddComponent<Text>());
        // Asked before any Image is added: having a Text does not count, and HasComponent must not
        // add anything by looking.
        Assert.False(label.HasComponent<Image>());
        Assert.False(text.HasComponent<Image>());

        var image = text.GetOrAddComponent<Image>();
        Assert.Same(image, label.GetOrAddComponent<Image>());
        Assert.True(label.HasComponent<Image>() && text.HasComponent<Image>());
        // The second GetOrAddComponent found the Image that the first had added, so there is still
        // just one.
        Assert.Single(label.GetComponents<Image>());

        // AddComponent called on a component goes to that component's object and, unlike the
        // get-or-add call, adds a second Image although one is there.
        var second = text.AddComponent<Image>();
        Assert.Same(label, second.SceneObject);
        Assert.Equal(2, label.GetComponents<Image>().Count);
    }
}
