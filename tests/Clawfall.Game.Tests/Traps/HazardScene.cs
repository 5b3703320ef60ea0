using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Traps;

/// <summary>Helpers for the trap tests: traps placed by template, deaths in the order they were announced.</summary>
internal static class HazardScene
{
    public static string Trap(string template, float x, float y = 0f, string name = "") =>
        $$"""{ "template": "{{template}}", "name": "{{(name.Length > 0 ? name : template)}}", "position": [{{x}}, {{y}}, 0] }""";

    /// <summary>Names of the people announced dead, in order, from now on.</summary>
    public static List<string> RecordDeaths()
    {
        var deaths = new List<string>();
        Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, p => deaths.Add(p.Name));
        return deaths;
    }

    public static T TrapOf<T>(this TestGame game) where T : class => game.Runtime.FindAll<T>().Single();

    /// <summary>The live effect instances whose name starts with <paramref name="effect"/>.</summary>
    public static int EffectCount(this TestGame game, string effect) =>
        game.Runtime.FindAll<ParticleEffect>().Count(e => e.Transform.Parent is null && e.Name.StartsWith(effect, StringComparison.Ordinal) && e.Exists());

    public static Collider Limb(this PlayerControl person, string limb) =>
        person.Model!.puppet!.Bodies.Single(b => b.Name == limb).GetComponent<Collider>()!;

    /// <summary>Whether every visible renderer of the person's model shows the blackened look.</summary>
    public static bool IsBlackened(this PlayerControl person)
    {
        var renderers = person.Model!.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        return renderers.Count > 0 && renderers.All(r => r.MaterialInstance.GetFloat("_Lerp") == 1f);
    }
}
