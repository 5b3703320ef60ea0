using Clawfall.Engine;
using Clawfall.Engine.Settings;

namespace Clawfall.Game.Flow;

/// <summary>
/// The best stars of each level scene (1 … 43), kept in "stars.json" in the data folder, a file of its own
/// written like the settings: atomically, and a corrupt file is kept aside with a warning and the game goes on
/// with no stars. Only a better result is written.
/// </summary>
public static class BestStars
{
    public const string FileName = "stars.json";

    static SettingsStore Store
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime.Local<GameState>().BestStars ??=
                new SettingsStore(Path.Combine(runtime.Options.DataFolder, FileName), canWrite: runtime.DataFolderProblem is null, what: "Stars");
        }
    }

    /// <summary>The best stars of level <paramref name="level"/> (0 when never won; a hand-edited value is held to 0 … 3).</summary>
    public static int Of(int level) => Math.Clamp(Store.GetInt(Key(level), 0), 0, StarRating.MaxStars);

    /// <summary>Every level's best stars added up.</summary>
    public static int Total()
    {
        int total = 0;
        for (int level = 1; level <= LevelSetting.MaxLevel; level++) total += Of(level);
        return total;
    }

    /// <summary>Keeps <paramref name="stars"/> for the level when they beat its best; returns whether they did.</summary>
    public static bool Record(int level, int stars)
    {
        stars = Math.Clamp(stars, 0, StarRating.MaxStars);
        if (stars <= Of(level)) return false;
        Store.SetInt(Key(level), stars);
        return true;
    }

    static string Key(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
