using Clawfall.Engine;
using Clawfall.Engine.Settings;
using Clawfall.Game.Foundation;

namespace Clawfall.Game;

/// <summary>
/// Everything one game keeps between scenes beside its runtime: the level counter, the panel manager, the SDK
/// latch, the one-of-a-kind components, the red-dot tree, ... It hangs on the runtime (one per runtime, made on
/// first use), so a new game is a new runtime and starts from nothing, and two games in one process never see each
/// other's. The names the game uses (<c>GameManager.Instance</c>, <c>LevelSetting.Level</c>, <c>Playback.IsActive</c>
/// and the others) read it through <see cref="Current"/>, the state of the game the thread runs.
/// </summary>
public sealed class GameState
{
    /// <summary>The state of the game this thread runs.</summary>
    public static GameState Current => Runtime.Current.Local<GameState>();

    // ---------------------------------------------------------------- flow
    internal BindableProperty<int>? LevelCounter;
    internal int? LevelStartOverride;
    internal int? PickedLevel;
    internal bool SdkReady;
    internal double UnsavedPlayTime;
    internal bool EndingDue;
    internal SettingsStore? BestStars;
    internal string[]? LevelTitles;
    internal Action<string, bool>? RoundDecided;
    internal Levels.SharedLevel? SharedLevel;
    internal bool SharedMapAfterLoad;

    // ---------------------------------------------------------------- ui
    internal UI.UIPanelManager? PanelManager;
    internal UI.JoystickPanel? Joystick;
    internal readonly List<UI.UIFllow> FollowersShown = [];
    internal UI.MessageBox? MessageBox;

    // ---------------------------------------------------------------- play
    internal Characters.PlayerGroup? PlayerGroup;
    internal Transform? SpotWho;
    internal int SpotClawLayer = -1;
    internal Claw.DollMachineControl? ClawControl;
    internal Audio.AudioManager? Audio;
    internal Audio.MusicPlayer? Music;
    internal Feel.GameFeel? Feel;
    internal Feel.CameraShake? Shake;
    internal Autoplay.Demonstration? Demonstration;
    internal bool PlaybackActive;
    internal Traps.PoolManager? Pools;
    internal Func<Editor.BackgroundCheck?> EditorChecker = () => null;

    // ---------------------------------------------------------------- foundation
    internal Messenger? Messenger;
    internal ReddotMananger? Reddots;
    internal readonly ObjectPool<System.Text.StringBuilder> StringBuilders = StringPool.NewPool();
    internal readonly Dictionary<Type, Component> Singletons = [];
    internal readonly HashSet<Type> SingletonsDestroyed = [];
}
