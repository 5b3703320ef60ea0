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
    public static int GetRealLevel()
    {
        int v = Level.Value;
        // A hand-edited counter below 1 names no scene: play the first one and leave the stored value alone.
        if (v < 1) return 1;
        if (v < 44) return v;
        int r = v % MaxLevel;
        // Multiples of 43 above 43 are the last scene, so the counters keep cycling 1 … 43.
        return r == 0 ? MaxLevel : r;
    }

    /// <summary>Opens the level scene of the current counter (at the end of the frame).</summary>
    public static void LoadScene(SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (Level.Value < 1)
            Log.Warning($"The stored level counter {Level.Value} is below 1; playing Level1 instead.");
        Scenes.Load(string.Format("Level{0}", GetRealLevel()), mode);
    }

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
        var level = _startOverride is { } start
            ? new BindableProperty<int>(start)
            : new BindableProperty<int>(PersistentSettings.GetInt(LevelKey, 1));
        // Written once at once (a first launch stores 1) and after every change; a run started from a chosen
        // counter stores nothing until the counter moves.
        level.Subscribe(() => PersistentSettings.SetInt(LevelKey, level.Value), isTrigger: _startOverride is null);
        return level;
    }

    internal static void ResetForNewProcess()
    {
        _level = null;
        _startOverride = null;
    }
}
