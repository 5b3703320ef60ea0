/*
 * Builds scenes and templates from JSON held in memory and checks the resulting object trees,
 * field values and references, or the error text when a file is faulty. Each test hands a
 * TestRuntime a map from content path to file text, then calls BuildScene, which returns detached
 * roots, or LoadTemplate and Instantiate, which place an object in the running scene. The
 * recurring theme is scope: a path written in a template is looked up inside that instance, while
 * a path written in the scene starts at the scene's roots. Failures surface as ContentException,
 * whose message carries the place of the fault.
 */
using System.Numerics;
using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Data;

public class SceneLoaderTests
{
    /// <summary>
    /// Wraps a comma-separated list of objects as a scene file. With two dollar signs a single
    /// brace is plain JSON and only the doubled ones insert the text, so the first object is found
    /// at $.objects[0].
    /// </summary>
    static string Scene(string objects) => $$"""{"objects":[{{objects}}]}""";

    [Fact]
    public void Fields_of_every_kind_and_the_placement_come_from_the_file()
    {
        // Keys are paths below the content folder. The scene text also holds a comment and
        // trailing commas, neither of which strict JSON allows, so a load that succeeds shows that
        // the reader accepts both.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Materials/Red.json"] = """{"color":"#FF0000","floats":{"_Lerp":0.5}}""",
            ["Templates/Crate.json"] = """{"name":"Crate"}""",
            ["Scenes/S.json"] = """
                // comments are allowed
                {"objects":[
                  {"name":"A","layer":"Puppet","active":true,"position":[1,2,3],"rotation":[0,90,0],"scale":2,
                   "components":[{"type":"Holder","Count":3,"Speed":1.5,"Label":"hi","Flag":true,"Offset":[1,2,3],
                     "Turn":[0,0,90],"Mood":"Angry","Tint":[0,0.5,1],"Maybe":null,"Numbers":[4,5],
                     "Tuning":{"Speed":2},"Spawn":"Crate","Material":"Red","Hidden":7,"Property":8,"enabled":false}]},
                  {"name":"B","scale":[1,2,3],"active":false},
                ]}
                """,
        });
        // The scene is asked for by its bare name; the Scenes folder and the .json ending are
        // added by the loader.
        var roots = rt.Runtime.Scenes.BuildScene("S");
        var a = roots[0];
        var h = a.GetComponent<Holder>()!;
        Assert.Equal((3, 1.5f, "hi", true), (h.Count, h.Speed, h.Label, h.Flag));
        Assert.Equal(new Vector3(1, 2, 3), h.Offset);
        // The file gives rotations as three angles in degrees, so the quaternion is turned back
        // into angles, compared to three decimals.
        Assert.Equal(90f, MathUtil.ToEuler(h.Turn).Z, 3);
        Assert.Equal(Mood.Angry, h.Mood);
        // Three numbers leave the alpha out, and it becomes 1.
        Assert.Equal(new Color(0, 0.5f, 1, 1), h.Tint);
        Assert.Null(h.Maybe);
        Assert.Equal([4, 5], h.Numbers!);
        Assert.Equal(2f, h.Tuning!.Speed);
        // The reference reads "Crate" in the file, but the template's name is its full content
        // path without the ending.
        Assert.Equal("Templates/Crate", h.Spawn!.Name);
        // Loading the material again gives the same object, so components that name one material
        // share it, and a change made through one is seen by the others.
        Assert.Same(rt.Runtime.Assets.LoadMaterial("Red"), h.Material);
        Assert.Equal(0.5f, h.Material!.GetFloat("_Lerp"));
        Assert.Equal((7f, 8f), (h.Hidden, h.Property));
        Assert.False(h.Enabled);

        Assert.Equal("Puppet", a.LayerName);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        // A single number for scale applies to the three axes; object B below gives them one by
        // one.
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), roots[1].Transform.LocalScale);
        Assert.False(roots[1].ActiveSelf);

        // Built detached: nothing of it is in the running scene or alive yet.
        Assert.Empty(rt.Runtime.Roots);
        // The file marks A as active, so being inactive in the hierarchy comes from the tree not
        // being placed in the scene yet.
        Assert.False(a.ActiveInHierarchy);
    }

    /// <summary>
    /// Each case pairs the objects of a scene with the start of the expected message. Indices in
    /// the path count from zero, so a fault in the second object reads $.objects[1], and a bad
    /// array element adds its own index, as in Offset[1] for [1,"x",3].
    /// </summary>
    [Theory]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Cuont":1}]}""", "$.objects[0].components[0].Cuont: unknown field 'Cuont' on Holder")]
    [InlineData("""{"name":"A"},{"name":"B","components":[{"type":"Holdr"}]}""", "$.objects[1].components[0].type: unknown component type 'Holdr'")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Count":"three"}]}""", "$.objects[0].components[0].Count: expected a whole number, found the string \"three\"")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Count":1.5}]}""", "$.objects[0].components[0].Count: expected a whole number")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Offset":[1,2]}]}""", "$.objects[0].components[0].Offset: expected an array of 3 numbers")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Offset":[1,"x",3]}]}""", "$.objects[0].components[0].Offset[1]: expected a number")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Mood":"Happy"}]}""", "$.objects[0].components[0].Mood: expected one of Calm, Angry")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Tuning":{"Sped":1}}]}""", "$.objects[0].components[0].Tuning.Sped: unknown field")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","NotData":1}]}""", "$.objects[0].components[0].NotData: unknown field")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","ReadOnly":1}]}""", "$.objects[0].components[0].ReadOnly: unknown field")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","enabled":1}]}""", "$.objects[0].components[0].enabled: expected true or false")]
    [InlineData("""{"name":"A","children":[{"name":"B","components":[{"type":"Holder","Target":"Nobody"}]}]}""", "$.objects[0].children[0].components[0].Target: 'Nobody' names no object in this file")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","TargetProbe":"A"}]}""", "$.objects[0].components[0].TargetProbe: 'A' has no Probe")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Targets":["A","A/Ghost"]}]}""", "$.objects[0].components[0].Targets[1]: 'A/Ghost' names no object")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Tuning":{"Target":"Ghost"}}]}""", "$.objects[0].components[0].Tuning.Target: 'Ghost' names no object")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Target":5}]}""", "$.objects[0].components[0].Target: expected the path of an object in this file")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Material":"Nope"}]}""", "$.objects[0].components[0].Material: content/Materials/Nope.json: there is no material")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Spawn":"Nope"}]}""", "$.objects[0].components[0].Spawn: content/Templates/Nope.json: there is no template")]
    [InlineData("""{"name":"A","postion":[0,0,0]}""", "$.objects[0].postion: unknown key 'postion'")]
    [InlineData("""{"name":"A","layer":"Nope"}""", "$.objects[0].layer: unknown layer 'Nope'")]
    [InlineData("""{"name":"A","active":"yes"}""", "$.objects[0].active: expected true or false")]
    [InlineData("""{"layer":"Default"}""", "$.objects[0].name: \"name\" is missing")]
    [InlineData("""{"template":"Nope"}""", "$.objects[0].template: template 'Nope' could not be used")]
    [InlineData("""{"name":"A","children":{}}""", "$.objects[0].children: \"children\" must be an array")]
    public void A_fault_names_the_file_and_the_json_path(string objects, string expected)
    {
        using var rt = new TestRuntime(new Dictionary<string, string> { ["Scenes/Broken.json"] = Scene(objects) });
        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("Broken"));
        // Only the start is compared, so the message may go on, for example with a list of known
        // names, without breaking a case.
        Assert.StartsWith("content/Scenes/Broken.json: " + expected, ex.Message);
    }

    [Theory]
    [InlineData("{\n  \"objects\": [\n    {\"name\": \"A\" \"layer\": \"Default\"}\n  ]\n}", "line 3")]
    [InlineData("{\"objects\": [", "line 1")]
    [InlineData("[]", "$: a scene file holds one JSON object")]
    [InlineData("""{"objects":[],"extra":1}""", "$.extra: unknown key 'extra'")]
    [InlineData("""{"objects":{}}""", "$.objects: a scene needs an \"objects\" array")]
    public void A_file_that_is_not_a_scene_is_refused_with_its_place(string text, string expected)
    {
        using var rt = new TestRuntime(new Dictionary<string, string> { ["Scenes/Broken.json"] = text });
        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("Broken"));
        Assert.StartsWith("content/Scenes/Broken.json: " + expected, ex.Message);
    }

    [Fact]
    public void References_resolve_by_path_within_the_file_in_any_order()
    {
        // User comes first and points into Rig, which is listed later, so references can only be
        // filled in once the objects of the file exist.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Scenes/S.json"] = Scene("""
                {"name":"User","components":[{"type":"Holder","Target":"Rig/Arm/Hand","TargetTransform":"Rig/Arm",
                  "TargetProbe":"Rig","Targets":["Rig","Rig/Arm/Hand"],"Tuning":{"Target":"Rig/Arm"}}]},
                {"name":"Rig","components":[{"type":"Probe"}],"children":[{"name":"Arm","children":[{"name":"Hand"}]}]}
                """),
        });
        var roots = rt.Runtime.Scenes.BuildScene("S");
        var h = roots[0].GetComponent<Holder>()!;
        var rig = roots[1];
        var hand = rig.Transform.Find("Arm/Hand")!.SceneObject;
        // One kind of path serves several field types: the object itself, its transform, or a
        // component on it, depending on what the field holds.
        Assert.Same(hand, h.Target);
        Assert.Same(rig.Transform.Find("Arm"), h.TargetTransform);
        Assert.Same(rig.GetComponent<Probe>(), h.TargetProbe);
        Assert.Equal([rig, hand], h.Targets!);
        // The reference sits in a nested data object, not directly on the component, and has to be
        // found and resolved there as well.
        Assert.Same(rig.Transform.Find("Arm")!.SceneObject, h.Tuning!.Target);
    }

    /// <summary>
    /// Two objects are called Hand, one directly under the root and one under Arm, so a lookup by
    /// bare name alone would mix them up. Paths in a template start below its root: "Hand" is the
    /// direct child and "Arm/Hand" the deeper one.
    /// </summary>
    const string ClawTemplate = """
        {"name":"Claw","components":[{"type":"Holder","Count":1,"Target":"Hand","TargetTransform":"Arm/Hand"}],
         "children":[{"name":"Hand","components":[{"type":"Probe"}]},
                     {"name":"Arm","children":[{"name":"Hand"}]}]}
        """;

    [Fact]
    public void Template_instances_take_overrides_and_keep_their_own_references_apart_from_the_levels()
    {
        // The scene has its own top-level Hand beside two instances that contain a Hand each, so a
        // reference resolved in the wrong scope lands on a wrong object instead of failing. Left
        // renames its Hand to Grip, and Right keeps the template's names.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Templates/Claw.json"] = ClawTemplate,
            ["Scenes/S.json"] = Scene("""
                {"name":"Hand"},
                {"template":"Claw","name":"Left","position":[1,0,0],
                 "components":[{"type":"Holder","Count":5},{"type":"Probe"}],
                 "overrides":[{"path":"Arm","active":false,"position":[0,2,0]},
                              {"path":"Hand","name":"Grip","components":[{"type":"Holder","Target":"Hand"}]}],
                 "children":[{"name":"Extra","components":[{"type":"Holder","Target":"Left/Grip"}]}]},
                {"template":"Claw","name":"Right","components":[{"type":"Holder","Target":"Hand"}]},
                {"name":"Watcher","components":[{"type":"Holder","Target":"Left/Grip","Targets":["Right","Right/Arm/Hand"]}]}
                """),
        });
        var roots = rt.Runtime.Scenes.BuildScene("S");
        // Roots come back in file order, which the indices here and in the other tests depend on.
        var (levelHand, left, right, watcher) = (roots[0], roots[1], roots[2], roots[3]);

        // The instance's own component entry overrides the template's in place; another type is added.
        var leftHolder = Assert.Single(left.GetComponents<Holder>());
        // The template says 1 and the instance 5. Finding a single Holder shows that the entry was
        // merged into the existing component and not added beside it.
        Assert.Equal(5, leftHolder.Count);
        Assert.NotNull(left.GetComponent<Probe>());
        Assert.Equal(new Vector3(1, 0, 0), left.Transform.LocalPosition);

        // Template references point inside the instance, even after a child was renamed and despite the level's "Hand".
        var grip = left.Transform.Find("Grip")!.SceneObject;
        Assert.Same(grip, leftHolder.Target);
        // The scene does not mention this field, so the template's value survives the merge.
        Assert.Same(left.Transform.Find("Arm/Hand"), leftHolder.TargetTransform);

        // What the level says about an instance is read in the level's scope.
        Assert.Same(levelHand, grip.GetComponent<Holder>()!.Target);
        Assert.Same(levelHand, right.GetComponent<Holder>()!.Target);
        // Extra is written inside the instance's entry, but by the scene, so its path begins at
        // the scene's roots and uses the new name Grip.
        Assert.Same(grip, left.Transform.Find("Extra")!.SceneObject.GetComponent<Holder>()!.Target);
        // Right overrides Target only. The template's other reference still points into Right's
        // own Arm, not into Left's.
        Assert.Same(right.Transform.Find("Arm/Hand"), right.GetComponent<Holder>()!.TargetTransform);

        var arm = left.Transform.Find("Arm")!.SceneObject;
        Assert.False(arm.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), arm.Transform.LocalPosition);
        // Left switched its Arm off by an override. Right's Arm is still on, so overrides change
        // one instance and not the shared template.
        Assert.True(right.Transform.Find("Arm")!.SceneObject.ActiveSelf);

        var w = watcher.GetComponent<Holder>()!;
        // Watcher reaches into both instances from outside, by paths that start with the instance
        // names given in the scene.
        Assert.Same(grip, w.Target);
        Assert.Equal([right, right.Transform.Find("Arm/Hand")!.SceneObject], w.Targets!);
    }

    [Fact]
    public void Inside_a_template_a_name_means_the_templates_own_object_never_the_levels()
    {
        // Inside a template, "Hand" means the template's own child: when it has none, the load fails even though
        // the level has a top-level "Hand".
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Templates/Lonely.json"] = """{"name":"Lonely","components":[{"type":"Holder","Target":"Hand"}]}""",
            ["Scenes/S.json"] = Scene("""{"name":"Hand"},{"template":"Lonely"}"""),
        });
        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("S"));
        // The message names the template's file, where the faulty path is written, and not the
        // scene that used it. A template file holds a single object, so the path starts at
        // $.components without an objects index.
        Assert.StartsWith("content/Templates/Lonely.json: $.components[0].Target: 'Hand' names no object", ex.Message);
    }

    [Fact]
    public void Templates_nest_resolve_slash_names_and_are_parsed_once()
    {
        // Machine contains a Claw instance and renames a part of it, and the scene then instances
        // Machine, so overrides and references have to work across two levels. Pointer wants a
        // Probe on Tip, which has none in the template itself; only the scene's override supplies
        // it.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Templates/Claw.json"] = ClawTemplate,
            ["Templates/Machine.json"] = """
                {"name":"Machine","components":[{"type":"Holder","Target":"Inner/Hand"}],
                 "children":[{"template":"Claw","name":"Inner","overrides":[{"path":"Arm/Hand","name":"Palm"}]}]}
                """,
            ["Prefabs/prop/Horse.json"] = """{"name":"Horse"}""",
            ["Templates/Loop.json"] = """{"template":"Loop"}""",
            ["Templates/Pointer.json"] = """{"name":"Pointer","components":[{"type":"Holder","TargetProbe":"Tip"}],"children":[{"name":"Tip"}]}""",
            ["Scenes/S.json"] = Scene("""
                {"template":"Machine"},{"template":"Prefabs/prop/Horse"},
                {"template":"Pointer","overrides":[{"path":"Tip","name":"Point","components":[{"type":"Probe"}]}]}
                """),
            ["Scenes/L.json"] = Scene("""{"template":"Loop"}"""),
        });
        var roots = rt.Runtime.Scenes.BuildScene("S");
        var machine = roots[0];
        Assert.Equal("Machine", machine.Name);
        // Machine's own reference goes through the name Inner, which it gave to the nested
        // instance, and on to the Claw's Hand.
        Assert.Same(machine.Transform.Find("Inner/Hand")!.SceneObject, machine.GetComponent<Holder>()!.Target);
        var inner = machine.Transform.Find("Inner")!;
        // Claw refers to "Arm/Hand", and Machine renamed that object to Palm. The reference still
        // hits it, so it is tied to the template's own names and not to the final ones.
        Assert.Same(inner.Find("Arm/Palm"), inner.SceneObject.GetComponent<Holder>()!.TargetTransform);
        // A name with a slash is taken as a path from the content folder, while a bare name such
        // as Machine is looked up under Templates.
        Assert.Equal("Horse", roots[1].Name);
        // The level may rename the object a template points at and give it the component the template wants.
        Assert.Same(roots[2].Transform.Find("Point")!.SceneObject.GetComponent<Probe>(), roots[2].GetComponent<Holder>()!.TargetProbe);
        // Getting the same object twice shows that the parsed template is kept. Code that changed
        // it would affect later instances too.
        Assert.Same(rt.Runtime.Scenes.LoadTemplate("Claw"), rt.Runtime.Scenes.LoadTemplate("Claw"));

        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("L"));
        // The cycle is printed with full content names, even though the file says only "Loop".
        Assert.Contains("template 'Templates/Loop' instances itself (Templates/Loop → Templates/Loop)", ex.Message);
    }

    /// <summary>
    /// The second value is the chain from the first template back to its own repeat. For A: its
    /// inner object instances B, B is itself an instance of C, and C has A as a child, which gives
    /// A → B → C → A.
    /// </summary>
    [Theory]
    [InlineData("Self", "Templates/Self → Templates/Self")]
    [InlineData("Twice", "Templates/Twice → Templates/Twice")]
    [InlineData("A", "Templates/A → Templates/B → Templates/C → Templates/A")]
    [InlineData("Prefabs/prop/Box", "Prefabs/prop/Box → Templates/Crate → Prefabs/prop/Box")]
    public void A_template_that_instances_itself_directly_or_through_a_cycle_is_refused_with_the_cycle_named(string start, string cycle)
    {
        // The cycles are closed in different ways: by a child, by a child deeper down, by a root
        // that is itself an instance, and across two folders. The scene places the chosen template
        // below a plain object, so the check must also work away from the scene's top level.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Templates/Self.json"] = """{"name":"Self","children":[{"template":"Self"}]}""",
            // Two copies of itself in every copy: without the check the tree doubles at every level.
            ["Templates/Twice.json"] = """{"name":"Twice","children":[{"template":"Twice"},{"template":"Twice"}]}""",
            ["Templates/A.json"] = """{"name":"A","children":[{"name":"Holder","children":[{"template":"B"}]}]}""",
            ["Templates/B.json"] = """{"template":"C","name":"B"}""",
            ["Templates/C.json"] = """{"name":"C","children":[{"template":"A"}]}""",
            ["Templates/Crate.json"] = """{"name":"Crate","children":[{"template":"Prefabs/prop/Box"}]}""",
            ["Prefabs/prop/Box.json"] = """{"name":"Box","children":[{"template":"Crate"}]}""",
            ["Scenes/S.json"] = Scene($$"""{"name":"Level","children":[{"template":"{{start}}"}]}"""),
        });

        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("S"));
        Assert.Contains($"instances itself ({cycle})", ex.Message);
        // Instanced while the game runs, the template is refused the same way.
        var instanced = Assert.Throws<ContentException>(() => rt.Runtime.Instantiate(rt.Runtime.Scenes.LoadTemplate(start)));
        // The lambda covers both loading and instancing, so the test accepts a refusal from either
        // step.
        Assert.Contains("instances itself", instanced.Message);
    }

    [Fact]
    public void Templates_that_nest_very_deep_without_a_cycle_are_refused()
    {
        var files = new Dictionary<string, string>();
        // T0 to T38 each hold the next template and T39 ends the chain. That makes 40 levels with
        // no name repeated, so a search for cycles finds nothing and only the depth limit of 32
        // can stop it.
        for (int i = 0; i < 40; i++) files[$"Templates/T{i}.json"] = i < 39 ? $$"""{"name":"T{{i}}","children":[{"template":"T{{i + 1}}"}]}""" : """{"name":"T39"}""";
        files["Scenes/S.json"] = Scene("""{"template":"T0"}""");
        using var rt = new TestRuntime(files);
        Assert.Contains("nest deeper than 32", Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("S")).Message);
    }

    [Fact]
    public void Instances_are_built_fresh_and_creation_runs_where_they_are_placed()
    {
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Templates/Crate.json"] = """
                {"name":"Crate","position":[1,0,0],"components":[{"type":"PlacementProbe"},{"type":"Holder","Count":1}]}
                """,
        });
        // The list is static and outlives a single test, so old entries are cleared first; the
        // indices used below count from here.
        PlacementProbe.Seen.Clear();
        var template = rt.Runtime.Scenes.LoadTemplate("Crate");

        var free = rt.Runtime.Instantiate(template);
        // Changes the first instance only. The second one is later expected to have the template's
        // 1 again, which fails if instances share components with the template or each other.
        free.GetComponent<Holder>()!.Count = 99;
        // The probe's record has no parent and holds the template's own position, so the placement
        // was already set when the probe was created.
        Assert.Equal(("Crate", (string?)null, new Vector3(1, 0, 0), true), PlacementProbe.Seen[0]);
        Assert.Contains(free, rt.Runtime.Roots);

        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(10, 0, 0);
        var placed = rt.Runtime.Instantiate(template, shelf.Transform);
        Assert.Equal(1, placed.GetComponent<Holder>()!.Count);
        // The template's local (1,0,0) under a shelf at (10,0,0) gives 11. Seeing Shelf and the
        // final position here shows that the parent was attached before creation ran.
        Assert.Equal(("Crate", (string?)"Shelf", new Vector3(11, 0, 0), true), PlacementProbe.Seen[1]);
        // The root list holds only objects without a parent, so an instance placed on the shelf
        // does not appear there.
        Assert.DoesNotContain(placed, rt.Runtime.Roots);

        // Under an inactive parent nothing is created until the parent becomes active.
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var waiting = rt.Runtime.Instantiate(template, hidden.Transform);
        // Still the two earlier records: the instance exists and already has its parent, but its
        // probe has not been created.
        Assert.Equal(2, PlacementProbe.Seen.Count);
        Assert.Same(hidden.Transform, waiting.Transform.Parent);
        hidden.SetActive(true);
        // Activating the parent creates the waiting probe once, and its record names the parent as
        // well.
        Assert.Equal(3, PlacementProbe.Seen.Count);
        Assert.Equal("Hidden", PlacementProbe.Seen[2].Parent);
    }
}
