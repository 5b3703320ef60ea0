/*
 * Covers how game code gets hold of shared things: the one instance of a Singleton component, a
 * built-in resource by its path, and a dictionary entry that may be missing. Singleton.Instance
 * takes an active component of the scene if there is one and otherwise creates an object that
 * survives scene loads. What it remembers belongs to the running game, so each test starts a game
 * before touching it.
 */
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Tests.Foundation;

public sealed class SingletonAndResourceTests
{
    sealed class Referee : Singleton<Referee>;

    [Fact]
    public void Instance_returns_the_scene_s_active_instance_and_creates_nothing()
    {
        using var game = FoundationGame.Start();
        // The inactive instance is made first, so a lookup that ignored the active state would
        // come upon it before the placed one.
        var sleeping = new SceneObject("Sleeping");
        sleeping.AddComponent<Referee>();
        sleeping.SetActive(false);
        var placed = new SceneObject("Level").AddComponent<Referee>();
        // Counted after both objects exist; an unchanged number shows that Instance made no third
        // one.
        int roots = game.Runtime.Roots.Count;

        Assert.Same(placed, Referee.Instance);
        Assert.Same(placed, Referee.Instance);
        Assert.Equal(roots, game.Runtime.Roots.Count);
        Assert.False(placed.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Without_an_instance_one_is_created_that_survives_scene_loads()
    {
        using var game = FoundationGame.Start();

        var created = Referee.Instance;

        Assert.Equal("(singleton) Referee", created.SceneObject.Name);
        Assert.True(created.SceneObject.SurvivesSceneLoads);
        // The load clears away ordinary scene objects. The created one must still exist and still
        // be the instance, and the destroyed flag must not be set.
        Assert.True(game.Runtime.LoadSceneNow("Empty"));
        Assert.True(created.Exists());
        Assert.Same(created, Referee.Instance);
        Assert.False(Referee.IsDestroy());
    }

    [Fact]
    public void After_a_scene_load_Instance_finds_the_new_scene_s_instance_and_the_destroyed_flag_stays_until_a_new_launch()
    {
        using var game = FoundationGame.Start();
        Assert.True(game.Runtime.LoadSceneNow("Empty"));
        var first = new SceneObject("Level").AddComponent<Referee>();
        Assert.Same(first, Referee.Instance);

        // Destroys the first instance along with its scene, which sets the flag. The remembered
        // reference is then dead, so Instance has to search again to find the second.
        Assert.True(game.Runtime.LoadSceneNow("Empty"));
        var second = new SceneObject("Level").AddComponent<Referee>();

        Assert.False(first.Exists());
        Assert.True(Referee.IsDestroy());
        Assert.Same(second, Referee.Instance);

        // A new launch in the same process starts without it: the flag belongs to the game.
        using var next = FoundationGame.Start();
        Assert.False(Referee.IsDestroy());
        // The new launch has no Referee in its scene, so one is created; the old game's instance
        // must not leak into it.
        Assert.NotSame(second, Referee.Instance);
    }

    [Fact]
    public void Load_gives_the_built_in_resource_at_a_path_or_nothing()
    {
        using var game = FoundationGame.Start(new Dictionary<string, string>
        {
            ["Resources/Texts/Hello.txt"] = "hello there",
        });

        // The path starts below Resources and leaves out the file extension.
        Assert.Equal("hello there", AssetsLoader.Load<TextAsset>("Texts/Hello")?.Text);
        Assert.Null(AssetsLoader.Load<TextAsset>("Texts/Missing"));
        // The text exists at this path, but asking for another asset type gives null and not an
        // exception.
        Assert.Null(AssetsLoader.Load<TemplateAsset>("Texts/Hello"));
    }

    [Fact]
    public void GetValue_gives_the_stored_value_or_the_default()
    {
        var panels = new Dictionary<string, string>();
        Assert.Null(panels.GetValue("GamePanel"));

        panels["GamePanel"] = "game";
        Assert.Equal("game", panels.GetValue("GamePanel"));
        // For a value type the default is 0, so a missing key looks the same as a stored 0.
        Assert.Equal(0, new Dictionary<string, int>().GetValue("x"));
    }
}
