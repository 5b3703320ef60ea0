/*
 * Checks that PoolManager reuses effect copies instead of making new ones. A copy is taken with
 * Spawn or ShowEffect, goes back at once or after a delay, and then rests inactive until it is
 * taken again. MadeCount and RestingCount, asked per template, show whether a step created
 * something or merely reused it. The pool belongs to the loaded level, so each test loads a scene
 * before asking for PoolManager.Instance.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Flow;
using Clawfall.Game.Traps;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Tests.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.Traps;

public class PoolManagerTests
{
    /// <summary>
    /// Goes through Runtime.Current, so it works only once a game is loaded. The template it
    /// returns is also what the pool's counts are looked up by.
    /// </summary>
    static Engine.Data.TemplateAsset Effect(string name) =>
        Runtime.Current.ResourceManager.LoadTemplate(LobbyInit.PrefabsProject, "effect", name)!;

    [Fact]
    public void A_copy_put_back_is_taken_again_as_fresh_and_only_copies_in_use_at_once_are_made()
    {
        using var game = Load();
        var pool = PoolManager.Instance;
        var burst = Effect("KillBurst");

        var first = pool.Spawn(burst, new Vector3(1f, 2f, 0f));
        // The first copy is still in use, so a second has to be made; this is what brings the
        // count to 2.
        var second = pool.Spawn(burst, new Vector3(-1f, 0f, 0f));
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.MadeCount(burst));
        // Leaves the copy stretched and turned, so that the checks after the next Spawn can tell a
        // reset transform from one that was never touched.
        first.Transform.LocalScale = new Vector3(5f);
        first.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        game.Step(10);

        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.RestingCount(burst));
        var again = pool.Spawn(burst, new Vector3(3f, 1f, 0f));

        Assert.Same(first, again);
        Assert.Equal(2, pool.MadeCount(burst));
        Assert.Equal(0, pool.RestingCount(burst));
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(3f, 1f, 0f), again.Transform.Position);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        var effect = again.GetComponent<ParticleEffect>()!;
        Assert.True(effect.IsPlaying);
        // Playing is not enough: a step must pass before a restarted burst has particles to count.
        game.Step();
        Assert.True(effect.ParticleCount > 0, "the burst did not go off again");
    }

    [Fact]
    public void A_copy_rests_after_its_time_under_the_pool_and_the_pool_goes_with_the_level()
    {
        using var game = Load();
        var pool = PoolManager.Instance;
        var burst = Effect("KillBurst");
        var copy = pool.Spawn(burst, Vector3.Zero);
        pool.Despawn(copy, 2f);
        // The earlier return at 2 s stands; this one neither postpones it nor puts the copy back a
        // second time.
        pool.Despawn(copy, 2.5f); // a second return changes nothing

        game.RunSeconds(1.9f);
        Assert.True(copy.ActiveSelf);
        game.RunSeconds(0.2f);
        Assert.False(copy.ActiveSelf);
        Assert.Same(pool.Transform, copy.Transform.Parent);
        // Runs to 3.1 s, past the 2.5 s of the second return. A copy put back twice would make the
        // resting count 2.
        game.RunSeconds(1f);
        Assert.Equal(1, pool.RestingCount(burst));

        // Loading another level takes the old pool and its copies away, and Instance then gives a
        // new pool that has made nothing.
        Assert.True(game.Runtime.LoadSceneFromText("""{ "objects": [ { "template": "LevelBase", "name": "Level" } ] }""", "Next"));
        game.Step();
        Assert.False(copy.Exists());
        Assert.NotSame(pool, PoolManager.Instance);
        Assert.Equal(0, PoolManager.Instance.MadeCount(burst));
    }

    [Fact]
    public void Something_the_pool_did_not_make_is_destroyed_when_put_back()
    {
        using var game = Load();
        var stray = new SceneObject("Stray");
        PoolManager.Instance.Despawn(stray);
        // The stray object is looked at after a step, which gives its destruction time to be
        // carried out.
        game.Step();
        Assert.False(stray.Exists());
    }

    [Fact]
    public void Kills_one_after_the_other_show_the_same_effect_copy_from_the_pool()
    {
        using var game = Load(TrapScene.ClawJson, Killer("Joker", -1f), Killer("Clyde", -4f), Killer("Bozo", 4f), TrapScene.SpikesJson(6f));
        var pit = game.Runtime.FindFirst<DeadArea>()!;

        // Calls the trigger by hand with a head collider, so the kill happens now and does not
        // depend on a fall.
        pit.OnTriggerEntered(game.Person("Joker").Limb("Head"));
        // Long enough for the first kill's copy to go back to rest; below, only the two later
        // kills still have an active one.
        game.RunSeconds(2.2f);
        pit.OnTriggerEntered(game.Person("Clyde").Limb("Head"));
        pit.OnTriggerEntered(game.Person("Bozo").Limb("Head"));
        game.Step();

        // The pit readied its effect as the level started; the kills took from those copies and made none.
        var burst = Effect("KillBurst");
        Assert.Equal(TrapKit.EffectsPerLimbTrap, PoolManager.Instance.MadeCount(burst));
        Assert.Equal(2, game.Runtime.FindAll<ParticleEffect>().Count(p => p.Name == "KillBurst" && p.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_warmed_effect_is_shown_and_goes_back_to_rest_without_making_a_copy_or_allocating()
    {
        using var game = Load();
        var pool = PoolManager.Instance;
        var burst = Effect("KillBurst");
        pool.Warm(burst, 3);
        // Warm takes a total and not an increase: asking for 2 when 3 exist adds none, where
        // adding would give 5.
        pool.Warm(burst, 2); // already there
        Assert.Equal(3, pool.MadeCount(burst));
        Assert.Equal(3, pool.RestingCount(burst));

        void ShowThree()
        {
            for (int i = 0; i < 3; i++) PoolManager.ShowEffect("KillBurst", new Vector3(i, 1f, 0f), seconds: 0.5f);
        }
        // What a copy sets up on its first showing is spent here, outside the measured stretch.
        ShowThree(); // first showing: starts, first particles
        game.RunSeconds(1f);
        Assert.Equal(3, pool.RestingCount(burst));

        long before = GC.GetAllocatedBytesForCurrentThread();
        ShowThree();
        game.Step(10);
        // Read before the asserts and the queries below, because those allocate themselves. The
        // counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, pool.MadeCount(burst));
        Assert.Equal(3, game.Runtime.FindAll<ParticleEffect>().Count(p => p.Name == "KillBurst" && p.SceneObject.ActiveInHierarchy && p.ParticleCount > 0));
        game.RunSeconds(1f);
        Assert.Equal(3, pool.RestingCount(burst));
    }
}
