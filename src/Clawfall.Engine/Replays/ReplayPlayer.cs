using Clawfall.Engine.UI;

namespace Clawfall.Engine.Replays;

/// <summary>
/// Plays a replay back: until the replay's scene opens, frames pass as the host runs them (the lobby); from then
/// on every frame takes the recorded frame time and input, whatever the devices fed, with the clock put where
/// the recording found it. Past the last recorded frame the game gets no input.
/// </summary>
public sealed class ReplayPlayer(ReplayFile replay) : IFrameStartHook
{
    int _next;

    public ReplayFile Replay => replay;

    public bool Started { get; private set; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => Started && _next >= replay.Frames.Count;

    /// <summary>The replay's index of the frame being played.</summary>
    public int FrameIndex => _next - 1;

    /// <summary>The outcomes that fell during the playback, by the replay's frame.</summary>
    public List<ReplayOutcome> Outcomes { get; } = [];

    public float OnFrameStart(Runtime runtime, float frameTime)
    {
        if (!Started)
        {
            if (runtime.ActiveSceneName != replay.Scene || runtime.SceneLoadPending) return frameTime;
            Started = true;
            runtime.Clock.Restore(replay.ClockTime, replay.PhysicsCarry);
        }
        if (_next >= replay.Frames.Count)
        {
            // Nothing held, nothing pressed: the player has let go.
            var last = replay.Frames.Count > 0 ? replay.Frames[^1] : default;
            runtime.Input.Restore(last with { ButtonsHeld = 0, ButtonsPressed = 0, ButtonsReleased = 0, KeysHeld = 0, KeysPressed = 0, Stick = default });
            _next = Math.Max(_next, replay.Frames.Count) + 1;
            return frameTime;
        }
        var frame = replay.Frames[_next++];
        runtime.Input.Restore(frame);
        Screen.SetSize(frame.ScreenWidth, frame.ScreenHeight);
        return frame.FrameTime;
    }

    public void MarkOutcome(string scene, string result)
    {
        if (Started) Outcomes.Add(new ReplayOutcome(FrameIndex, scene, result));
    }

    /// <summary>Whether the playback reached the recorded outcomes at the recorded frames (so far).</summary>
    public bool MatchesRecording => Outcomes.SequenceEqual(replay.Outcomes);
}
