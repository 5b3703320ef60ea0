using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Feel;

/// <summary>
/// The vibration switch of a level: while it is on, every death in the level gives the player's gamepad a short
/// rumble. Without a pad (or with a pad that has no motors) nothing happens.
/// </summary>
public sealed class VibrationController : Component
{
    /// <summary>The switch.</summary>
    public bool isVibrate = true;

    /// <summary>How hard both motors run, 0..1.</summary>
    public float strength = 0.8f;

    /// <summary>How long one rumble lasts, in seconds.</summary>
    public float duration = 0.35f;

    protected override void OnStarted() => Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, OnPlayerDead);

    void OnPlayerDead(PlayerControl person) => Vibrate();

    /// <summary>One rumble, if the switch is on.</summary>
    public void Vibrate()
    {
        if (!isVibrate) return;
        PlayerInput.Vibrate(strength, duration);
    }
}
