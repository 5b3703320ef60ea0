using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Game.Flow;
using Clawfall.Game.UI;

namespace Clawfall.Game.Characters;

/// <summary>
/// The level's registry of persons by type. Made before any person of its scene (execution order -100); dead
/// persons stay listed. Gives each person its screen markers as it registers.
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayerGroup : Component
{
    public static PlayerGroup? Instance { get => GameState.Current.PlayerGroup; private set => GameState.Current.PlayerGroup = value; }

    public TemplateAsset? helpTemplate;
    public TemplateAsset? ArrowTemplate;

    public Dictionary<PlayerType, List<PlayerControl>> PlayerList { get; private set; } = [];

    protected override void OnCreated()
    {
        Instance = this;
        PlayerList = new Dictionary<PlayerType, List<PlayerControl>>
        {
            [PlayerType.Hostage] = [],
            [PlayerType.Killer] = [],
        };
    }

    public void AddTo(PlayerControl player)
    {
        PlayerList[player.playerType].Add(player);
        CreateMarkers(player);
    }

    /// <summary>Every person gets a help marker; in the first ten level scenes an arrow marker too.</summary>
    void CreateMarkers(PlayerControl player)
    {
        if (helpTemplate is not null && Usable(helpTemplate, ref _helpChecked))
        {
            var help = Runtime.Current.Instantiate(helpTemplate).GetComponent<UIFllow>();
            if (help is not null) help.player = player;
        }
        if (LevelSetting.GetRealLevel() <= 10 && ArrowTemplate is not null && Usable(ArrowTemplate, ref _arrowChecked))
        {
            var arrow = Runtime.Current.Instantiate(ArrowTemplate).GetComponent<ArrowFllow>();
            if (arrow is not null) arrow.player = player;
        }
    }

    // Each marker template is looked at once per level: null until then, then whether it may be used.
    bool? _helpChecked, _arrowChecked;

    static bool Usable(TemplateAsset template, ref bool? known)
    {
        if (known is { } usable) return usable;
        var fault = MarkerTemplates.Fault(Runtime.Current, template);
        if (fault is not null) Engine.Logging.Log.Error($"{fault}; no such markers are made");
        known = fault is null;
        return fault is null;
    }

    /// <summary>How many persons of the type are alive.</summary>
    public int GetLivePlayer(PlayerType playerType)
    {
        int n = 0;
        foreach (var p in PlayerList[playerType]) if (!p.IsDead.Value) n++;
        return n;
    }

    /// <summary>The first living person of the type, in registration order, or null.</summary>
    public PlayerControl? GetLivePlayerTrans(PlayerType playerType)
    {
        foreach (var p in PlayerList[playerType]) if (!p.IsDead.Value) return p;
        return null;
    }

    /// <summary>Every person, dead or alive, whose head lies closer than <paramref name="radios"/>; hostages first.</summary>
    public List<PlayerControl> GetNearPlayer(Vector3 pos, float radios)
    {
        var near = new List<PlayerControl>();
        foreach (var type in new[] { PlayerType.Hostage, PlayerType.Killer })
        foreach (var p in PlayerList[type])
        {
            var head = p.Model?.headTrans;
            if (head is null || !head.SceneObject.Exists()) continue;
            if (Vector3.Distance(head.Position, pos) < radios) near.Add(p);
        }
        return near;
    }
}
