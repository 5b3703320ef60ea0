using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Flow;

/// <summary>
/// The player's level counter, kept in the persistent setting "Level", and the way from the counter to one of the
/// 43 level scenes ("Level1" … "Level43"; past the last one the scenes repeat while the counter keeps rising).
/// </summary>
public static class LevelSetting
{
    const string LevelKey = "Level";
    static ref BindableProperty<int>? Counter => ref GameState.Current.LevelCounter;
    static ref int? StartOverride => ref GameState.Current.LevelStartOverride;

    /// <summary>The level counter: 1 for the first level, counting up without bound. Every change is saved.</summary>
    public static BindableProperty<int> Level => Counter ??= CreateLevel();

    /// <summary>The number of level scenes.</summary>
    public static int MaxLevel => 43;

    /// <summary>The scene number (1 … 43) being played: the one the player picked on the level map, else the counter's.</summary>
    public static int GetRealLevel() => Picked ?? CounterScene(Level.Value);

    /// <summary>The scene number (1 … 43) of counter <paramref name="v"/>.</summary>
    public static int CounterScene(int v)
    {
        // A counter below 1 names no scene (one read from the settings is set to 1 before it gets here).
        if (v < 1) return 1;
        if (v < 44) return v;
        int r = v % MaxLevel;
        // Multiples of 43 above 43 are the last scene, so the counters keep cycling 1 … 43.
        return r == 0 ? MaxLevel : r;
    }

    /// <summary>Opens the level scene of the current counter (at the end of the frame).</summary>
    public static void LoadScene(SceneLoadMode mode = SceneLoadMode.Single)
    {
        // While a player's level file is played, playing "the level again" plays that file again.
        if (Levels.SharedPlay.IsActive)
        {
            Levels.SharedPlay.PlayAgain();
            return;
        }
        Scenes.Load(string.Format("Level{0}", GetRealLevel()), mode);
    }

    // ------------------------------------------------------------ the level map

    static ref int? Picked => ref GameState.Current.PickedLevel;

    /// <summary>The earlier level the player is playing again from the level map, or null on the real progression.</summary>
    public static int? PickedLevel => Picked;

    /// <summary>The number the level badge shows: the picked level, else the counter.</summary>
    public static int ShownLevel => Picked ?? Level.Value;

    /// <summary>The highest level scene reached: the counter's, or every scene once the counter has gone past the last.</summary>
    public static int HighestReached => Level.Value > MaxLevel ? MaxLevel : Math.Clamp(Level.Value, 1, MaxLevel);

    public static bool IsUnlocked(int level) => level >= 1 && level <= HighestReached;

    /// <summary>
    /// Plays level <paramref name="level"/> from the map. The counter stays as it is: picking the counter's own
    /// level goes back to the real progression, any other reached level is played aside from it. A locked level
    /// is refused (false).
    /// </summary>
    public static bool Play(int level)
    {
        if (!IsUnlocked(level)) return false;
        Levels.SharedPlay.Stop();
        Picked = level == CounterScene(Level.Value) ? null : level;
        LoadScene();
        return true;
    }

    /// <summary>
    /// Starts this run in level scene <paramref name="level"/> aside from the counter, as a replay of a round
    /// played from the level map was recorded (the counter comes from <see cref="StartFrom"/>). A scene that is
    /// the counter's own, or no level scene, starts the real progression.
    /// </summary>
    public static void StartInPicked(int level)
    {
        Picked = level >= 1 && level <= MaxLevel && level != CounterScene(Level.Value) ? level : null;
    }

    /// <summary>
    /// The win panel's way on. On the real progression the counter moves on by one (and is stored); after a
    /// picked level the next reached level is played, the counter untouched, until the way meets the counter's
    /// own level again.
    /// </summary>
    public static void MoveOnAfterWin()
    {
        // A player's level file moves nothing on: the way goes back to the player's own level, the map open over it.
        if (Levels.SharedPlay.IsActive)
        {
            Levels.SharedPlay.LeaveAfterWin();
            LoadScene();
            return;
        }
        if (Picked is { } picked)
        {
            int next = picked + 1;
            Picked = next > HighestReached || next == CounterScene(Level.Value) ? null : next;
        }
        else Level.Value = NextCounter(Level.Value);
        LoadScene();
    }

    /// <summary>The counter after a won level: one more, but never past the largest counter that can be stored.</summary>
    public static int NextCounter(int counter) => counter == int.MaxValue ? int.MaxValue : counter + 1;

    /// <summary>
    /// Starts this run from counter <paramref name="counter"/> without storing it; the stored counter changes only
    /// when the player moves on. Must be called before the counter is first used.
    /// </summary>
    public static void StartFrom(int counter)
    {
        if (counter < 1) throw new ArgumentOutOfRangeException(nameof(counter), counter, "the level counter starts at 1");
        if (Counter is not null) throw new InvalidOperationException("the level counter is already in use");
        StartOverride = counter;
    }

    static BindableProperty<int> CreateLevel()
    {
        int stored = StartOverride ?? PersistentSettings.GetInt(LevelKey, 1);
        if (stored < 1)
        {
            // A hand-edited counter below 1 would replay the first level until it climbed back: start again at 1.
            Log.Warning($"The stored level counter {stored} is below 1; it is set to 1.");
            stored = 1;
        }
        var level = new BindableProperty<int>(stored);
        // Written once at once (a first launch stores 1) and after every change; a run started from a chosen
        // counter stores nothing until the counter moves.
        level.Subscribe(() => { if (!Replays.Playback.IsActive) PersistentSettings.SetInt(LevelKey, level.Value); }, isTrigger: StartOverride is null);
        return level;
    }
}
