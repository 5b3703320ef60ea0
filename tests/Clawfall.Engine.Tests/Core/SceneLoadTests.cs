/*
 * Covers replacing one scene with another, either at once with LoadSceneNow or at the end of the
 * frame with RequestSceneLoad. A successful load destroys the objects of the old scene except
 * those marked to survive, then creates the new ones, which start in the following frame. A load
 * that fails leaves the running scene as it was and logs the reason. The Journal, together with
 * the names of the runtime's roots, shows which objects lived through it and in what order events
 * came.
 */
using Clawfall.Engine.Logging;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// In Broken.json the faulty object comes second, after a good one, so a loader that created
    /// objects as it read would leave Fine behind.
    /// </summary>
    static TestRuntime WithScenes() => new(new Dictionary<string, string>
    {
        ["Scenes/One.json"] = """{"objects":[{"name":"Old","components":[{"type":"Probe"}]}]}""",
        ["Scenes/Two.json"] = """{"objects":[{"name":"New","components":[{"type":"Probe"}],"children":[{"name":"Kid"}]}]}""",
        ["Scenes/Broken.json"] = """{"objects":[{"name":"Fine","components":[{"type":"Probe"}]},{"name":"Bad","components":[{"type":"Holder","Target":"Ghost"}]}]}""",
    });

    [Fact]
    public void A_requested_load_takes_effect_at_the_end_of_the_frame()
    {
        using var rt = WithScenes();
        rt.Runtime.LoadSceneNow("One");
        rt.Step();
        Journal.Clear();

        var requester = rt.Spawn("Requester");
        requester.AddComponent<Probe>().Hook = (_, evt) => { if (evt == "Tick") rt.Runtime.RequestSceneLoad("Two"); };
        // Cleared again to drop the requester's own Created and Enabled, which came from adding
        // the probe.
        Journal.Clear();
        rt.Step();
        // The old scene finished its frame; the new one was created at its end and starts in the next frame.
        Assert.Equal(["Requester:Started", "Old:Tick", "Requester:Tick", "Old:Disabled", "Old:Destroyed",
                      "Requester:Disabled", "Requester:Destroyed", "New:Created", "New:Enabled"], Journal.Except("PhysicsTick"));
        Assert.Equal("Two", rt.Runtime.ActiveSceneName);
        // The request is used up by the load, so the next frame does not load the scene again.
        Assert.False(rt.Runtime.SceneLoadPending);
        Assert.Equal(["New"], rt.Runtime.Roots.Select(r => r.Name));
        Assert.NotNull(rt.Runtime.Find("New/Kid"));

        Journal.Clear();
        rt.Step();
        Assert.Equal(["New:Started", "New:Tick"], Journal.Except("PhysicsTick"));
    }

    [Fact]
    public void Objects_marked_to_survive_keep_living_through_a_load_with_their_routines_and_calls()
    {
        using var rt = WithScenes();
        rt.Runtime.LoadSceneNow("One");
        var keeper = rt.Spawn("Keeper", typeof(Counter));
        var kid = new SceneObject("Kid", keeper.Transform);
        kid.SurviveSceneLoads(); // marks the top of its tree
        var counter = keeper.GetComponent<Counter>()!;
        var old = rt.Runtime.Find("Old")!;
        var oldProbe = old.GetComponent<Probe>()!;
        bool keeperCalled = false, oldCalled = false;
        Delay.Call(counter, 0.1f, () => keeperCalled = true);
        Delay.Call(oldProbe, 0.1f, () => oldCalled = true);
        // This destroy is still pending when the load removes the object, so it also checks that a
        // delay falling due on something already gone does no harm.
        SceneObject.Destroy(old, 0.05f);
        rt.Step();

        Assert.True(rt.Runtime.LoadSceneNow("Two"));
        Assert.True(keeper.Exists());
        Assert.True(kid.Exists());
        Assert.False(old.Exists());
        Assert.Equal(["Keeper", "New"], rt.Runtime.Roots.Select(r => r.Name));
        rt.Step(10);
        // One step before the load and ten after it make eleven, so the survivor missed no tick.
        Assert.Equal(11, counter.Ticks);
        Assert.True(keeperCalled);
        // A delayed call belongs to the component it was given and ends with it, even though its
        // time has passed.
        Assert.False(oldCalled);
    }

    [Fact]
    public void A_broken_scene_leaves_the_current_one_untouched_and_says_where_it_broke()
    {
        using var rt = WithScenes();
        rt.Runtime.LoadSceneNow("One");
        rt.Step();
        var old = rt.Runtime.Find("Old")!;
        Journal.Clear();

        rt.Runtime.RequestSceneLoad("Broken");
        rt.Step();
        Assert.True(old.Exists());
        Assert.Equal("One", rt.Runtime.ActiveSceneName);
        Assert.Equal(["Old"], rt.Runtime.Roots.Select(r => r.Name));
        // Fine is valid but saw no event at all: the target is found missing before any component
        // is created.
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("Fine:", StringComparison.Ordinal));
        Assert.Contains(rt.Log.Messages(LogLevel.Error),
            m => m.Contains("content/Scenes/Broken.json: $.objects[1].components[0].Target: 'Ghost' names no object"));
        rt.Step();
        // Old ticks once in the frame of the failed load and once in the next, so the failure cost
        // it nothing.
        Assert.Equal(2, Journal.For("Old").Count(e => e == "Tick"));
    }

    /// <summary>
    /// A name containing a separator is rejected as a name, even where the path would lead to an
    /// existing scene; only a plain name gets as far as being looked up.
    /// </summary>
    [Theory]
    [InlineData("Missing", "there is no scene of that name")]
    [InlineData("../Scenes/One", "is not a scene name")]
    [InlineData("Sub/One", "is not a scene name")]
    [InlineData("/etc/passwd", "is not a scene name")]
    public void A_scene_that_cannot_be_had_is_refused(string name, string expected)
    {
        using var rt = WithScenes();
        rt.Runtime.LoadSceneNow("One");
        Assert.False(rt.Runtime.LoadSceneNow(name));
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains(expected));
        // A refused immediate load must not have cleared the current scene first.
        Assert.NotNull(rt.Runtime.Find("Old"));
    }
}
