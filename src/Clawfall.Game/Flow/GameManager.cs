using System.Collections;
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Tweens;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;
using Clawfall.Game.UI;

namespace Clawfall.Game.Flow;

/// <summary>
/// The level's state object, one per level scene: the round's outcome flag and the level's configuration for the
/// end of the round, for recolouring and for the ground.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>A palette: one colour for each entry of <see cref="mat1"/>, in the same order.</summary>
    public sealed class ColorList
    {
        public List<Color> colors = [];
    }

    /// <summary>False until the level's first win or loss, then true for the rest of the scene.</summary>
    public bool IsGameOver { get; internal set; }

    /// <summary>The celebration effect, inactive until the level is won.</summary>
    public SceneObject? WinEffect;

    /// <summary>Camera offset from the surviving hostage after a win.</summary>
    [DataField]
    Vector3 vec3 = new(0f, 1f, -10f);

    /// <summary>The level's ground collider.</summary>
    public Collider? Ground;

    /// <summary>The level's recolourable materials, in palette order.</summary>
    public Material[] mat1 = [];

    /// <summary>The level's palettes (at least two; palette 0 is never used).</summary>
    public List<ColorList> colorList = [];

    /// <summary>Camera offset from the place a hostage died, for the look at the loss: far enough to show the trap too.</summary>
    [DataField]
    Vector3 lossOffset = new(0f, 1.95f, -14f);

    /// <summary>How long the camera takes to ease over to a hostage's death; the fail panel comes up when it is there.</summary>
    public const float LossLookSeconds = 1f;

    /// <summary>The hostage whose death lost the level; empty while the level is not lost (or lost without a death).</summary>
    public PlayerControl? LostHostage { get; private set; }

    /// <summary>Where that hostage died: the trap that took it, or else its head, in the frame it died.</summary>
    public Vector3 LossPoint { get; private set; }

    internal Vector3 CameraOffset => vec3;

    internal Vector3 LossCameraOffset => lossOffset;

    /// <summary>How many times the player let the claw drop what it held in this round.</summary>
    public int Drops { get; private set; }

    /// <summary>The stars of this round's win (1 … 3), or 0 before a win.</summary>
    public int Stars { get; private set; }

    /// <summary>Whether this round's stars beat the level's best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>The claw let go of what it held at the player's word.</summary>
    internal void NoteDrop() => Drops++;

    protected override void Tick()
    {
        if (IsGameLevel) Ending.AddPlayTime(GameTime.UnscaledDeltaTime);
    }

    protected override void OnDestroyed()
    {
        Ending.SavePlayTime();
        base.OnDestroyed();
    }

    protected override void OnCreated()
    {
        MySDKClass.Init();
        Audio.MusicPlayer.Instance.PlayMusic();
        Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, OnPlayerDead);
        Messenger.AddListener(GameEvent.GameWin, OnGameWin);
        Messenger.AddListener(GameEvent.GameFaild, OnGameFaild);
        ReadData(LevelSetting.GetRealLevel() + 1);
        Runtime.Current.Input.Gamepad.RumbleEnabled = Engine.Settings.PlayerSettings.VibrationOn;
        Ending.Clear();
    }

    protected override void OnStarted() => StartRoutine(SetUpPanels());

    /// <summary>Colours the level's shared materials from the palette the level number picks (palette 0 never).</summary>
    public void ReadData(int level)
    {
        int n = colorList.Count;
        if (n == 0) return;
        int r = level % n;
        if (r == 0) r = 1;
        var palette = colorList[r].colors;
        for (int i = 0; i < mat1.Length && i < palette.Count; i++)
            if (mat1[i] is not null) mat1[i].MainColor = palette[i];
    }

    void OnPlayerDead(PlayerControl player)
    {
        if (player.playerType == PlayerType.Hostage)
        {
            if (!IsGameOver && LostHostage is null)
            {
                LostHostage = player;
                // The camera looks at what took the hostage (the hostage lies in it), or where its head was.
                // In the play's plane: a trap that comes at the camera (a roller in its lane) does not pull the camera in.
                var at = player.KilledBy?.Transform.Root.Position ?? player.Model?.headTrans?.Position ?? player.Transform.Root.Position;
                LossPoint = at with { Z = player.Transform.Root.Position.Z };
            }
            Messenger.Broadcast(GameEvent.GameFaild);
        }
        if (player.playerType == PlayerType.Killer && PlayerGroup.Instance.Exists() && PlayerGroup.Instance.GetLivePlayer(PlayerType.Killer) == 0)
            Messenger.Broadcast(GameEvent.GameWin);
    }

    void OnGameFaild()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        // The loss counts at once, even if the player restarts before the panel is up.
        MySDKClass.LevelFailEvent(LevelSetting.Level.Value);
        OnFailCameraLookAtDeath();
        Delay.Call(this, LossLookSeconds, () => UIPanelManager.PushPanel(UIPanelType.FaildPanel));
        RoundResult.Report(won: false);
        if (IsGameLevel) Ending.SavePlayTime();
    }

    /// <summary>
    /// The open scene is one of the game's own levels ("Level7"), not a level being made or one from a file: only
    /// those count towards stars, the ending and the play time.
    /// </summary>
    public static bool IsGameLevel => Runtime.HasCurrent && IsGameLevelScene(Runtime.Current.ActiveSceneName);

    public static bool IsGameLevelScene(string scene) =>
        scene.Length > 5 && scene.StartsWith("Level", StringComparison.Ordinal) && scene.AsSpan(5).IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>The camera eases over to where the hostage died, so the player sees what happened before the panel says it.</summary>
    void OnFailCameraLookAtDeath()
    {
        if (LostHostage is null) return;
        var camera = Camera.Main;
        if (camera is null) return;
        camera.Transform.TweenLocalPosition(LossPoint + lossOffset, LossLookSeconds).SetEase(Ease.InOutSine);
    }

    void OnGameWin()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        RateWin();
        WinEffect?.SetActive(true);
        OnWinCameraLookAtTarget();
        MySDKClass.LevelCompleteEvent(LevelSetting.Level.Value);
        // The first real win of the last level has the end card in the win panel's place.
        Delay.Call(this, 4f, () => UIPanelManager.PushPanel(Ending.Due ? UIPanelType.EndPanel : UIPanelType.WinPanel));
        Messenger.Broadcast(GameEvent.UIGuideArrow);
        RoundResult.Report(won: true);
    }

    /// <summary>The win's stars against the level's plan; kept as the level's best unless the round was only watched.</summary>
    void RateWin()
    {
        var plan = Runtime.Current.FindFirst<Autoplay.LevelPlan>();
        // A level without a plan cannot be judged: the player gets the benefit of the doubt.
        Stars = plan is null ? StarRating.MaxStars : StarRating.For(Drops, StarRating.PlanDrops(plan.Win));
        if (!IsGameLevel) return;
        NewBest = !Replays.Playback.IsActive && BestStars.Record(LevelSetting.GetRealLevel(), Stars);
        Ending.NoteWin();
        Ending.SavePlayTime();
    }

    /// <summary>Two seconds after a win the camera swings over to the first living hostage.</summary>
    void OnWinCameraLookAtTarget()
    {
        var hostage = PlayerGroup.Instance.Exists() ? PlayerGroup.Instance.GetLivePlayerTrans(PlayerType.Hostage) : null;
        if (hostage is null) return;
        Delay.Call(this, 2f, () =>
        {
            var camera = Camera.Main;
            if (camera is null || !hostage.Exists()) return;
            camera.Transform.TweenLocalPosition(hostage.Transform.Position + vec3, 1f);
        });
    }

    /// <summary>Leaves the previous level's panels, then, a frame later, shows this level's.</summary>
    IEnumerator SetUpPanels()
    {
        UIPanelManager.PopAllPanel();
        yield return null;
        UIPanelManager.PushPanel(UIPanelType.GamePanel);
        UIPanelManager.PushPanel(UIPanelType.JoystickPanel);
        UIPanelManager.PushPanel(UIPanelType.GuidePanel);
        // Back from a won level file: the map is where the player's own levels are.
        if (Levels.SharedPlay.TakeMapRequest()) UIPanelManager.PushPanel(UIPanelType.LevelMapPanel);
    }
}
