using System.Text;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Game.Characters;
using Clawfall.Game.Claw;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Claw;

/// <summary>Scenes around the claw machine: its carriage at (0, 9), limits x -4..4, grabber heights 0.5..7.8.</summary>
internal static class ClawScene
{
    public const string Machine = """{ "template": "ClawMachine", "name": "ClawMachine" }""";

    /// <summary>A "DeadWall" box (static, 0.5 wide and 2 high) centred on the given world point.</summary>
    public static string Wall(string name, float x, float y) =>
        $$"""{ "name": "{{name}}", "layer": "DeadWall", "position": [{{x}}, {{y}}, 0], "scale": [0.5, 2, 2], "components": [ { "type": "BoxCollider" } ] }""";

    /// <summary>The claw machine alone (no level base, so no panels drive the carriage), at 0.02 s frames.</summary>
    public static TestGame MachineOnly(params string[] objects)
    {
        var game = new TestGame();
        game.Host.FrameTime = 0.02f;
        var json = new StringBuilder("{ \"objects\": [ ").Append(Machine);
        foreach (var o in objects) json.Append(", ").Append(o);
        json.Append("] }");
        Assert.True(game.Runtime.LoadSceneFromText(json.ToString(), "Test"), string.Join("\n", game.Log.Messages(Engine.Logging.LogLevel.Error)));
        game.Step();
        return game;
    }

    /// <summary>Puts a "DeadWall" box (0.5 wide, 2 high) at a world point; the next physics step tells the grabber.</summary>
    public static SceneObject PlaceWall(System.Numerics.Vector3 position, string name = "Wall")
    {
        var wall = new SceneObject(name) { Layer = Layers.NameToIndex("DeadWall") };
        wall.Transform.Position = position;
        wall.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 2f, 2f);
        wall.AddComponent<BoxCollider>();
        return wall;
    }

    public static DollMachine Carriage => DollMachineControl.Instance!.dollMachine!;
    public static zhuaziTrigger Grabber => Carriage.zhuanzi!;

    /// <summary>The ragdoll colliders of a person (layer "Puppet"), each with its body.</summary>
    public static List<Collider> Limbs(this TestGame game, PlayerControl person) =>
        game.Runtime.FindAll<Collider>()
            .Where(c => c.SceneObject.LayerName == "Puppet" && c.Transform.Root == person.Transform.Root && c.AttachedRigidBody is not null)
            .ToList();
}
