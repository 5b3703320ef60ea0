/*
 * Checks how a PlatformController moves its platform, rests it and carries what stands on it. Each
 * test loads a small level from JSON through PeopleScene.Load, advances simulated time with
 * RunSeconds or Step, and compares positions with values worked out from path length, speed and
 * pause. The waits within a test add up on one clock, so changing a wait, the speed or the pause
 * shifts the checkpoints after it.
 */
using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Game.Characters;
using Clawfall.Game.Traps;
using Clawfall.Game.Tests.Characters;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Traps;

public class PlatformControllerTests
{
    /// <summary>A platform at x = -3 (top at y = 2) that travels 4 units right at 2 units/s and rests 0.5 s at each end.</summary>
    const string Platform = """
        { "template": "MovingPlatform", "name": "Lift", "position": [-3, 2, 0],
          "components": [{ "type": "PlatformController", "Points": [[4, 0, 0]], "Speed": 2, "PauseTime": 0.5 }] }
        """;

    /// <summary>
    /// Takes the first platform found, so a scene given to these tests should hold exactly one;
    /// with none, the null would surface where the result is used.
    /// </summary>
    static PlatformController Lift(TestGame game) => game.Runtime.FindFirst<PlatformController>()!;

    [Fact]
    public void It_goes_to_the_end_of_its_path_rests_there_and_comes_back()
    {
        using var game = PeopleScene.Load(Platform);
        var lift = Lift(game);

        game.RunSeconds(1f);
        // One second at 2 units/s takes the lift from -3 to about -1; the margin of 0.2 is a tenth
        // of a second of travel.
        Assert.InRange(lift.Transform.Position.X, -1.2f, -0.8f);
        game.RunSeconds(1.25f); // arrived at 2 s, resting until 2.5 s
        Assert.Equal(1f, lift.Transform.Position.X, 0.01f);
        Assert.True(lift.Resting);
        game.RunSeconds(0.5f); // 2.75 s: on the way back
        // The return began at 2.5 s, so 0.25 s of travel puts the lift 0.5 short of the far end at
        // x = 1.
        Assert.InRange(lift.Transform.Position.X, 0.3f, 0.7f);
        game.RunSeconds(2f); // back at the start at 4.5 s, resting until 5 s
        Assert.Equal(-3f, lift.Transform.Position.X, 0.01f);
        Assert.Equal(2f, lift.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void A_path_of_several_points_is_walked_in_order_and_back()
    {
        using var game = PeopleScene.Load("""
            { "template": "MovingPlatform", "name": "Lift", "position": [0, 1, 0],
              "components": [{ "type": "PlatformController", "Points": [[0, 2, 0], [3, 2, 0]], "Speed": 2, "PauseTime": 0.2 }] }
            """);
        var lift = Lift(game);
        var seen = new List<Vector3>();
        // At 60 steps a second this is 5 s: 2.5 s out, 0.2 s of rest, then 1.5 s back along the
        // level stretch, which ends at 4.2 s. The lift may still be on its way down at the last
        // step, so the final check looks at x alone.
        for (int i = 0; i < 300; i++)
        {
            game.Step();
            seen.Add(lift.Transform.Position);
        }
        // Up first (x stays 0 until y reaches 3), then right, then the same way back.
        Assert.All(seen.Where(p => p.Y < 2.99f && p.X > 0.01f), p => Assert.Fail($"left the path at {p}"));
        // Points are offsets from the start, not from one another: [3, 2, 0] from (0, 1, 0) is the
        // corner at (3, 3).
        Assert.Contains(seen, p => MathF.Abs(p.X - 3f) < 0.01f && MathF.Abs(p.Y - 3f) < 0.01f);
        Assert.Equal(0f, seen[^1].X, 0.01f);
    }

    [Fact]
    public void A_person_and_a_prop_standing_on_it_ride_along_and_stay_on_it()
    {
        using var game = PeopleScene.Load(Platform,
            PeopleScene.Killer("Joker", -3.5f, 2f),
            """
            { "name": "Crate", "layer": "Prop", "position": [-2.2, 2.4, 0], "scale": [0.6, 0.6, 0.6],
              "components": [{ "type": "RigidBody", "Mass": 1 }, { "type": "BoxCollider" }] }
            """);
        var lift = Lift(game);
        var joker = game.Person("Joker");
        var crate = game.Runtime.Find("Crate")!.GetComponent<RigidBody>()!;
        // The crate starts with its underside 0.1 above the platform, so both riders get time to
        // settle before their places on the lift are measured.
        game.RunSeconds(0.3f);
        float jokerOnLift = joker.Transform.Position.X - lift.Transform.Position.X;
        float crateOnLift = crate.Position.X - lift.Transform.Position.X;

        // The clock stands at 2.3 s, inside the rest between 2 and 2.5 s, hence the tight range.
        game.RunSeconds(2f); // at the far end
        Assert.InRange(lift.Transform.Position.X, 0.99f, 1.01f);
        Assert.Equal(jokerOnLift, joker.Transform.Position.X - lift.Transform.Position.X, 0.05f);
        Assert.Equal(crateOnLift, crate.Position.X - lift.Transform.Position.X, 0.05f);
        Assert.InRange(joker.Transform.Position.Y, 1.9f, 2.2f);
        // A 0.6 crate lying on a top at y = 2 has its centre near 2.3, the middle of this range.
        Assert.InRange(crate.Position.Y, 2.1f, 2.5f);
        Assert.False(joker.IsDead.Value);

        // Now 4.8 s, within the rest at the start that lasts from 4.5 to 5 s.
        game.RunSeconds(2.5f); // back at the start
        Assert.InRange(lift.Transform.Position.X, -3.01f, -2.99f);
        Assert.Equal(jokerOnLift, joker.Transform.Position.X - lift.Transform.Position.X, 0.05f);
        Assert.Equal(crateOnLift, crate.Position.X - lift.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Without_points_it_stays_where_it_is()
    {
        using var game = PeopleScene.Load("""
            { "template": "MovingPlatform", "name": "Lift", "position": [2, 1, 0],
              "components": [{ "type": "PlatformController", "Points": [] }] }
            """);
        game.RunSeconds(2f);
        // The comparison is exact: an empty path must cause no drift at all, not even a rounding
        // error.
        Assert.Equal(new Vector3(2f, 1f, 0f), Lift(game).Transform.Position);
    }
}
