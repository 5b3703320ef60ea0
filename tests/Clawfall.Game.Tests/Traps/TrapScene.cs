using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Traps;

/// <summary>Pieces of the trap and prop levels the tests build, and ways to look into them.</summary>
internal static class TrapScene
{
    public const string ClawJson = """{ "template": "ClawMachine", "name": "ClawMachine" }""";

    public static string SawJson(float x, string extra = "") =>
        $$"""{ "template": "SawTrap", "name": "Saw", "position": [{{x}}, 1.3, 0]{{Fields("TrapArea", extra)}} }""";

    public static string SpikesJson(float x, string extra = "", string rotation = "[0, 0, 0]") =>
        $$"""{ "template": "SpikePit", "name": "Spikes", "position": [{{x}}, 0.4, 0], "rotation": {{rotation}}{{Fields("DeadArea", extra)}} }""";

    static string Fields(string type, string extra) =>
        extra.Length == 0 ? "" : $$""", "components": [ { "type": "{{type}}", {{extra}} } ]""";

    public static zhuaziTrigger Grabber(this TestGame game) => DollMachineControl.Instance!.dollMachine!.zhuanzi!;

    /// <summary>The claw takes the person by a hand, as when the player lowers it onto them.</summary>
    public static void ClawTakes(this TestGame game, PlayerControl person)
    {
        var hand = person.Model!.puppet!.Bodies.First(b => b.Name == "LowerArmR");
        game.Grabber().BindModelGroup(person, hand);
        Assert.Same(hand, game.Grabber().fixedJoint!.ConnectedBody);
    }

    /// <summary>The colliders of a person's ragdoll limbs.</summary>
    public static List<Collider> Limbs(this PlayerControl person) =>
        person.Model!.puppet!.Bodies.Select(b => b.GetComponent<Collider>()!).ToList();

    /// <summary>The live instances of an effect template.</summary>
    public static List<SceneObject> Effects(this TestGame game, string name) =>
        game.Runtime.FindAll<ParticleEffect>().Select(p => p.SceneObject).Where(o => o.Name == name && o.Exists()).ToList();

    /// <summary>The renderers of a person's model that are on active objects.</summary>
    public static List<MeshRenderer> ShownRenderers(this PlayerControl person) =>
        person.Model!.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>Records the broadcasts of the given events, in order.</summary>
    public static List<string> Record(params string[] events)
    {
        var heard = new List<string>();
        foreach (var e in events)
        {
            if (e == GameEvent.PlayerDead) Messenger.AddListener<PlayerControl>(e, p => heard.Add($"{e}:{p.Name}"));
            else Messenger.AddListener(e, () => heard.Add(e));
        }
        return heard;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string what = "")
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} is at {actual}, expected {expected}");
    }
}
