/*
 * Plays levels first one after another and then on parallel threads, and compares outcome, end
 * frame and physics digests. Static entry points such as Umpire.Instance, LevelSetting.Level and
 * Messenger answer for the runtime current on the calling thread, so the order of Start and
 * MakeCurrent calls decides which game an assertion sees. The threaded tests hand results back
 * through arrays or log files, read only after the threads are joined.
 */
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Checking;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Foundation;

namespace Clawfall.Game.Tests.Replays;

/// <summary>
/// Two games in one process: each runtime holds its own game state, so two levels played on two threads at once
/// step exactly as each does alone, and neither sees the other's counter, singletons or bus.
/// </summary>
public class TwoGamesTests
{
    sealed class Umpire : Singleton<Umpire>;

    /// <summary>
    /// Record equality would compare the Digests lists by reference, so the test compares outcome
    /// and frame as a tuple and the digests element by element.
    /// </summary>
    sealed record Played(string Outcome, long Frame, List<ulong> Digests);

    /// <summary>The level met as with --autoplay --level N, its winning plan played by the bot; the physics digest of every step.</summary>
    static Played Play(string content, int level)
    {
        DigestRecorder? digests = null;
        // The survey callback is used for its side effect: it attaches the recorder to the run's
        // runtime, and the digests are read from it once Play returns.
        var run = LevelRun.Play(content, level,
            r => [.. LevelSurvey.Of(r).Win.Select(PlanStep.Parse)], LevelRules.PlanSeconds,
            survey: r => digests = new DigestRecorder(r));
        Assert.NotNull(digests);
        return new Played(run.Outcome, run.Frame, digests.Digests);
    }

    [Fact]
    public void Two_levels_played_on_two_threads_at_once_step_exactly_as_each_played_alone()
    {
        var content = ContentStore.Locate();
        int[] levels = [3, 8];
        // ToArray plays both levels to their end here, before any thread exists; a lazy sequence
        // would replay them at each later enumeration.
        var alone = levels.Select(l => Play(content, l)).ToArray();

        var together = new Played?[levels.Length];
        var failures = new Exception?[levels.Length];
        using var start = new Barrier(levels.Length);
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            // An exception escaping a thread would end the whole test process, so it is stored in
            // the thread's own slot and asserted after the join.
            try
            {
                // Neither thread goes on until both have arrived, so the two runs overlap.
                start.SignalAndWait();
                together[i] = Play(content, level);
            }
            catch (Exception ex) { failures[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        for (int i = 0; i < levels.Length; i++)
        {
            // Checked first because a failed thread leaves its slot in together null.
            Assert.Null(failures[i]);
            Assert.Equal(RunResult.Won, alone[i].Outcome);
            Assert.Equal((alone[i].Outcome, alone[i].Frame), (together[i]!.Outcome, together[i]!.Frame));
            // Guards against two empty or very short digest lists passing as equal.
            Assert.True(alone[i].Digests.Count > 100, $"Level{levels[i]} stepped {alone[i].Digests.Count} times");
            Assert.Equal(alone[i].Digests, together[i]!.Digests);
        }
        // Two different levels: the comparison above is not one run's digests against themselves.
        Assert.NotEqual(alone[0].Digests.Take(50), alone[1].Digests.Take(50));
    }

    [Fact]
    public void A_runtime_reads_only_its_own_game_state()
    {
        using var first = FoundationGame.Start();
        var firstUmpire = Umpire.Instance;
        LevelSetting.Level.Value = 5;
        int firstHeard = 0;
        Messenger.AddListener("Ping", () => firstHeard++);

        // Starting the second game makes it current on this thread, so the level reads 1 although
        // the first game's was set to 5.
        using var second = FoundationGame.Start();
        Assert.NotSame(firstUmpire, Umpire.Instance);
        Assert.NotSame(first.Runtime.Local<GameState>(), GameState.Current);
        Assert.Equal(1, LevelSetting.Level.Value);
        Messenger.Broadcast("Ping");
        Assert.Equal(0, firstHeard);

        first.Runtime.MakeCurrent();
        Assert.Same(firstUmpire, Umpire.Instance);
        Assert.Equal(5, LevelSetting.Level.Value);
        Messenger.Broadcast("Ping");
        Assert.Equal(1, firstHeard);

        // Another thread runs no game until it makes one: it never falls back to this thread's.
        bool otherHasGame = true;
        // The flag starts as true, so only the thread's own reading can make it false.
        var other = new Thread(() => otherHasGame = Runtime.HasCurrent);
        other.Start();
        other.Join();
        Assert.False(otherHasGame);
    }

    [Fact]
    public void Two_games_on_two_threads_each_write_only_their_own_log()
    {
        var content = ContentStore.Locate();
        var folders = new[] { Directory.CreateTempSubdirectory("clawfall-two-logs-").FullName, Directory.CreateTempSubdirectory("clawfall-two-logs-").FullName };
        try
        {
            using var start = new Barrier(2);
            var threads = folders.Select((data, i) => new Thread(() =>
            {
                // Created on the thread that uses it and before the barrier, so both hosts exist
                // when the first line is logged.
                using var host = new HeadlessHost(ClawfallGame.Options(content, data), logToFile: true);
                start.SignalAndWait();
                for (int n = 0; n < 50; n++) Engine.Logging.Log.Info($"game {i} line {n}");
                host.Step(3);
                host.Runtime.Shutdown();
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            for (int i = 0; i < 2; i++)
            {
                var log = File.ReadAllText(Path.Combine(folders[i], HeadlessHost.LogFileName));
                Assert.Contains($"game {i} line 49", log);
                // With two games, 1 - i is the other one: log 0 must hold no "game 1 line".
                Assert.DoesNotContain($"game {1 - i} line", log);
            }
        }
        finally
        {
            foreach (var f in folders) try { Directory.Delete(f, recursive: true); } catch (IOException) { }
        }
    }
}
