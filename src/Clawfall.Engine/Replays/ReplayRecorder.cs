using Clawfall.Engine.UI;

namespace Clawfall.Engine.Replays;

/// <summary>
/// Records what the game receives, frame by frame, from the moment a scene it is waiting for opens: the first
/// such scene only, or every one afresh (<paramref name="restartOnEachScene"/>: a replay of each round). The
/// frames of a recording are kept in one list that is reused from round to round, so recording allocates
/// nothing in a steady frame.
/// </summary>
public sealed class ReplayRecorder(Func<string, bool> startsAt, Func<int> counter, bool restartOnEachScene) : IFrameStartHook
{
    // Five minutes of frames at 60 per second before the list has to grow.
    const int InitialFrames = 5 * 60 * 60;

    readonly List<InputFrame> _frames = new(InitialFrames);
    readonly List<ReplayOutcome> _outcomes = [];
    int _seenLoads = -1;
    string? _scene;
    int _counter;
    double _clockTime;
    float _physicsCarry;
    bool _full;

    public bool Recording => _scene is not null;

    /// <summary>The recording's index of the frame being played, counting from 0 for the scene's first frame.</summary>
    public int FrameIndex => _frames.Count - 1;

    public int FrameCount => _frames.Count;

    public float OnFrameStart(Runtime runtime, float frameTime)
    {
        if (runtime.SceneLoadCount != _seenLoads)
        {
            _seenLoads = runtime.SceneLoadCount;
            if ((_scene is null || restartOnEachScene) && startsAt(runtime.ActiveSceneName)) Begin(runtime);
            else if (restartOnEachScene) _scene = null;
        }
        if (_scene is null) return frameTime;
        if (_frames.Count < ReplayFile.MaxFrames) _frames.Add(runtime.Input.Snapshot(frameTime, Screen.Width, Screen.Height));
        else if (!_full)
        {
            // A replay holds a day of frames at most (a longer one would not be read back): the recording ends here.
            _full = true;
            Logging.Log.Warning($"The recording of {_scene} is full ({ReplayFile.MaxFrames} frames); what follows is not recorded.");
        }
        return frameTime;
    }

    void Begin(Runtime runtime)
    {
        _frames.Clear();
        _outcomes.Clear();
        _full = false;
        _scene = runtime.ActiveSceneName;
        _counter = counter();
        _clockTime = runtime.Clock.Time;
        _physicsCarry = runtime.Clock.PhysicsCarry;
    }

    /// <summary>Notes an outcome in the frame being played; nothing when not recording.</summary>
    public void MarkOutcome(string scene, string result)
    {
        if (_scene is not null && _frames.Count > 0 && !_full) _outcomes.Add(new ReplayOutcome(FrameIndex, scene, result));
    }

    /// <summary>The recording so far as a replay, or null when nothing has been recorded yet.</summary>
    public ReplayFile? ToReplay(string gameVersion, string contentDigest, ulong? finalPhysics = null) => _scene is null ? null : new ReplayFile
    {
        GameVersion = gameVersion, ContentDigest = contentDigest, Scene = _scene, Counter = _counter,
        ClockTime = _clockTime, PhysicsCarry = _physicsCarry, Frames = [.. _frames], Outcomes = [.. _outcomes],
        FinalPhysics = finalPhysics,
    };
}
