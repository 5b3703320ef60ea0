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

    internal Vector3 CameraOffset => vec3;

    protected override void OnCreated()
    {
        MySDKClass.Init();
        Audio.MusicPlayer.Instance.PlayMusic();
        Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, OnPlayerDead);
        Messenger.AddListener(GameEvent.GameWin, OnGameWin);
        Messenger.AddListener(GameEvent.GameFaild, OnGameFaild);
        ReadData(LevelSetting.GetRealLevel() + 1);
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
        if (player.playerType == PlayerType.Hostage) Messenger.Broadcast(GameEvent.GameFaild);
        if (player.playerType == PlayerType.Killer && PlayerGroup.Instance.Exists() && PlayerGroup.Instance.GetLivePlayer(PlayerType.Killer) == 0)
            Messenger.Broadcast(GameEvent.GameWin);
    }

    void OnGameFaild()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        UIPanelManager.PushPanel(UIPanelType.FaildPanel);
        RoundResult.Report(won: false);
    }

    void OnGameWin()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        WinEffect?.SetActive(true);
        OnWinCameraLookAtTarget();
        MySDKClass.LevelCompleteEvent(LevelSetting.Level.Value);
        Delay.Call(this, 4f, () => UIPanelManager.PushPanel(UIPanelType.WinPanel));
        Messenger.Broadcast(GameEvent.UIGuideArrow);
        RoundResult.Report(won: true);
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
    }
}
