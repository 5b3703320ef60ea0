/*
 * Tests what the claw grabs, how it lets go and how walls limit it. Some tests steer with keys and
 * let physics find the contact; others hand a collider straight to OnTriggerEntered or
 * OnTriggerExited, which fixes the order of contacts. Those that grab directly first run 0.6 s,
 * past the half second in which nothing can be grabbed. A grab sets Carriage.IsRun and connects
 * the grabber's joint to a body, and a release starts a delay during which the person let go is
 * still remembered.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Input;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game.Claw;
using Clawfall.Game.Tests.Support;
using Clawfall.Game.Traps;
using static Clawfall.Game.Tests.Characters.PeopleScene;
using static Clawfall.Game.Tests.Claw.ClawScene;

namespace Clawfall.Game.Tests.Claw;

/// <summary>
/// Carriage and Grabber are looked up through the machine's static instance at each use, so a scene
/// must be loaded before a test touches them.
/// </summary>
public class GrabberTests
{
    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that the next call is a new
    /// press.
    /// </summary>
    static void PressClawButton(TestGame game)
    {
        game.Runtime.Input.PressKey(Key.Space);
        game.Step();
        game.Runtime.Input.ReleaseKey(Key.Space);
        game.Step();
    }

    [Fact]
    public void Lowered_onto_a_person_the_claw_grabs_it_by_the_first_limb_and_lifts_it_limp()
    {
        using var game = Load(Machine, Killer("Joker", 0f), Hostage("Teddy", -3f));
        var joker = game.Person("Joker");
        var input = game.Runtime.Input;

        input.PressKey(Key.Down);
        Assert.True(game.RunUntil(() => Carriage.IsRun, maxSeconds: 3f), $"no grab; the grabber is at {Grabber.Transform.Position.Y}");
        input.ReleaseKey(Key.Down);

        Assert.Same(joker, Grabber.modelGroup);
        Assert.True(Carriage.HasDrag());
        // Physics decides which limb is touched first, so any body of the right person will do.
        Assert.Contains(Grabber.fixedJoint!.ConnectedBody, game.Limbs(joker).Select(l => l.AttachedRigidBody));
        Assert.True(joker.isDrag);
        // The puppet is Dead while it is held, which is what makes it hang limp; it does not mean
        // the person was killed, as the release test shows.
        Assert.Equal(PuppetState.Dead, joker.Model!.puppet!.State);
        Assert.True(Grabber.anim!.GetBool("IsDrag"));

        float held = Grabber.fixedJoint.ConnectedBody!.Position.Y;
        input.PressKey(Key.Up);
        game.RunSeconds(0.5f);
        input.ReleaseKey(Key.Up);
        Assert.True(Grabber.fixedJoint.ConnectedBody!.Position.Y > held + 1.5f, "the person was not lifted with the claw");
        Assert.False(game.Person("Teddy").isDrag);
    }

    /// <summary>
    /// The stick has to come back to rest once after a grab before it moves the claw down again.
    /// Without that, a held key would go on pressing the body into the ground and the physics would
    /// throw its limbs about.
    /// </summary>
    [Fact]
    public void A_claw_held_down_stops_where_it_closes_and_lifts_the_body_without_throwing_it()
    {
        using var game = Load(Machine, Hostage("Teddy", 0f));
        var teddy = game.Person("Teddy");
        var input = game.Runtime.Input;

        input.PressKey(Key.Down);
        Assert.True(game.RunUntil(() => Carriage.IsRun, maxSeconds: 3f), "no grab");
        float caught = Grabber.Transform.Position.Y;
        // The player keeps the stick down: the claw stays where it closed instead of pressing the teddy into the ground.
        float fastest = 0f;
        // The key is still down during these 30 frames, so both the unchanged height and the limb
        // speeds are measured against a player who keeps pushing.
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            foreach (var limb in game.Limbs(teddy)) fastest = MathF.Max(fastest, limb.AttachedRigidBody!.Velocity.Length());
        }
        Assert.Equal(caught, Grabber.Transform.Position.Y, 3);
        Assert.True(fastest < 3f, $"a limb moved at {fastest:0.0} units a second while the claw held still");
        input.ReleaseKey(Key.Down);
        // This frame with no key down is what lets the claw accept the next push.
        game.Step();

        // Pushed down again, it lowers what it holds; pushed up, it lifts it.
        input.PressKey(Key.Down);
        game.RunSeconds(0.1f);
        input.ReleaseKey(Key.Down);
        Assert.True(Grabber.Transform.Position.Y < caught - 0.2f, "the claw did not go down again once the stick came back");
        Assert.True(Carriage.IsRun);
    }

    /// <summary>
    /// The same limb is refused at about 0.4 s and accepted at about 0.55 s, either side of the
    /// half second. The refused contact must leave nothing behind: no person, no drag.
    /// </summary>
    [Fact]
    public void Nothing_is_grabbed_in_the_first_half_second_of_a_level()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        var limb = game.Limbs(game.Person("Joker"))[0];

        game.RunSeconds(0.4f);
        Grabber.OnTriggerEntered(limb);
        Assert.False(Carriage.IsRun);
        Assert.Null(Grabber.modelGroup);
        Assert.False(Carriage.HasDrag());

        game.RunSeconds(0.15f);
        Grabber.OnTriggerEntered(limb);
        Assert.True(Carriage.IsRun);
        Assert.Same(limb.AttachedRigidBody, Grabber.fixedJoint!.ConnectedBody);
    }

    /// <summary>
    /// No step runs between the two calls, as when two contacts arrive in one physics step. The
    /// second must not move the joint to another limb.
    /// </summary>
    [Fact]
    public void Two_limbs_of_one_person_entering_together_bind_only_the_first()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        var joker = game.Person("Joker");
        var limbs = game.Limbs(joker);
        Assert.True(limbs.Count >= 2);
        game.RunSeconds(0.6f);

        Grabber.OnTriggerEntered(limbs[0]);
        Grabber.OnTriggerEntered(limbs[1]);

        Assert.Same(limbs[0].AttachedRigidBody, Grabber.fixedJoint!.ConnectedBody);
        Assert.Same(joker, Grabber.modelGroup);
    }

    /// <summary>
    /// During the delay the person stays limp and nobody else can be grabbed. Once it ends the
    /// grabber forgets the person, who gets up (Alive) unless m_isLie is set, in which case the
    /// puppet stays Dead.
    /// </summary>
    [Theory]
    [InlineData(false, PuppetState.Alive)]
    [InlineData(true, PuppetState.Dead)]
    public void After_a_release_the_claw_remembers_the_person_for_one_and_a_half_seconds(bool lies, PuppetState after)
    {
        using var game = Load(Machine, Killer("Joker", 0f, extra: lies ? "\"m_isLie\": true" : ""), Killer("Other", 2.5f));
        var joker = game.Person("Joker");
        var other = game.Limbs(game.Person("Other"))[0];
        game.RunSeconds(0.6f);
        Grabber.OnTriggerEntered(game.Limbs(joker)[0]);
        Assert.True(Carriage.IsRun);

        PressClawButton(game);   // about 1/60 s after the press now
        Assert.False(Carriage.IsRun);
        Assert.False(Carriage.HasDrag());
        Assert.False(Grabber.anim!.GetBool("IsDrag"));

        // One second after the release is still inside the delay, so the other person's limb is
        // refused.
        game.RunSeconds(1f);
        Grabber.OnTriggerEntered(other);
        Assert.False(Carriage.IsRun);
        Assert.Same(joker, Grabber.modelGroup);
        Assert.Equal(PuppetState.Dead, joker.Model!.puppet!.State);

        // Brings the time since the release to about 1.6 s, just past the 1.5 s limit.
        game.RunSeconds(0.6f);
        Assert.Null(Grabber.modelGroup);
        Assert.Equal(after, joker.Model.puppet.State);
        Grabber.OnTriggerEntered(other);
        Assert.True(Carriage.IsRun);
        Assert.Same(other.AttachedRigidBody, Grabber.fixedJoint!.ConnectedBody);
    }

    /// <summary>
    /// The prop's class sits on the root, while the name, layer, body and collider belong to the
    /// child. The collider that is touched is therefore not on the object that carries the class.
    /// </summary>
    static string PropObject(string rootComponent, string childName) => $$"""
        { "name": "PropRoot", "position": [3, 0, 0], "components": [ { "type": "{{rootComponent}}" } ],
          "children": [ { "name": "{{childName}}", "layer": "DragProp", "position": [0, 0.3, 0],
            "components": [ { "type": "RigidBody", "Mass": 1 }, { "type": "BoxCollider", "Size": [0.5, 0.5, 0.5] } ] } ] }
        """;

    /// <summary>
    /// Relies on the child that PropObject writes being the first and only one.
    /// </summary>
    static Collider PropCollider(TestGame game) =>
        game.Runtime.Find("PropRoot")!.Transform.GetChild(0).SceneObject.GetComponent<Collider>()!;

    /// <summary>
    /// Two pairs are accepted: 塞子 under a StopperProp and LionProp under a LionProp. A known name
    /// under the other class is refused, and so is a name like Plug even when the root carries a
    /// StopperProp.
    /// </summary>
    [Theory]
    [InlineData("StopperProp", "塞子", true)]
    [InlineData("StopperProp", "LionProp", false)]
    [InlineData("LionProp", "LionProp", true)]
    [InlineData("LionProp", "塞子", false)]
    [InlineData("StopperProp", "Plug", false)]
    public void A_prop_is_grabbed_only_when_its_name_calls_for_the_class_its_root_carries(string rootComponent, string childName, bool grabbed)
    {
        using var game = Load(Machine, PropObject(rootComponent, childName));
        var collider = PropCollider(game);
        var body = collider.AttachedRigidBody!;
        game.RunSeconds(0.6f);

        Grabber.OnTriggerEntered(collider);

        Assert.Equal(grabbed, Carriage.IsRun);
        Assert.Equal(grabbed, Grabber.propBase is not null);
        // A refused prop leaves the joint unconnected and keeps its gravity; a held one has
        // gravity switched off.
        Assert.Equal(grabbed ? body : null, Grabber.fixedJoint!.ConnectedBody);
        Assert.Equal(!grabbed, body.UseGravity);
        var prop = game.Runtime.Find("PropRoot")!.GetComponent<IPropBase>()!;
        Assert.Equal(grabbed, prop.IsDrag);
    }

    [Fact]
    public void A_person_touched_while_a_prop_is_held_is_grabbed_and_the_button_lets_both_go()
    {
        using var game = Load(Machine, Killer("Joker", 0f), PropObject("StopperProp", "塞子"));
        var prop = PropCollider(game);
        var limb = game.Limbs(game.Person("Joker"))[0];
        game.RunSeconds(0.6f);

        Grabber.OnTriggerEntered(prop);
        Grabber.OnTriggerEntered(limb);

        // The joint passes to the limb, but the prop stays in propBase with its gravity off, so
        // the claw now holds two things. A single press has to clear both and give the prop its
        // gravity back.
        Assert.Same(limb.AttachedRigidBody, Grabber.fixedJoint!.ConnectedBody);
        Assert.NotNull(Grabber.propBase);
        Assert.False(prop.AttachedRigidBody!.UseGravity);

        PressClawButton(game);
        Assert.False(Carriage.IsRun);
        Assert.Null(Grabber.fixedJoint.ConnectedBody);
        Assert.Null(Grabber.propBase);
        Assert.True(prop.AttachedRigidBody.UseGravity);
    }

    /// <summary>
    /// The state names the way that is still open, not the side of the wall: a wall to the right
    /// (dx 3) gives Left, one below (dy -3) gives Up. Both axes are set by any wall, and a
    /// difference of 0 counts as left of the claw or above it, hence Right and Down.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, ZhuaZiDireType.Left, ZhuaZiDireType.Down)]
    [InlineData(-3f, 0f, ZhuaZiDireType.Right, ZhuaZiDireType.Down)]
    [InlineData(0f, -3f, ZhuaZiDireType.Right, ZhuaZiDireType.Up)]
    [InlineData(0f, 3f, ZhuaZiDireType.Right, ZhuaZiDireType.Down)]
    [InlineData(3f, -3f, ZhuaZiDireType.Left, ZhuaZiDireType.Up)]
    public void A_wall_locks_the_claw_by_the_side_of_its_own_position_at_once_and_leaving_it_frees_both(float dx, float dy, ZhuaZiDireType sideways, ZhuaZiDireType vertical)
    {
        using var game = MachineOnly();
        // Far enough not to touch: only the direction from the grabber to the wall's position counts.
        var wall = PlaceWall(Grabber.Transform.Position + new Vector3(dx, dy, 0f)).GetComponent<Collider>()!;
        Assert.False(Grabber.BindDelay.IsFinish);   // walls do not wait for the re-grab delay

        Grabber.OnTriggerEntered(wall);
        Assert.Equal((sideways, vertical), (Grabber.ZhuaZiLeftRightState, Grabber.ZhuaZiUpDownState));

        Grabber.OnTriggerExited(wall);
        Assert.Equal((ZhuaZiDireType.Free, ZhuaZiDireType.Free), (Grabber.ZhuaZiLeftRightState, Grabber.ZhuaZiUpDownState));
    }

    /// <summary>
    /// There is one pair of states for all walls, not one for each. The last wall entered
    /// overwrites both: the wall below has dx 0 and turns Left into Right. Leaving either wall then
    /// resets the pair to Free.
    /// </summary>
    [Fact]
    public void Leaving_one_of_two_walls_frees_both_locks_and_walls_lock_right_after_a_release()
    {
        using var game = Load(Machine, Killer("Joker", 0f));
        game.RunSeconds(0.6f);
        Grabber.OnTriggerEntered(game.Limbs(game.Person("Joker"))[0]);
        PressClawButton(game);
        // The delay after the release is still running here, so the locks that follow show that
        // walls do not wait for it.
        Assert.False(Grabber.BindDelay.IsFinish);

        var right = PlaceWall(Grabber.Transform.Position + new Vector3(3f, 0f, 0f)).GetComponent<Collider>()!;
        var below = PlaceWall(Grabber.Transform.Position + new Vector3(0f, -3f, 0f)).GetComponent<Collider>()!;
        Grabber.OnTriggerEntered(right);
        Assert.Equal(ZhuaZiDireType.Left, Grabber.ZhuaZiLeftRightState);
        Grabber.OnTriggerEntered(below);
        Assert.Equal((ZhuaZiDireType.Right, ZhuaZiDireType.Up), (Grabber.ZhuaZiLeftRightState, Grabber.ZhuaZiUpDownState));

        Grabber.OnTriggerExited(right);
        Assert.Equal((ZhuaZiDireType.Free, ZhuaZiDireType.Free), (Grabber.ZhuaZiLeftRightState, Grabber.ZhuaZiUpDownState));
    }

    [Fact]
    public void Steered_into_a_wall_the_claw_stops_at_it_and_is_free_again_once_it_backs_off()
    {
        using var game = Load(Machine, Wall("Wall", 2.5f, 7.8f));
        var input = game.Runtime.Input;

        // Two seconds of steering is more than the way to the wall needs, so the claw is held back
        // by the lock and not by the end of the key press.
        input.PressKey(Key.Right);
        game.RunSeconds(2f);
        input.ReleaseKey(Key.Right);
        game.Step();

        // The trigger sphere (radius 0.45) meets the wall's left face at 2.25 when the grabber is at 1.8.
        Assert.InRange(Carriage.Transform.Position.X, 1.75f, 1.95f);
        Assert.Equal((ZhuaZiDireType.Left, ZhuaZiDireType.Down), (Carriage.ZhuaZiLeftRightState, Carriage.ZhuaZiUpDownState));

        // Left is the open way, so the claw can back off; leaving the wall's trigger contact then
        // frees both axes.
        input.PressKey(Key.Left);
        game.RunSeconds(0.5f);
        input.ReleaseKey(Key.Left);
        Assert.True(Carriage.Transform.Position.X < 1.5f);
        Assert.Equal((ZhuaZiDireType.Free, ZhuaZiDireType.Free), (Carriage.ZhuaZiLeftRightState, Carriage.ZhuaZiUpDownState));
    }
}
