using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Checking;

/// <summary>What a freshly loaded level holds: its plan, its people, its traps and the mechanics it uses.</summary>
public sealed class LevelSurvey
{
    public string Title = "";
    public List<string> Win = [];
    public List<string> Lose = [];
    public List<string> Decoys = [];
    public List<string> Dangers = [];
    public bool HasPlan;
    /// <summary>The people and the lion, in the order of the level file: what a player could grab.</summary>
    public List<string> Grabbable = [];
    /// <summary>The killers and the lion, in the order of the level file: what must go into a trap.</summary>
    public List<string> Killers = [];
    public List<string> Hostages = [];
    /// <summary>The carriable props other than the lion (the stopper).</summary>
    public List<string> Props = [];
    /// <summary>Where each person, prop and trap stands across the diorama at the start (a person by its head).</summary>
    public Dictionary<string, float> StartX = new(StringComparer.Ordinal);
    public bool Teach;
    /// <summary>Trap objects by name, with their kind.</summary>
    public SortedDictionary<string, string> Traps = new(StringComparer.Ordinal);
    public SortedSet<string> Mechanics = new(StringComparer.Ordinal);

    /// <summary>Where the ground's top lies in every level (the level base's ground).</summary>
    const float GroundTop = 0f;
    /// <summary>Standing this much above the ground counts as raised.</summary>
    const float Raised = 0.4f;

    public static LevelSurvey Of(Runtime runtime)
    {
        var survey = new LevelSurvey();
        if (runtime.FindFirst<LevelPlan>() is { } plan)
        {
            survey.HasPlan = true;
            survey.Title = plan.Title;
            survey.Win = [.. plan.Win];
            survey.Lose = [.. plan.Lose];
            survey.Decoys = [.. plan.Decoys];
            survey.Dangers = [.. plan.Dangers];
            survey.Teach = plan.Teach;
        }

        var people = runtime.FindAll<PlayerControl>();
        var lions = runtime.FindAll<LionProp>();
        foreach (var person in people)
        {
            survey.Grabbable.Add(person.Name);
            (person.playerType == PlayerType.Killer ? survey.Killers : survey.Hostages).Add(person.Name);
            survey.StartX.TryAdd(person.Name, person.Model?.headTrans?.Position.X ?? person.Transform.Position.X);
        }
        foreach (var lion in lions)
        {
            survey.Grabbable.Add(lion.Name);
            survey.Killers.Add(lion.Name);
            survey.StartX.TryAdd(lion.Name, lion.Transform.Position.X);
        }
        foreach (var stopper in runtime.FindAll<StopperProp>())
        {
            survey.Props.Add(stopper.Name);
            survey.StartX.TryAdd(stopper.Name, stopper.Transform.Position.X);
        }

        foreach (var trap in runtime.FindAll<Component>())
            if (Mechanic.TrapKind(trap) is { } kind)
            {
                var name = DeathWatch.TrapName(trap)!;
                if (survey.Traps.TryAdd(name, kind)) survey.StartX.TryAdd(name, trap.Transform.Root.Position.X);
                survey.Mechanics.Add(kind);
            }

        var m = survey.Mechanics;
        var stoppers = runtime.FindAll<StopperProp>();
        if (stoppers.Any(s => s.m_PropType == StopperProp.PropType.Water) && runtime.FindAll<WaterDownProp>().Count > 0) m.Add(Mechanic.StopperWater);
        if (stoppers.Any(s => s.m_PropType == StopperProp.PropType.Button) && runtime.FindAll<CreateProp>().Count > 0) m.Add(Mechanic.StopperHorse);
        if (lions.Count > 0 || people.Any(p => p.beginModelType == ModelType.Lion)) m.Add(Mechanic.Lion);
        if (runtime.FindAll<MoveForward>().Count > 0) m.Add(Mechanic.Walker);
        if (runtime.FindAll<DoorControl>().Count > 0) m.Add(Mechanic.Door);
        if (people.Any(p => p.m_isLie)) m.Add(Mechanic.Lying);
        if (runtime.FindAll<Collider>().Any(c => c.SceneObject.LayerName == "DeadWall")) m.Add(Mechanic.DeadWall);
        if (people.Count(p => p.playerType == PlayerType.Hostage) >= 2) m.Add(Mechanic.SeveralHostages);
        if (runtime.FindAll<PlatformController>().Any(p => p.Points.Count > 0)) m.Add(Mechanic.MovingPlatform);
        if (people.Any(p => p.Transform.Position.Y > GroundTop + Raised) || HasShelf(runtime)) m.Add(Mechanic.Raised);
        return survey;
    }

    /// <summary>A solid ground piece besides the level's ground whose top stands above it (a shelf, a ledge).</summary>
    static bool HasShelf(Runtime runtime)
    {
        foreach (var collider in runtime.FindAll<BoxCollider>())
        {
            if (collider.IsTrigger || collider.SceneObject.LayerName != "Ground" || collider.SceneObject.Name == "Ground") continue;
            var t = collider.Transform;
            float top = t.TransformPoint(collider.Center + new System.Numerics.Vector3(0f, collider.Size.Y / 2f, 0f)).Y;
            if (top > GroundTop + Raised) return true;
        }
        return false;
    }
}

/// <summary>The mechanics a level can use, by the names the checker's tables show.</summary>
public static class Mechanic
{
    public const string Saw = "saw wheel";
    public const string Scissors = "scissors";
    public const string Wolves = "wolves";
    public const string Barrel = "barrel";
    public const string Water = "water";
    public const string Magma = "magma";
    public const string KillingZone = "killing zone";
    public const string StopperWater = "stopper drains water";
    public const string StopperHorse = "stopper brings horse";
    public const string Lion = "lion";
    public const string Walker = "walker";
    public const string Door = "door";
    public const string Lying = "lying person";
    public const string DeadWall = "DeadWall";
    public const string Raised = "raised ground";
    public const string SeveralHostages = "several hostages";
    public const string MovingPlatform = "moving platform";

    public static readonly IReadOnlyList<string> All =
    [
        Saw, Scissors, Wolves, Barrel, Water, Magma, KillingZone, StopperWater, StopperHorse, Lion, Walker, Door, Lying,
        DeadWall, Raised, SeveralHostages, MovingPlatform,
    ];

    /// <summary>The kind of trap a component is, or nothing when it is no trap.</summary>
    public static string? TrapKind(Component component) => component switch
    {
        TrapArea => Saw,
        JianDaoArea => Scissors,
        RotateWolfArea => Wolves,
        BarrelArea => Barrel,
        WaterArea => Water,
        MagmaArea => Magma,
        DeadArea => KillingZone,
        _ => null,
    };
}
