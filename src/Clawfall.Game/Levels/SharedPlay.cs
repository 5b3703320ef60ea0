using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;

namespace Clawfall.Game.Levels;

/// <summary>
/// A player's level file being played (from "My levels" on the level map, or <c>--play FILE</c>). It opens as the
/// scene <see cref="SceneName"/>, built from the file's text with templates from the game's content only. Retry
/// (the fail panel, ↻, the pause menu's restart, "Show me") plays the same file again; the win panel's button
/// leaves it for the player's own level with the level map open. The level counter and the stars never move for it.
/// </summary>
public static class SharedPlay
{
    /// <summary>The scene name a level file plays under: a level (the bot and the panels treat it as one), but none of the game's own.</summary>
    public const string SceneName = "LevelFile";

    /// <summary>The file being played, or null on the game's own levels.</summary>
    public static SharedLevel? Current { get => GameState.Current.SharedLevel; private set => GameState.Current.SharedLevel = value; }

    /// <summary>True between a win's way back and the player's level opening: the map is shown over it.</summary>
    static ref bool MapAfterLoad => ref GameState.Current.SharedMapAfterLoad;

    public static bool IsActive => Current is not null;

    /// <summary>
    /// Builds the level of <paramref name="level"/> once, detached, to refuse a file whose objects cannot be built,
    /// then asks for it as the next scene. Returns the loader's message (file and place) when refused, else null;
    /// a refused file leaves the game where it was.
    /// </summary>
    public static string? Start(Runtime runtime, SharedLevel level)
    {
        if (Prepare(runtime, level) is { } fault) return fault;
        runtime.RequestSceneLoad(SceneName, level.Json, level.Path);
        return null;
    }

    /// <summary>
    /// As <see cref="Start"/>, but only makes <paramref name="level"/> the level to play: the next time the game
    /// opens "the level" (the lobby's boot does at launch) it opens this file.
    /// </summary>
    public static string? Prepare(Runtime runtime, SharedLevel level)
    {
        if (Refusal(runtime, level) is { } fault) return fault;
        Current = level;
        Log.Info($"Playing the level file {level.Path} (\"{level.Title}\")");
        return null;
    }

    /// <summary>Opens <paramref name="path"/> and starts it (see <see cref="Start"/>); the refusal's message, or null.</summary>
    public static string? Start(Runtime runtime, string path)
    {
        SharedLevel level;
        try { level = SharedLevels.Open(path); }
        catch (ContentException ex) { return ex.Message; }
        return Start(runtime, level);
    }

    /// <summary>The loader's word on a level file: null when its scene builds from the game's content, else the fault.</summary>
    public static string? Refusal(Runtime runtime, SharedLevel level)
    {
        try
        {
            // Built and dropped: nothing of it comes to life until the scene is opened for real.
            runtime.Scenes.BuildSceneFromText(level.Json, level.Path);
            return null;
        }
        catch (ContentException ex) { return ex.Message; }
    }

    /// <summary>Plays the current file again from its start (the text read when it was opened).</summary>
    public static void PlayAgain()
    {
        if (Current is { } level) Runtime.Current.RequestSceneLoad(SceneName, level.Json, level.Path);
    }

    /// <summary>Back to the game's own levels: the next level opened is the counter's (or the picked) one.</summary>
    public static void Stop() => Current = null;

    /// <summary>After a won file: back to the player's own level, with the level map shown over it.</summary>
    public static void LeaveAfterWin()
    {
        Current = null;
        MapAfterLoad = true;
    }

    /// <summary>Whether the level just opened should show the level map (once).</summary>
    public static bool TakeMapRequest()
    {
        bool due = MapAfterLoad;
        MapAfterLoad = false;
        return due;
    }
}
