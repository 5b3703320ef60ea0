/*
 * Exercises the resource manager, which addresses a template by project, bundle and name,
 * corresponding to a path such as Prefabs/player/Teddy.json. Initialise and ReadyProject return
 * requests that advance only as frames run, so a test must either step the runtime through Await
 * or yield the request from a routine. LoadTemplate answers at once and does not depend on either
 * having run. The tests separate three outcomes: a missing template is a silent null, a broken one
 * is null with an error, and a name that is not plain is null with a refusal.
 */
using Clawfall.Engine.Logging;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Content;

public class ResourceManagerTests
{
    /// <summary>
    /// Broken.json is valid JSON with an unknown component type and Bad.json is cut off, so they
    /// fail at different stages. Shared.json lies outside the project, giving the escaping names a
    /// real file to reach for.
    /// </summary>
    static TestRuntime WithProjects() => new(new Dictionary<string, string>
    {
        ["Prefabs/player/Teddy.json"] = """{"name":"Teddy","components":[{"type":"Probe"}]}""",
        ["Prefabs/prop/Broken.json"] = """{"name":"Broken","components":[{"type":"Nope"}]}""",
        ["Prefabs/prop/Bad.json"] = """{"name":""",
        ["Templates/Shared.json"] = """{"name":"Shared"}""",
    });

    /// <summary>Runs frames until the request is done; the resource manager works through its queue a step a frame.</summary>
    static void Await(TestRuntime rt, IPendingRequest request)
    {
        // The bound turns a request that never finishes into a failed assertion instead of a
        // hanging test.
        for (int i = 0; i < 1000 && !request.IsDone; i++) rt.Step();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void A_readied_project_serves_its_templates_and_missing_ones_are_null()
    {
        using var rt = WithProjects();
        var manager = rt.Runtime.ResourceManager;
        Await(rt, manager.Initialise());
        Assert.True(manager.IsInitialised);
        // The Templates folder exists too but is not listed as a project.
        Assert.Equal(["Prefabs"], manager.Projects);

        Await(rt, manager.ReadyProject("Prefabs"));
        // The cache is asked with the extension, while LoadTemplate below takes the same path
        // without it.
        Assert.True(rt.Runtime.Scenes.IsTemplateCached("Prefabs/player/Teddy.json"));
        // The broken files of the project were reported while readying, and readying went on past them.
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.StartsWith("content/Prefabs/prop/Broken.json: $.components[0]", StringComparison.Ordinal) || m.StartsWith("content/Prefabs/prop/Bad.json: line", StringComparison.Ordinal));

        var teddy = manager.LoadTemplate("Prefabs", "player", "Teddy");
        Assert.NotNull(teddy);
        // The manager and the scene loader hand out the same instance, so a template is not built
        // twice.
        Assert.Same(teddy, rt.Runtime.Scenes.LoadTemplate("Prefabs/player/Teddy"));
        rt.Runtime.Instantiate(teddy);
        Assert.Equal(["Created", "Enabled"], Journal.For("Teddy"));

        // The count is taken after readying so that later checks see only new messages. Missing
        // names must leave it unchanged, while asking for Bad again reports its error a second
        // time.
        int errors = rt.Log.Messages(LogLevel.Error).Count();
        Assert.Null(manager.LoadTemplate("Prefabs", "player", "Nobody"));
        Assert.Null(manager.LoadTemplate("Prefabs", "nowhere", "Teddy"));
        Assert.Equal(errors, rt.Log.Messages(LogLevel.Error).Count());
        Assert.Null(manager.LoadTemplate("Prefabs", "prop", "Bad"));
        Assert.Contains(rt.Log.Messages(LogLevel.Error).Skip(errors), m => m.StartsWith("content/Prefabs/prop/Bad.json: line", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_can_be_loaded_before_and_without_readying()
    {
        using var rt = WithProjects();
        Assert.NotNull(rt.Runtime.ResourceManager.LoadTemplate("Prefabs", "player", "Teddy"));
        // Asked twice, so that the answer is checked both for a first load and for a repeated one.
        Assert.NotNull(rt.Runtime.ResourceManager.LoadTemplate("Prefabs", "player", "Teddy"));
        Assert.Empty(rt.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each of the three parts is tried with an escaping value, since they are joined into one
    /// path; an empty name is refused as well.
    /// </summary>
    [Theory]
    [InlineData("..", "player", "Teddy")]
    [InlineData("Prefabs", "../Templates", "Shared")]
    [InlineData("Prefabs", "player", "../../Templates/Shared")]
    [InlineData("Prefabs", "player", "")]
    [InlineData("/etc", "x", "passwd")]
    public void Names_that_are_not_plain_are_refused(string project, string bundle, string name)
    {
        using var rt = WithProjects();
        Assert.Null(rt.Runtime.ResourceManager.LoadTemplate(project, bundle, name));
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains("refused"));
    }

    [Fact]
    public void Readying_a_project_that_is_not_there_completes_with_an_error()
    {
        using var rt = WithProjects();
        var request = rt.Runtime.ResourceManager.ReadyProject("Nope");
        Await(rt, request);
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains("'Nope' does not exist"));
        // A project name that climbs out of the root is reported as not existing, and its request
        // still completes, so a waiting routine would not be stuck.
        var outside = rt.Runtime.ResourceManager.ReadyProject("../..");
        Await(rt, outside);
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains("'../..' does not exist"));
    }

    [Fact]
    public void A_routine_can_wait_for_the_requests()
    {
        using var rt = WithProjects();
        var owner = rt.Spawn("Boot", typeof(Counter)).GetComponent<Counter>()!;
        string? loaded = null;
        System.Collections.IEnumerator Boot()
        {
            // Yielding a request suspends the routine until it is done, so each step may rely on
            // the one before.
            yield return rt.Runtime.ResourceManager.Initialise();
            yield return rt.Runtime.ResourceManager.ReadyProject("Prefabs");
            loaded = rt.Runtime.ResourceManager.LoadTemplate("Prefabs", "player", "Teddy")?.Name;
        }
        var routine = owner.StartRoutine(Boot());
        for (int i = 0; i < 1000 && !routine.IsDone; i++) rt.Step();
        Assert.True(routine.IsDone);
        // A template's Name is its path without the extension, not the "Teddy" written in the
        // file.
        Assert.Equal("Prefabs/player/Teddy", loaded);
    }
}
