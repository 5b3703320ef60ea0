/*
 * Checks what moves or shows around the people of a level: walkers that win by crossing a line,
 * the door that draws hostages once the round is over, and the markers above people. Each test
 * builds a small scene from JSON snippets, lets it run for a set time, and often forces an outcome
 * by setting a person's IsDead or broadcasting the win event. Positions are then compared with
 * ranges worked out from speeds and offsets.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.UI;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.Characters;

public class WalkersDoorsMarkersTests
{
    /// <summary>
    /// It starts at z 31, already past the goal line at 30, so the countdown to the win begins
    /// without any walking.
    /// </summary>
    const string Walker = """{ "name": "Walker", "position": [0, 0, 31], "components": [ { "type": "MoveForward", "WinPosZ": 500 } ] }""";

    [Fact]
    public void A_walker_past_its_goal_line_wins_the_round_one_and_a_half_seconds_later()
    {
        using var game = Load(Walker, Hostage("Teddy", -2f));
        var manager = GameManager.Instance;
        // The scene asks for 500, yet the running component holds 30: the value in the scene does
        // not decide the goal line.
        Assert.Equal(30f, game.Runtime.FindFirst<MoveForward>()!.WinPosZ);

        // The two runs straddle the delay: 1.4 s is still short of 1.5 s, and 1.6 s in total is
        // past it.
        game.RunSeconds(1.4f);
        Assert.False(manager.IsGameOver);
        game.RunSeconds(0.2f);
        Assert.True(manager.IsGameOver);
        Assert.False(game.Runtime.FindFirst<MoveForward>()!.Enabled);
        Assert.True(manager.WinEffect!.ActiveSelf);
    }

    [Fact]
    public void A_walker_stops_for_good_when_the_round_is_lost()
    {
        using var game = Load("""{ "name": "Walker", "position": [0, 0, 0], "components": [ { "type": "MoveForward" } ] }""", Hostage("Teddy", -2f));
        var walker = game.Runtime.FindFirst<MoveForward>()!;
        game.RunSeconds(1f);
        // One second of walking from z 0 covers about 6 units, which is the walker's speed per
        // second.
        Assert.InRange(walker.Transform.Position.Z, 5.9f, 6.1f);

        // Teddy is the only hostage, so this death loses the round.
        game.Person("Teddy").IsDead.Value = true;
        float z = walker.Transform.Position.Z;
        game.RunSeconds(2f);

        Assert.False(walker.Enabled);
        Assert.Equal(z, walker.Transform.Position.Z);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_held_at_the_start_stands_in_view_until_its_time_and_never_sets_off_once_the_round_is_over(bool lost)
    {
        using var game = Load("""{ "name": "Walker", "position": [0, 0, -3], "components": [ { "type": "MoveForward" }, { "type": "WalkerStartDelay", "Seconds": 2 } ] }""", Hostage("Teddy", -2f));
        var walker = game.Runtime.FindFirst<MoveForward>()!;

        game.RunSeconds(1.9f);
        Assert.Equal(-3f, walker.Transform.Position.Z);
        // The round is lost 0.1 s before the delay of 2 s runs out, so the walker must still be
        // standing when its time comes.
        if (lost) game.Person("Teddy").IsDead.Value = true;
        game.RunSeconds(1f);

        if (lost) Assert.Equal(-3f, walker.Transform.Position.Z);
        else Assert.InRange(walker.Transform.Position.Z, 2.3f, 3.5f);
    }

    [Fact]
    public void Once_the_round_is_over_the_door_opens_and_draws_every_hostage_dead_or_alive()
    {
        using var game = Load(
            """{ "name": "Door", "position": [5, 0, 0], "components": [ { "type": "DoorControl" } ] }""",
            Hostage("Alive", -3f), Hostage("Dead", -1f), Killer("Joker", 1f));
        var door = game.Runtime.FindFirst<DoorControl>()!;
        // The point hostages are drawn to lies 1 to the right of the door's position and 3 along
        // z: (5, 0, 0) gives (6, 0, 3).
        Assert.Equal(new Vector3(6f, 0f, 3f), door.pos);
        game.Person("Dead").IsDead.Value = true;
        var alive = game.Person("Alive");
        float startDistance = Vector3.Distance(alive.Transform.Position, door.pos);

        game.Person("Joker").IsDead.Value = true;
        Messenger.Broadcast(GameEvent.GameWin);
        game.RunSeconds(1.5f);

        Assert.True(GameManager.Instance.IsGameOver);
        Assert.True(Vector3.Distance(alive.Transform.Position, door.pos) < startDistance - 1f, "the living hostage was not drawn to the door");
        Assert.InRange(door.Transform.EulerAngles.Y, 89f, 91f);
        // A dead body is judged by its speed, not by the distance covered as for the living
        // hostage.
        Assert.True(game.Person("Dead").rigi!.Velocity.Length() > 0.1f, "the dead hostage is drawn too");
    }

    [Fact]
    public void Hostages_drawn_to_the_door_line_up_beside_each_other_and_never_into_a_trap()
    {
        // The door's point is at x −3; the first place away from the door (−2.15) lies by an electric floor, so
        // the second hostage takes the place on the door's side instead.
        using var game = Load(
            """{ "name": "Door", "position": [-4, 0, 0], "components": [ { "type": "DoorControl" } ] }""",
            """{ "template": "ZapFloor", "name": "Zap", "position": [-1.6, 0, 0], "scale": [0.4, 1, 1] }""",
            Hostage("Near", -2.9f), Hostage("Far", -3.6f), Killer("Joker", 3f));
        game.RunSeconds(0.5f);

        game.Person("Joker").IsDead.Value = true;
        Messenger.Broadcast(GameEvent.GameWin);
        game.RunSeconds(12f);

        var near = game.Person("Near");
        var far = game.Person("Far");
        Assert.False(near.IsDead.Value || far.IsDead.Value, "a hostage walked into the electric floor");
        // The sign matters as well as the size: a positive gap means Far ended up left of Near, on
        // the door's side and away from the electric floor.
        float gap = near.Transform.Position.X - far.Transform.Position.X;
        Assert.True(gap > ModelGroup.PersonalSpace - 0.1f, $"the hostages stand {gap} apart, inside each other");
        // Near keeps the place at the door's own point, x -3, give or take 0.2.
        Assert.InRange(near.Transform.Position.X, -3.2f, -2.8f);
    }

    [Fact]
    public void A_hostage_whose_way_to_the_door_crosses_a_trap_stops_short_of_it()
    {
        using var game = Load(
            """{ "name": "Door", "position": [-4, 0, 0], "components": [ { "type": "DoorControl" } ] }""",
            """{ "template": "ZapFloor", "name": "Zap", "position": [-1.6, 0, 0], "scale": [0.4, 1, 1] }""",
            Hostage("Teddy", 1f), Killer("Joker", 3f));
        game.RunSeconds(0.5f);

        game.Person("Joker").IsDead.Value = true;
        Messenger.Broadcast(GameEvent.GameWin);
        game.RunSeconds(12f);

        var teddy = game.Person("Teddy");
        Assert.False(teddy.IsDead.Value, "the hostage walked into the electric floor on its way to the door");
        // Teddy starts at x 1 and the floor's centre is at -1.6, so the range demands at least 0.8
        // of walking towards the door and a stop before the trap.
        Assert.InRange(teddy.Transform.Position.X, -1.2f, 0.2f); // it came as near as was safe
    }

    [Fact]
    public void Markers_follow_their_people_and_show_by_the_rules()
    {
        using var game = Load(Hostage("Teddy", -2f), Killer("Joker", 2f), Hostage("Shy", 0f, extra: "\"m_IsHideTitle\": true"));
        game.RunSeconds(0.5f);
        var helps = game.Runtime.FindAll<UIFllow>();
        var arrows = game.Runtime.FindAll<ArrowFllow>();
        // Each of the three people has both kinds of marker whatever their role; the rules only
        // switch the renderers on or off, which is what the checks below read.
        Assert.Equal(3, helps.Count);
        Assert.Equal(3, arrows.Count);

        var teddyHelp = helps.Single(h => h.player!.Name == "Teddy");
        // The help marker hangs at a fixed offset from the person, 0.75 to the right and 3.3 up.
        Assert.Equal(game.Person("Teddy").Transform.Position + new Vector3(0.75f, 3.3f, 0f), teddyHelp.Transform.Position);
        Assert.True(teddyHelp.rend!.Enabled);
        Assert.False(helps.Single(h => h.player!.Name == "Joker").rend!.Enabled);
        // Shy is a hostage like Teddy, so only the m_IsHideTitle flag accounts for the hidden
        // marker.
        Assert.False(helps.Single(h => h.player!.Name == "Shy").rend!.Enabled);

        var jokerArrow = arrows.Single(a => a.player!.Name == "Joker");
        Assert.True(jokerArrow.rend!.Enabled);
        Assert.Same(game.Person("Joker").Transform, jokerArrow.Transform.Parent);
        Assert.False(arrows.Single(a => a.player!.Name == "Teddy").rend!.Enabled);

        // Being dragged hides a killer's arrow from the next frame on.
        game.Person("Joker").isDrag = true;
        game.Step();
        Assert.False(jokerArrow.rend.Enabled);

        // Set directly, without a win or loss being played out, so the marker is shown to depend
        // on this flag alone.
        GameManager.Instance.IsGameOver = true;
        game.Step();
        Assert.False(teddyHelp.rend.Enabled);
    }

    [Fact]
    public void From_level_11_on_nobody_gets_an_arrow()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        // The level number comes from the saved settings, so the file has to be in place before
        // the game is created with this folder.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Level\": 11}");
        using var game = new Support.TestGame(dataFolder: data);
        game.Runtime.LoadSceneFromText("""{ "objects": [ { "template": "LevelBase", "name": "Level" }, { "template": "Killer", "name": "Joker" } ] }""", "Test");
        game.Step();

        // A killer would show an arrow in an early level; here no arrow is found at all, while the
        // help marker is still made.
        Assert.Empty(game.Runtime.FindAll<ArrowFllow>());
        Assert.Single(game.Runtime.FindAll<UIFllow>());
    }
}
