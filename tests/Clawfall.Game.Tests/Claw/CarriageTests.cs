/*
 * Tests how the claw machine's carriage turns stick directions into movement, limits and sound.
 * Most tests load the machine alone, call LeftRightMove once per frame and step the game: a
 * sideways push moves targetPos at once and the carriage follows on the step, while an up or down
 * push moves the grabber inside the call. LoopStarts wraps such a call and counts the sound loops
 * it began. Carriage and Grabber are looked up statically, so a game has to be loaded before they
 * are used. One test drives the same path through real key presses.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Game.Audio;
using Clawfall.Game.Claw;
using Clawfall.Game.Tests.Characters;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Claw.ClawScene;

namespace Clawfall.Game.Tests.Claw;

public class CarriageTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// How many movement loops a call starts: each start fades the music channel out first, which is one tween
    /// (nothing else in the machine-only scene tweens).
    /// </summary>
    static int LoopStarts(TestGame game, Vector2 dir)
    {
        // No step runs between the two counts, so the difference is exactly what this one call
        // added.
        int before = game.Runtime.Tweens.Count;
        Carriage.LeftRightMove(dir);
        return game.Runtime.Tweens.Count - before;
    }

    /// <summary>
    /// The expected moves are 0.06 times dir.x sideways and 0.12 times dir.y up or down. For
    /// example 0.7 gives 0.042, and −0.5 gives −0.06. Only the axis with the larger deflection
    /// counts.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> Steering => new()
    {
        // wall, dir.x, dir.y, target x moved, grabber y moved, loops started
        { "none", 0.7f, 0.7f, 0.042f, 0f, 1 },        // a tie keeps only the sideways move
        { "none", 0.3f, -0.5f, 0f, -0.06f, 1 },
        { "none", -1f, 0f, -0.06f, 0f, 1 },
        { "right", 1f, 0f, 0f, 0f, 0 },             // a wall to the right: only moves to the left...
        { "right", -1f, 0f, -0.06f, 0f, 1 },
        { "right", 0f, 1f, 0f, 0f, 0 },             // ...and, level with it, only moves down
        { "right", 0f, -1f, 0f, -0.12f, 1 },
        { "below", 0.3f, -0.5f, 0f, 0f, 0 },        // a wall below: only moves up (and to the right)
        { "below", 0f, 1f, 0f, 0.12f, 1 },
        { "below", -1f, 0f, 0f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Only_the_dominant_axis_moves_and_a_wall_lock_refuses_moves_towards_it(string wall, float dx, float dy, float targetMoved, float grabberMoved, int loops)
    {
        using var game = MachineOnly();
        var grabber = Grabber.Transform;
        grabber.LocalPosition = new Vector3(0f, -3f, 0f);   // world height 6, room to move both ways
        if (wall == "right") PlaceWall(grabber.Position + new Vector3(0.6f, 0f, 0f));
        if (wall == "below") PlaceWall(grabber.Position + new Vector3(0f, -1.3f, 0f));
        // The locks are set while the game steps, so the wall needs these frames to be noticed
        // before the push is tried.
        game.Step(2);
        // A lock names the direction that is still allowed, not the one that is blocked: a wall to
        // the right leaves Left and Down.
        var expectedLocks = wall switch
        {
            "right" => (ZhuaZiDireType.Left, ZhuaZiDireType.Down),
            "below" => (ZhuaZiDireType.Right, ZhuaZiDireType.Up),
            _ => (ZhuaZiDireType.Free, ZhuaZiDireType.Free),
        };
        Assert.Equal(expectedLocks, (Carriage.ZhuaZiLeftRightState, Carriage.ZhuaZiUpDownState));

        float targetX = Carriage.targetPos.X, grabberY = grabber.Position.Y;
        int started = LoopStarts(game, new Vector2(dx, dy));

        Assert.Equal(targetMoved, Carriage.targetPos.X - targetX, Eps);
        Assert.Equal(grabberMoved, grabber.Position.Y - grabberY, Eps);
        // Even when the target moved, the grabber's x is still 0 here, because the carriage
        // catches up only on the next step.
        Assert.Equal(0f, grabber.Position.X, Eps);
        Assert.Equal(loops, started);
        // A refused push also leaves no loop selected, which −1 stands for.
        if (loops == 0) Assert.Equal(-1, Carriage.SoundIndex);
    }

    [Fact]
    public void Holding_right_moves_target_and_carriage_by_006_a_frame_up_to_the_right_limit_with_one_loop_start()
    {
        using var game = MachineOnly();
        var carriage = Carriage;
        Assert.Equal(new Vector3(-4f, 0.5f, 0f), carriage.LeftPosition);
        Assert.Equal(new Vector3(4f, 7f, 0f), carriage.RightPosition);

        int loops = 0;
        // At 0.06 a frame the limit of 4 is reached on frame 67, so the remaining frames check
        // that holding on against the limit neither moves further nor restarts the sound.
        for (int frame = 1; frame <= 80; frame++)
        {
            loops += LoopStarts(game, new Vector2(1f, 0f));
            float expected = MathF.Min(0.06f * frame, 4f);
            Assert.Equal(expected, carriage.targetPos.X, 1e-3f);
            game.Step();
            Assert.Equal(expected, carriage.Transform.LocalPosition.X, 1e-3f);
        }
        Assert.Equal(4f, carriage.targetPos.X);
        Assert.Equal(4f, carriage.Transform.LocalPosition.X);
        Assert.Equal(9f, carriage.Transform.LocalPosition.Y);
        Assert.Equal(1, loops);
        // Index 1 is the sideways loop, and 2, seen in the tests below, is the vertical one.
        Assert.Equal(1, carriage.SoundIndex);
        Assert.Equal(1f, AudioManager.Instance.Volume);
    }

    [Fact]
    public void A_loop_starts_again_after_a_release_on_an_axis_switch_and_on_every_tiny_deflection()
    {
        using var game = MachineOnly();

        Assert.Equal(1, LoopStarts(game, new Vector2(1f, 0f)));
        game.Step();
        // A weaker push on the same axis continues the running loop.
        Assert.Equal(0, LoopStarts(game, new Vector2(0.8f, 0.1f)));
        game.Step();
        // Letting go sets the index back to −1, which is what makes the next push count as a new
        // start.
        Assert.Equal(0, LoopStarts(game, Vector2.Zero));   // the stick let go
        Assert.Equal(-1, Carriage.SoundIndex);
        game.Step();
        Assert.Equal(1, LoopStarts(game, new Vector2(1f, 0f)));
        game.Step();
        // Switching the axis starts the other loop without a release in between.
        Assert.Equal(1, LoopStarts(game, new Vector2(0f, -1f)));
        Assert.Equal(2, Carriage.SoundIndex);
        game.Step();
        Assert.Equal(1, LoopStarts(game, new Vector2(1f, 0f)));
        game.Step();

        for (int i = 0; i < 3; i++)
        {
            float before = Carriage.targetPos.X;
            Assert.Equal(1, LoopStarts(game, new Vector2(0.05f, 0.02f)));
            // The product is 0.003, the same as 0.06 times the deflection of 0.05. A tiny push
            // therefore moves at the usual rate, and only the sound differs, starting anew on each
            // call.
            Assert.Equal(0.15f * 0.02f, Carriage.targetPos.X - before, 1e-5f);
            game.Step();
        }

        // Below 0.01 on the dominant axis nothing moves and nothing starts.
        float still = Carriage.targetPos.X;
        Assert.Equal(0, LoopStarts(game, new Vector2(0.009f, 0.002f)));
        Assert.Equal(still, Carriage.targetPos.X);
        Assert.Equal(-1, Carriage.SoundIndex);
    }

    [Fact]
    public void The_grabber_stays_between_its_lowest_and_highest_heights_and_the_vertical_loop_still_starts_at_the_bottom()
    {
        using var game = MachineOnly();
        var grabber = Grabber.Transform;
        Assert.Equal(7.8f, grabber.Position.Y, Eps);

        LoopStarts(game, new Vector2(0f, 1f));
        Assert.Equal(7.8f, grabber.Position.Y, Eps);

        // At 0.12 a frame the way from 7.8 down to 0.5 takes 61 frames, so 100 are enough to press
        // against the bottom. The carriage is at height 9, which makes the local height −8.5.
        for (int i = 0; i < 100; i++) { Carriage.LeftRightMove(new Vector2(0f, -1f)); game.Step(); }
        Assert.Equal(0.5f, grabber.Position.Y, Eps);
        Assert.Equal(-8.5f, grabber.LocalPosition.Y, Eps);

        // The release clears the running loop. Without it the next push down would only continue
        // that loop and start nothing.
        Carriage.LeftRightMove(Vector2.Zero);
        Assert.Equal(1, LoopStarts(game, new Vector2(0f, -1f)));
        Assert.Equal(0.5f, grabber.Position.Y, Eps);
        Assert.Equal(2, Carriage.SoundIndex);

        for (int i = 0; i < 100; i++) { Carriage.LeftRightMove(new Vector2(0f, 1f)); game.Step(); }
        Assert.Equal(7.8f, grabber.Position.Y, Eps);
    }

    /// <summary>
    /// The expected scale is (0.8 − localY) / 2: −0.2 gives 0.5 and −8.5 gives 4.65. At 0.8 the
    /// rope has no length left.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(-0.2f, 0.5f)]
    [InlineData(-1.2f, 1f)]
    [InlineData(-8.5f, 4.65f)]
    public void The_rope_stretches_with_the_grabbers_local_height(float localY, float ropeScale)
    {
        using var game = MachineOnly();
        Grabber.Transform.LocalPosition = new Vector3(0f, localY, 0f);
        game.Step();
        Assert.Equal(new Vector3(1f, ropeScale, 1f), Carriage.Root!.LocalScale);
    }

    /// <summary>
    /// The result is (x + 4) / 8 held between 0 and 1, so −2 gives 0.25, while 6 and −7 lie beyond
    /// the limits and give 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-2f, 0.25f)]
    [InlineData(-4f, 0f)]
    [InlineData(4f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(-7f, 0f)]
    public void GetLeftRight_tells_where_the_grabber_stands_between_the_limits(float carriageX, float expected)
    {
        using var game = MachineOnly();
        Carriage.Transform.LocalPosition = new Vector3(carriageX, 9f, 0f);
        Assert.Equal(expected, Carriage.GetLeftRight(), Eps);
        // The grabber hangs at 7.8, above the top of the vertical range (7).
        Assert.Equal(1f, Carriage.GetUpDown());
    }

    [Fact]
    public void Played_with_the_stick_the_carriage_runs_its_loop_pauses_it_on_release_and_starts_it_afresh()
    {
        using var game = PeopleScene.Load(Machine);
        game.Host.FrameTime = 0.02f;
        game.Step(2);   // the level's panels are up
        var input = game.Runtime.Input;
        var channel = AudioManager.Instance.MusicChannel;

        input.PressKey(Key.Right);
        game.RunSeconds(1f);
        // At 0.06 per frame of 0.02 seconds the carriage covers about 3 units in a second; the
        // range leaves room for a slightly late start.
        Assert.InRange(Carriage.Transform.Position.X, 2.6f, 3.1f);
        Assert.Equal("AudioClip/Horizontal", channel.Clip?.Name);
        Assert.True(channel.IsPlaying);
        Assert.True(channel.Time > 0.7f, $"the loop restarted while held: at {channel.Time} s");

        input.ReleaseKey(Key.Right);
        game.Step();
        Assert.True(channel.IsPaused);
        float x = Carriage.Transform.Position.X;
        game.RunSeconds(0.5f);
        // The tolerance is just over one frame's move of 0.06, so the carriage may finish a last
        // step but not glide on.
        Assert.Equal(x, Carriage.Transform.Position.X, 0.07f);

        input.PressKey(Key.Down);
        game.RunSeconds(0.3f);
        Assert.Equal("AudioClip/Vertical", channel.Clip?.Name);
        Assert.True(channel.IsPlaying);
        // The clip has played for less than the 0.3 seconds the key was held, because a start
        // first fades the channel out. A small value also shows that it began from zero.
        Assert.InRange(channel.Time, 0.05f, 0.25f);
        Assert.True(Grabber.Transform.Position.Y < 7f);
        input.ReleaseKey(Key.Down);
    }

    /// <summary>
    /// Each row names two opposite corners of the same rectangle. The limits have to be sorted on
    /// each axis separately, since the last two rows reverse only one of them.
    /// </summary>
    public static TheoryData<string, string> Limits => new()
    {
        // localLeftEditor, localRightEditor: the same limits as given, and given the wrong way round
        { "[-4, -8.5, 0]", "[4, -2, 0]" },
        { "[4, -2, 0]", "[-4, -8.5, 0]" },
        { "[4, -8.5, 0]", "[-4, -2, 0]" },   // only x reversed
        { "[-4, -2, 0]", "[4, -8.5, 0]" },   // only y reversed
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Limits_given_in_either_order_bound_the_carriage_and_the_grabber_the_same(string left, string right)
    {
        var game = new TestGame();
        using var _ = game;
        game.Host.FrameTime = 0.02f;
        var scene = $$"""
            { "objects": [ { "template": "ClawMachine", "name": "ClawMachine", "overrides": [
                { "path": "Carriage", "components": [ { "type": "DollMachine", "localLeftEditor": {{left}}, "localRightEditor": {{right}} } ] } ] } ] }
            """;
        Assert.True(game.Runtime.LoadSceneFromText(scene, "Test"), string.Join("\n", game.Log.Messages(Engine.Logging.LogLevel.Error)));
        game.Step();
        var carriage = Carriage;
        var grabber = Grabber.Transform;

        // The local heights −8.5 and −2 are measured from the carriage at 9, which gives 0.5 and
        // 7.
        Assert.Equal(new Vector3(-4f, 0.5f, 0f), carriage.LeftPosition);
        Assert.Equal(new Vector3(4f, 7f, 0f), carriage.RightPosition);
        // Far to the right and far down, then far to the left and far up: every move stays inside the limits.
        foreach (var dir in new[] { new Vector2(1f, 0f), new Vector2(0f, -1f), new Vector2(-1f, 0f), new Vector2(0f, 1f) })
        {
            // In 200 frames a push could cover 12 units sideways or 24 in height, more than either
            // range, so each direction ends hard against its limit.
            for (int frame = 0; frame < 200; frame++)
            {
                carriage.LeftRightMove(dir);
                game.Step();
            }
            if (dir.X > 0f) Assert.Equal(4f, carriage.Transform.LocalPosition.X, Eps);
            if (dir.X < 0f) Assert.Equal(-4f, carriage.Transform.LocalPosition.X, Eps);
            if (dir.Y < 0f) Assert.Equal(0.5f, grabber.Position.Y, Eps);
            // The grabber stops at its resting height of 7.8, which is above the upper limit of 7.
            if (dir.Y > 0f) Assert.Equal(7.8f, grabber.Position.Y, Eps);
        }
        // The last two directions were left and up, so the grabber ends at 0 sideways and 1 in
        // height.
        Assert.Equal(0f, carriage.GetLeftRight(), Eps);
        Assert.Equal(1f, carriage.GetUpDown(), Eps);
        Assert.Empty(game.Log.Messages(Engine.Logging.LogLevel.Error));
    }
}
