namespace Clawfall.Engine.Replays;

/// <summary>Sees every frame's input before the game does; returns the frame's time (the one given, or its own).</summary>
public interface IFrameStartHook
{
    float OnFrameStart(Runtime runtime, float frameTime);
}
