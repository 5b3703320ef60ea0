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
    static BindableProperty<int>? _level;
    static int? _startOverride;

    /// <summary>The level counter: 1 for the first level, counting up without bound. Every change is saved.</summary>
    public static BindableProperty<int> Level => _level ??= CreateLevel();

    /// <summary>The number of level scenes.</summary>
    public static int MaxLevel => 43;

    /// <summary>The scene number (1 … 43) of the current counter.</summary>
    public static int GetRealLevel() => RealLevelOf(Level.Value);

    /// <summary>The scene number (1 … 43) that a counter opens.</summary>
    internal static int RealLevelOf(int v)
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
        Scenes.Load(string.Format("Level{0}", GetRealLevel()), mode);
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
        if (_level is not null) throw new InvalidOperationException("the level counter is already in use");
        _startOverride = counter;
    }

    static BindableProperty<int> CreateLevel()
    {
        int stored = _startOverride ?? PersistentSettings.GetInt(LevelKey, 1);
        if (stored < 1)
        {
            // A hand-edited counter below 1 would replay the first level until it climbed back: start again at 1.
            Log.Warning($"The stored level counter {stored} is below 1; it is set to 1.");
            stored = 1;
        }
        var level = new BindableProperty<int>(stored);
        // Written once at once (a first launch stores 1) and after every change; a run started from a chosen
        // counter stores nothing until the counter moves.
        level.Subscribe(() => { if (!Replays.Playback.IsActive) PersistentSettings.SetInt(LevelKey, level.Value); }, isTrigger: _startOverride is null);
        return level;
    }

    internal static void ResetForNewProcess()
    {
        _level = null;
        _startOverride = null;
    }
}
