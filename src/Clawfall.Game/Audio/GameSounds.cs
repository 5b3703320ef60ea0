using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.UI;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Audio;

/// <summary>
/// The sounds of the game around the play: a jingle when a round is decided (the win's, or the loss's) and a click
/// for every button pressed. Both are effects (they follow the effects volume) and play on sources of their own,
/// beside the music on its surviving object. The jingle waits for the deciding kill's cry and explosion: the win's
/// comes with the camera's swing to the saved hostage, the loss's once the cry is over; the music ducks under it.
/// </summary>
public sealed class GameSounds : Component
{
    public const string WinJinglePath = "AudioClip/WinJingle";
    public const string FailJinglePath = "AudioClip/FailJingle";
    public const string ClickPath = "AudioClip/Click";

    /// <summary>Game time from the win to its jingle: with the camera's swing to the hostage, past the explosion's burst.</summary>
    public const float WinJingleDelay = 2f;

    /// <summary>Game time from the loss to its jingle: once the hostage's cry (0.7 s) is over.</summary>
    public const float FailJingleDelay = 1f;

    AudioSource jingleSource = null!;
    AudioSource clickSource = null!;
    AudioClip? _winJingle, _failJingle;
    Runtime? _runtime;
    int _decidedInScene;
    readonly Action<string, bool> _onDecided;
    readonly Action<Button> _onButtonClicked;

    public GameSounds()
    {
        _onDecided = OnDecided;
        _onButtonClicked = OnButtonClicked;
    }

    internal AudioSource JingleSource => jingleSource;
    internal AudioSource ClickSource => clickSource;

    protected override void OnCreated()
    {
        _runtime = Runtime.Current;
        jingleSource = SceneObject.AddComponent<AudioSource>();
        clickSource = SceneObject.AddComponent<AudioSource>();
        _winJingle = AssetsLoader.Load<AudioClip>(WinJinglePath);
        _failJingle = AssetsLoader.Load<AudioClip>(FailJinglePath);
        clickSource.Clip = AssetsLoader.Load<AudioClip>(ClickPath);
        RoundResult.Decided += _onDecided;
        _runtime?.Ui.ButtonClicked.AddListener(_onButtonClicked);
    }

    protected override void OnDestroyed()
    {
        RoundResult.Decided -= _onDecided;
        _runtime?.Ui.ButtonClicked.RemoveListener(_onButtonClicked);
    }

    void OnButtonClicked(Button button)
    {
        if (clickSource.Exists()) clickSource.Play();
    }

    void OnDecided(string scene, bool won)
    {
        // Rounds of other runtimes (a test's, the level checker's) are not ours to answer.
        if (!ReferenceEquals(_runtime, Runtime.Current) || _runtime is null) return;
        _decidedInScene = _runtime.SceneLoadCount;
        Delay.Call(this, won ? WinJingleDelay : FailJingleDelay, won ? PlayWin : PlayFail, null);
    }

    static readonly Action<Component, object?> PlayWin = static (owner, _) => ((GameSounds)owner).PlayJingle(won: true);
    static readonly Action<Component, object?> PlayFail = static (owner, _) => ((GameSounds)owner).PlayJingle(won: false);

    void PlayJingle(bool won)
    {
        // A round left before its jingle (a quick retry) gets none: the new level starts in peace.
        if (_runtime is null || _runtime.SceneLoadCount != _decidedInScene) return;
        var clip = won ? _winJingle : _failJingle;
        if (clip is null) return;
        jingleSource.Clip = clip;
        jingleSource.Play();
        GetComponent<MusicPlayer>()?.Duck(MusicPlayer.JingleDuckDb, clip.Length);
    }
}
