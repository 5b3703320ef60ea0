using Clawfall.Engine;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Characters;

/// <summary>
/// Holds the walker on its object where it stands, in plain view, for <see cref="Seconds"/> seconds of the level
/// before it sets off: a roller waits at the front of its lane while the player reads the scene. A round decided in
/// the meantime leaves it standing.
/// </summary>
public sealed class WalkerStartDelay : Component
{
    /// <summary>Seconds of game time from the level's start before the walker sets off.</summary>
    public float Seconds = 10f;

    bool _over;

    protected override void OnCreated()
    {
        Messenger.AddListener(GameEvent.GameFaild, OnOver);
        Messenger.AddListener(GameEvent.GameWin, OnOver);
        if (GetComponent<MoveForward>() is not { } walker) return;
        walker.Enabled = false;
        Delay.Call(this, MathF.Max(0f, Seconds), () =>
        {
            if (!_over && walker.Exists()) walker.Enabled = true;
        });
    }

    void OnOver() => _over = true;
}
