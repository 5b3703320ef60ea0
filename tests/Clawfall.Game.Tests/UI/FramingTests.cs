using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.UI;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.UI;
using static Clawfall.Game.Tests.Characters.PeopleScene;

namespace Clawfall.Game.Tests.UI;

/// <summary>What the level base's camera shows: the play area, the help signs and the shadows, all without a window.</summary>
public class FramingTests
{
    // The window's portrait picture (a replay played before may have left another size).

    static float Aspect => Screen.Width / (float)Screen.Height;

    /// <summary>The corners of every drawn mesh of <paramref name="root"/> and its children, in the picture (x, y in 0..1, y down).</summary>
    static List<Vector2> PictureCorners(Camera camera, SceneObject root)
    {
        var corners = new List<Vector2>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var (min, max) = Meshes.Primitive(r.Mesh).Bounds;
            var world = r.Transform.LocalToWorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                corners.Add(camera.WorldToViewport(Vector3.Transform(local, world), Aspect, out _));
            }
        }
        return corners;
    }

    [Theory]
    [InlineData(-4.6f)]
    [InlineData(-4.3f)]
    [InlineData(0f)]
    [InlineData(4.3f)]
    [InlineData(4.6f)]
    public void A_hostage_anywhere_on_the_stage_shows_its_whole_help_sign_in_the_picture_over_its_head(float x)
    {
        using var game = Load(Hostage("Teddy", x));
        game.RunSeconds(0.2f);
        var teddy = game.Person("Teddy");
        var sign = game.Runtime.FindAll<UIFllow>().Single();
        var camera = Camera.Main!;

        Assert.True(sign.rend!.Enabled);
        var corners = PictureCorners(camera, sign.SceneObject);
        Assert.True(corners.Count >= 8 * 10, "the sign has its bubble, rim, tail and letters");
        Assert.All(corners, p => Assert.True(p.X is > 0f and < 1f && p.Y is > 0f and < 1f, $"a corner of the sign at {p} is outside the picture"));

        // It hangs at its offset over the hostage's head; near an edge it only slides sideways, towards the middle.
        var wanted = teddy.Transform.Root.Position + sign.offset;
        var at = sign.Transform.Position;
        Assert.Equal(wanted.Y, at.Y, 0.05f);
        if (MathF.Abs(x) < 3f) Assert.True(Vector3.Distance(wanted, at) < 1e-4f, $"a sign in the middle moved to {at}");
        else Assert.True(MathF.Abs(at.X) <= MathF.Abs(wanted.X) + 1e-4f, $"the sign went outwards to {at}");
    }

    [Fact]
    public void The_help_sign_shows_and_hides_as_a_whole()
    {
        using var game = Load(Hostage("Teddy", 0f), Killer("Joker", 2f));
        game.RunSeconds(0.2f);
        var signs = game.Runtime.FindAll<UIFllow>();
        bool AllShown(UIFllow s) => s.SceneObject.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled);
        bool AllHidden(UIFllow s) => s.SceneObject.GetComponentsInChildren<MeshRenderer>().All(r => !r.Enabled);

        Assert.True(AllShown(signs.Single(s => s.player!.Name == "Teddy")));
        Assert.True(AllHidden(signs.Single(s => s.player!.Name == "Joker")));

        Game.Flow.GameManager.Instance.IsGameOver = true;
        game.Step();
        Assert.True(AllHidden(signs.Single(s => s.player!.Name == "Teddy")));
    }

    [Fact]
    public void The_camera_shows_the_play_area_between_the_rail_and_the_controls()
    {
        using var game = Load();
        var camera = Camera.Main!;
        Vector2 At(float x, float y) => camera.WorldToViewport(new Vector3(x, y, 0f), Aspect, out _);

        // The stage of x -4.5 .. 4.5 fits across the picture with room for a body beside its edges.
        foreach (var y in new[] { 0f, 2f, 9f })
        {
            Assert.InRange(At(-4.9f, y).X, 0f, 0.06f);
            Assert.InRange(At(4.9f, y).X, 0.94f, 1f);
        }
        // The ground line lies a little above the controls (which cover the lowest 28 %), the rail just under the
        // level badge (the top 12.5 %), and a teddy stands about a tenth of the picture tall.
        Assert.InRange(At(0f, 0f).Y, 0.66f, 0.72f);
        Assert.InRange(At(0f, 9.7f).Y, 0.13f, 0.17f);
        Assert.InRange(At(0f, 0f).Y - At(0f, 2.1f).Y, 0.1f, 0.13f);
        // The floor's front edge shows under the controls and its back edge well above them: a stage, not a strip.
        Assert.True(camera.WorldToViewport(new Vector3(0f, 0f, -5f), Aspect, out _).Y > 0.75f);
        Assert.True(camera.WorldToViewport(new Vector3(0f, 0f, 5f), Aspect, out _).Y < 0.66f);
    }

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 43)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_behind_the_stage_takes_shadows_and_every_level_has_its_backdrop(int level)
    {
        using var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneNow($"Level{level}"));
        game.Step();
        var list = new RenderList();
        list.Collect(game.Runtime);

        // The painted backdrop stands from the floor's back edge (z 4.8 and beyond), where a shadow would float.
        var behind = list.Opaque.Concat(list.Transparent).Where(i => MinZ(i) >= 4.8f).ToList();
        Assert.True(behind.Count >= 5, $"Level{level} shows {behind.Count} meshes behind the stage; the backdrop is missing");
        Assert.All(behind, i => Assert.False(i.ReceiveShadows, $"Level{level}: a mesh at {i.World.Translation} behind the stage takes shadows"));
    }

    static float MinZ(in RenderItem item)
    {
        var (min, max) = item.Mesh.Bounds;
        float z = float.MaxValue;
        for (int c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            z = MathF.Min(z, Vector3.Transform(local, item.World).Z);
        }
        return z;
    }
}
