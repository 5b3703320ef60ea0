using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Services;

namespace Clawfall.Game.Flow;

/// <summary>
/// The game's doorway to the analytics and social services: starts both once per process and turns a level's
/// start, completion and failure into progression events named "World" / "Level{0:000}".
/// </summary>
public static class MySDKClass
{
    static ref bool IsInit => ref GameState.Current.SdkReady;

    static PlatformServices Services => Runtime.Current.Services;

    public static void Init()
    {
        if (IsInit) return;
        IsInit = true;
        Services.Social.Initialise(OnSocialInitComplete);
        Services.Analytics.Initialise();
    }

    public static void OnSocialInitComplete()
    {
        Services.Social.LogAppActivation();
        Log.Info($"Social service ready, application id {Services.Social.ApplicationId}");
        IsInit = true;
    }

    public static void LevelStartEvent(int level) => Send(ProgressionStatus.Start, level);

    public static void LevelCompleteEvent(int level) => Send(ProgressionStatus.Complete, level);

    public static void LevelFailEvent(int level) => Send(ProgressionStatus.Fail, level);

    static void Send(ProgressionStatus status, int level)
    {
        // Watching a replay or a demonstration is not playing the level, and a player's level file is none of the game's.
        if (Replays.Playback.IsActive || Levels.SharedPlay.IsActive) return;
        Services.Analytics.AddProgressionEvent(status, "World", string.Format("Level{0:000}", level));
    }
}
