using Clawfall.Engine.UI;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;

namespace Clawfall.Game.Tests.UI;

/// <summary>
/// The words over the play (title card, hint, cheers, the loss line, HELP bubbles) keep clear of each other, of the
/// raised claw and of the people (words off their heads and bodies, bubbles off their heads), and the words off the
/// traps but in the win close-up, in the portrait window, in every level: as it opens, in the win close-up and at a
/// loss, played by the bot from the level's own plans.
/// </summary>
public class TextLayoutTests
{

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, LevelSetting.MaxLevel)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_written_over_the_play_covers_anything_it_must_not(int level)
    {
        var faults = new List<string>();
        using (var game = TestGame.InLevel(level, frames: 3))
        {
            // The level's first frame with its panels up: the title card and the hint have come up (their words type
            // out inside their cards) and nobody has touched anything yet.
            faults.AddRange(Check(game, "first frame", _ => false, "title card", "hint"));
        }
        foreach (var losing in new[] { false, true })
        {
            using var game = TestGame.InLevel(level, frames: 2);
            var bot = new AutoplayBot(game.Runtime, useLosingPlan: losing, continueAfterOutcome: false);
            game.Host.BeforeFrame = bot.BeforeFrame;
            bool up = game.RunUntil(() => UIPanelManager.GetTopPanel() is WinPanel or FaildPanel or EndPanel, maxSeconds: 60f);
            Assert.True(up, $"Level{level}: the {(losing ? "losing" : "winning")} plan ended in no panel ({bot.Status})");
            game.Host.BeforeFrame = null;
            // The first win of the last level ends in the end card, a card of its own over the whole picture.
            if (UIPanelManager.GetTopPanel() is EndPanel) continue;
            // The loss as its panel comes up (bodies may still tumble after); the win close-up with the camera at rest.
            if (!losing) game.RunSeconds(0.6f);
            // At a loss the words may cover a killer's tumbling body (never a head); in the win close-up, a trap.
            faults.AddRange(losing
                ? Check(game, "loss", KillersBody, "cheer", "loss line")
                : Check(game, "win close-up", i => i.Kind == LayoutKind.Trap, "cheer"));
        }
        Assert.True(faults.Count == 0, $"Level{level}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_carried_teddy_takes_its_bubble_along_and_two_bubbles_never_cover_each_other()
    {
        // Level 24: the claw carries one teddy over to the bank where the other stands.
        using var game = TestGame.InLevel(24, frames: 2);
        var bot = new AutoplayBot(game.Runtime, continueAfterOutcome: false);
        game.Host.BeforeFrame = bot.BeforeFrame;
        var grabber = Clawfall.Game.Traps.TrapKit.Grabber!;
        var camera = Engine.Rendering.Camera.Main!;
        var signs = game.Runtime.FindAll<UIFllow>().Where(s => s.player!.playerType == Clawfall.Game.Characters.PlayerType.Hostage).ToList();
        Assert.Equal(2, signs.Count);
        int carried = 0;
        for (int frame = 0; frame < 60 * 20 && !GameManager.Instance.IsGameOver; frame++)
        {
            game.Step();
            var shown = signs.Where(s => s.rend!.Enabled).ToList();
            foreach (var sign in shown)
            {
                if (!ReferenceEquals(grabber.modelGroup, sign.player)) continue;
                carried++;
                var head = sign.player!.Model!.headTrans!.Position;
                Assert.True(sign.Transform.Position.Y > head.Y + 0.5f, $"frame {frame}: the carried teddy's bubble at {sign.Transform.Position} is not over its head at {head}");
                Assert.True(MathF.Abs(sign.Transform.Position.X - head.X) < 1.5f, $"frame {frame}: the bubble at {sign.Transform.Position} is left behind by the head at {head}");
            }
            if (shown.Count == 2)
            {
                var a = ScreenRects.Meshes(camera, shown[0].SceneObject)!.Value;
                var b = ScreenRects.Meshes(camera, shown[1].SceneObject)!.Value;
                Assert.False(a.Overlaps(b), $"frame {frame}: the bubbles {PlayLayout.Describe(a)} and {PlayLayout.Describe(b)} merge");
            }
        }
        Assert.True(carried > 60, $"the plan carried a teddy for only {carried} frames");
    }

    [Fact]
    public void Two_bubbles_that_meet_are_told_apart_and_a_clash_is_seen()
    {
        // The checker itself: two texts on one spot clash, a text beside a head does not.
        LayoutItem Item(string name, LayoutKind kind, float x, float y) => new(name, kind, new RectF(x, y, 100f, 40f));
        var clashes = PlayLayout.Clashes(
        [
            Item("HELP A", LayoutKind.HelpBubble, 100f, 100f),
            Item("HELP B", LayoutKind.HelpBubble, 150f, 120f),
            Item("head A", LayoutKind.Head, 300f, 100f),
            Item("claw", LayoutKind.Claw, 310f, 110f),
            Item("hint", LayoutKind.Text, 100f, 900f),   // below the picture of 960: only partly in it, still counts
            Item("cheer", LayoutKind.Text, 100f, 2000f), // off the picture
            Item("head B", LayoutKind.Head, 120f, 2010f),
        ]);
        Assert.Equal(["HELP A/HELP B"], clashes.Select(c => $"{c.A.Name}/{c.B.Name}"));
    }

    static bool KillersBody(LayoutItem item) =>
        item.Kind == LayoutKind.Body && item.Source?.GetComponent<Clawfall.Game.Characters.PlayerControl>() is { playerType: Clawfall.Game.Characters.PlayerType.Killer };

    /// <summary>
    /// The clashes of the current frame (leaving out the things <paramref name="mayCover"/> lets the words cover), after
    /// checking that the words the moment must show are there.
    /// </summary>
    static IEnumerable<string> Check(TestGame game, string moment, Func<LayoutItem, bool> mayCover, params string[] shown)
    {
        var items = PlayLayout.Collect(game.Runtime).Where(i => !mayCover(i)).ToList();
        foreach (var name in shown)
            if (!items.Any(i => i.Name == name)) yield return $"{moment}: the {name} is not shown";
        foreach (var (a, b) in PlayLayout.Clashes(items))
            yield return $"{moment}: the {a.Name} {PlayLayout.Describe(a.Rect)} covers the {b.Name} {PlayLayout.Describe(b.Rect)}";
    }
}
