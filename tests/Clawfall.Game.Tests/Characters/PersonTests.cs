/*
 * Tests the people of a level: how they stand, die, are counted, get their model, split and
 * breathe fire. Most tests build a level with PeopleScene, change a person through PlayerControl
 * or its Model, and run frames to see the puppet and the registry follow. Some effects come at
 * once, such as the death message and the count of the living, while the limp puppet and the
 * hidden body come in later frames, so the place of each step between the asserts matters.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.Characters;

public class PersonTests
{
    [Fact]
    public void A_person_dropped_from_a_height_lands_and_stands()
    {
        using var game = Load(Hostage("Teddy", 0f, 3f));
        var teddy = game.Person("Teddy");

        game.RunSeconds(3f);

        Assert.InRange(teddy.Transform.Position.Y, -0.1f, 0.1f);
        Assert.Equal(PuppetState.Alive, teddy.Model!.puppet!.State);
        // A standing head is above 1.4 units; the test of a lying person uses 1.3 as its upper
        // limit.
        Assert.True(teddy.Model.headTrans!.Position.Y > 1.4f, $"the head is at {teddy.Model.headTrans.Position.Y}: the person is not standing");
        Assert.True(teddy.GetVelocity().Length() < 0.05f);
    }

    [Fact]
    public void A_death_is_announced_once_the_puppet_goes_limp_and_the_body_leaves_five_seconds_later()
    {
        using var game = Load(Killer("Joker", 1f), Killer("Other", -2f));
        var joker = game.Person("Joker");
        var announced = new List<PlayerControl>();
        Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, announced.Add);

        joker.IsDead.Value = true;
        // Setting the same value again must not announce the death a second time.
        joker.IsDead.Value = true;
        Assert.Equal([joker], announced);
        // The message goes out inside the assignment, before any frame has run, so listeners still
        // find the puppet alive.
        Assert.Equal(PuppetState.Alive, joker.Model!.puppet!.State);

        game.Step();
        Assert.Equal(PuppetState.Dead, joker.Model.puppet.State);

        // 4.9 and then 0.2 seconds fall on either side of the five-second mark, with the step
        // above adding one frame.
        game.RunSeconds(4.9f);
        Assert.True(joker.Model.SceneObject.ActiveSelf);
        game.RunSeconds(0.2f);
        Assert.False(joker.Model.SceneObject.ActiveSelf);
        // Only the model is switched off. The person itself still exists and stays in the
        // registry's list, so that list is not a count of the living.
        Assert.Contains(joker, PlayerGroup.Instance!.PlayerList[PlayerType.Killer]);
        Assert.True(joker.Exists());
    }

    [Fact]
    public void The_registry_counts_the_living_and_lists_the_near_with_hostages_first()
    {
        using var game = Load(Killer("K1", 2f), Hostage("H1", -2f), Killer("K2", 4f), Hostage("H2", -4f));
        var registry = PlayerGroup.Instance!;
        var (h1, h2, k1, k2) = (game.Person("H1"), game.Person("H2"), game.Person("K1"), game.Person("K2"));
        // The four were loaded with the types mixed; the registry sorts them by type and keeps the
        // load order within each.
        Assert.Equal([h1, h2], registry.PlayerList[PlayerType.Hostage]);
        Assert.Equal([k1, k2], registry.PlayerList[PlayerType.Killer]);

        int liveInListener = -1;
        // Asks for the count from inside the message, which shows that a person is already counted
        // as dead when listeners hear of it.
        Messenger.AddListener<PlayerControl>(GameEvent.PlayerDead, _ => liveInListener = registry.GetLivePlayer(PlayerType.Killer));
        k1.IsDead.Value = true;
        Assert.Equal(1, liveInListener);
        Assert.Same(k2, registry.GetLivePlayerTrans(PlayerType.Killer));
        k2.IsDead.Value = true;
        Assert.Equal(0, liveInListener);
        Assert.Null(registry.GetLivePlayerTrans(PlayerType.Killer));
        Assert.Same(h1, registry.GetLivePlayerTrans(PlayerType.Hostage));

        game.Step();
        var centre = new Vector3(0f, 1.8f, 0f);
        var all = registry.GetNearPlayer(centre, 100f);
        // Both killers are dead by now and are still listed: nearness does not filter on being
        // alive, and hostages come before killers.
        Assert.Equal([h1, h2, k1, k2], all);

        // A head exactly at the radius is left out.
        float exact = Vector3.Distance(h1.Model!.headTrans!.Position, centre);
        // The distance must be strictly less than the radius, so a radius equal to it leaves the
        // person out and one 0.001 larger takes them in.
        Assert.DoesNotContain(h1, registry.GetNearPlayer(centre, exact));
        Assert.Contains(h1, registry.GetNearPlayer(centre, exact + 1e-3f));
    }

    /// <summary>
    /// The model asked for is corrected by type: a hostage becomes Teddy whatever was given, and a
    /// killer becomes Joker unless Lion was given.
    /// </summary>
    [Theory]
    [InlineData("Hostage", "Joker", "Teddy")]
    [InlineData("Hostage", "Lion", "Teddy")]
    [InlineData("Killer", "Lion", "Lion")]
    [InlineData("Killer", "Teddy", "Joker")]
    [InlineData("Killer", "Normal", "Joker")]
    public void Hostages_show_the_teddy_and_killers_the_clown_unless_they_are_the_lion(string type, string given, string shown)
    {
        using var game = Load(type == "Hostage"
            ? Hostage("P", 0f, extra: $"\"beginModelType\": \"{given}\"")
            : Killer("P", 0f, extra: $"\"beginModelType\": \"{given}\""));
        var p = game.Person("P");

        // The correction is written back to the field, so it no longer holds the value from the
        // scene.
        Assert.Equal(shown, p.beginModelType.ToString());
        Assert.Equal(shown, p.Model!.SceneObject.Name);
        Assert.Same(p.Transform, p.Model.Transform.Parent);
    }

    [Fact]
    public void A_killer_is_split_once_and_a_hostage_never()
    {
        using var game = Load(Killer("Joker", 1f), Hostage("Teddy", -1f), Killer("Lion", 3f, extra: "\"beginModelType\": \"Lion\""));
        var joker = game.Person("Joker").Model!;
        var teddy = game.Person("Teddy").Model!;
        var lion = game.Person("Lion").Model!;

        joker.OpenSplitModel();
        game.Step();
        var halves = joker.modelSplit!.Transform.GetChild(0);
        // The speed is taken after the first split and a frame, to compare with the speed after
        // the second call.
        var before = halves.GetChild(0).SceneObject.GetComponent<Engine.Physics.RigidBody>()!.Velocity;
        joker.OpenSplitModel(new Vector3(0f, 500f, 0f));
        game.Step();

        Assert.True(joker.modelSplit.ActiveSelf);
        Assert.False(joker.model!.ActiveSelf);
        // Gravity alone can only lower the upward speed, so a rise of 1 or more would mean that
        // the 500 push was applied.
        Assert.True(halves.GetChild(0).SceneObject.GetComponent<Engine.Physics.RigidBody>()!.Velocity.Y < before.Y + 1f, "the second split pushed the halves again");

        teddy.OpenSplitModel(Vector3.UnitY);
        teddy.OpenTrain();
        lion.OpenSplitModel();
        lion.OpenTrain();
        Assert.True(teddy.model!.ActiveSelf);
        // Teddy has no split model at all, so the calls must cope with null; the lion has one, and
        // it must stay switched off.
        Assert.Null(teddy.modelSplit);
        Assert.False(lion.modelSplit!.ActiveSelf);
        Assert.False(lion.vfxTrain!.ActiveSelf);
    }

    [Fact]
    public void A_killers_fire_first_breathes_after_1_6_seconds_then_every_2_5()
    {
        using var game = Load(Killer("Joker", 0f));
        var fire = game.Person("Joker").Model!.vfxFire!;
        var starts = new List<double>();
        bool was = fire.IsPlaying;
        // 420 frames are seven seconds at 60 a second. Fire is due at about 1.6, 4.1 and 6.6
        // seconds and next at 9.1, which gives three starts.
        for (int i = 0; i < 60 * 7; i++)
        {
            game.Step();
            // Counts only the change from not playing to playing, so a breath lasting many frames
            // is one start.
            if (fire.IsPlaying && !was) starts.Add(game.Runtime.Clock.Time);
            was = fire.IsPlaying;
        }
        Assert.Equal(3, starts.Count);
        Assert.InRange(starts[0], 1.55, 1.7);
        Assert.InRange(starts[1] - starts[0], 2.45, 2.55);
    }

    [Fact]
    public void A_lying_person_is_limp_from_the_start_and_its_root_follows_its_head()
    {
        using var game = Load(Hostage("Sleepy", 0f, 0.3f, "\"m_isLie\": true"));
        var sleepy = game.Person("Sleepy");
        game.Step();
        Assert.Equal(PuppetState.Dead, sleepy.Model!.puppet!.State);

        game.RunSeconds(2f);
        // The body has fallen and may have shifted, so the root is compared with where the head is
        // now and not with where the person was placed.
        Assert.InRange(sleepy.Transform.Position.X - sleepy.Model.headTrans!.Position.X, -0.05f, 0.05f);
        Assert.True(sleepy.Model.headTrans.Position.Y < 1.3f, $"a lying person's head is at {sleepy.Model.headTrans.Position.Y:0.00}, as high as a standing one's");
    }

    [Fact]
    public void A_missing_model_template_is_reported_once_and_the_person_goes_on_without_a_body()
    {
        // The content holds only this scene and no model templates, so looking for the killer's
        // Joker model has to fail.
        using var game = TestGame.WithContent(new Dictionary<string, string>
        {
            ["Scenes/Empty.json"] = """
                { "objects": [
                    { "name": "People", "components": [ { "type": "PlayerGroup" } ] },
                    { "name": "Ghost", "components": [ { "type": "PlayerControl", "playerType": "Killer" } ] }
                ] }
                """,
        });
        game.Runtime.LoadSceneNow("Empty");
        game.RunSeconds(1f);
        var ghost = game.Person("Ghost");
        // Dying without a body must neither throw nor log a further error; the single error
        // checked below covers the whole run.
        ghost.IsDead.Value = true;
        game.RunSeconds(1f);

        var error = Assert.Single(game.Log.Messages(LogLevel.Error));
        Assert.Contains("Prefabs/player/Joker", error);
        Assert.Contains("Ghost", error);
        Assert.Null(ghost.Model);
    }
}
