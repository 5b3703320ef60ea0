using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Input;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Replays;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Replays;

namespace Clawfall.Game.Autoplay;

/// <summary>
/// "Show me": restarts the level and lets the bot play its winning plan through the stick and the button, in
/// plain sight, under a "demonstration" label. A touch or a key press from the player takes control back, and so
/// does the end of the round: the level starts again for the player. While it plays, the level counter is not
/// stored and no analytics events are sent.
/// </summary>
public sealed class Demonstration : IFrameStartHook
{
    /// <summary>How long the won round stays on screen before the player gets the level back.</summary>
    public const float SecondsAfterOutcome = 3f;

    enum State { Idle, Restarting, Playing }

    readonly Runtime _runtime;
    State _state;
    AutoplayBot? _bot;
    int _loadsAtRestart;
    float _afterOutcome;
    long _stoppedInFrame = -1;
    SceneObject? _label;

    Demonstration(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameStartHook(this);
    }

    static Demonstration For(Runtime runtime)
    {
        return runtime.Local<GameState>().Demonstration ??= new Demonstration(runtime);
    }

    /// <summary>Whether a demonstration is under way (from the restart it asks for until control goes back).</summary>
    public static bool IsRunning => Runtime.CurrentOrNull?.Local<GameState>().Demonstration is { _state: not State.Idle };

    /// <summary>Where the demonstration's bot is in the level's plan, for messages.</summary>
    public static string Status => Runtime.CurrentOrNull?.Local<GameState>().Demonstration?._bot?.Status ?? "no demonstration";

    /// <summary>Starts a demonstration of the current level; nothing outside the game's levels, or while one is under way.</summary>
    public static void Show()
    {
        if (!Runtime.HasCurrent) return;
        var runtime = Runtime.Current;
        // Only the game's own levels: the restart opens the level of the counter, which a level being made is not.
        if (!Flow.GameManager.IsGameLevelScene(runtime.ActiveSceneName)) return;
        var demo = For(runtime);
        // The key that took control back may also be the one that asks for a demonstration: it only stops it.
        if (demo._state != State.Idle || demo._stoppedInFrame == runtime.Clock.FrameCount) return;
        demo._state = State.Restarting;
        demo._loadsAtRestart = runtime.SceneLoadCount;
        Playback.IsActive = true;
        Log.Info($"Demonstration of {runtime.ActiveSceneName}");
        LevelSetting.LoadScene();
    }

    public float OnFrameStart(Runtime runtime, float frameTime)
    {
        switch (_state)
        {
            case State.Restarting when runtime.SceneLoadCount != _loadsAtRestart:
                _bot = new AutoplayBot(runtime, useLosingPlan: false, continueAfterOutcome: false);
                _afterOutcome = 0f;
                _state = State.Playing;
                ShowLabel();
                break;
            case State.Playing:
                if (PlayerTookOver(runtime.Input)) { Stop("the player took control"); break; }
                _bot!.BeforeFrame(frameTime);
                if (_bot.Outcomes.Count > 0 && (_afterOutcome += frameTime) >= SecondsAfterOutcome) Stop(_bot.Outcomes[0]);
                break;
        }
        return frameTime;
    }

    // What the devices fed this frame, before the bot moves: a press of any key or pointer button (the bot may be
    // holding the pointer on the stick, so a touch is counted even where it presses nothing new), a pad's button
    // or its stick.
    static bool PlayerTookOver(InputState input) => input.PressesThisFrame > 0 || input.AnyPlayKeyOrStickThisFrame;

    void Stop(string why)
    {
        Log.Info($"Demonstration over ({why}); the level starts again for the player.");
        _state = State.Idle;
        _bot = null;
        _stoppedInFrame = _runtime.Clock.FrameCount + 1;
        HideLabel();
        // The bot may have been holding the stick or a key: the player starts with nothing held.
        _runtime.Input.ReleasePointer();
        foreach (var key in Enum.GetValues<Key>()) _runtime.Input.ReleaseKey(key);
        Playback.IsActive = false;
        LevelSetting.LoadScene();
    }

    void ShowLabel()
    {
        if (_label.Exists()) { _label!.SetActive(true); return; }
        var template = AssetsLoader.Load<TemplateAsset>("UI/DemonstrationLabel");
        if (template is null) return;
        _label = _runtime.Instantiate(template);
        _label.SurviveSceneLoads();
    }

    void HideLabel()
    {
        if (_label.Exists()) _label!.SetActive(false);
    }
}
