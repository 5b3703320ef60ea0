/*
 * Checks a particle effect's emission, motion and playback states by running a real engine runtime
 * for set stretches of game time and reading the live particles back. Launch builds a runtime with
 * one effect that stays idle until a test calls Play or Emit, and the test then owns and disposes
 * that runtime. The last test builds its own scene instead, because it needs the effect to start
 * by itself. Expected counts follow from elapsed time times rate plus the bursts passed, with
 * ranges where summed frame times may fall either side of an emission.
 */
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Rendering;

/// <summary>Particle effects run on game time in the engine, so these run headless, frame by frame.</summary>
public class ParticleEffectTests
{
    /// <summary>
    /// The quiet defaults (no autoplay, no gravity, room for 1000 particles) are set before setUp
    /// runs, so a test can override them. One frame then passes before the effect is handed over.
    /// </summary>
    static (TestRuntime Game, ParticleEffect Effect) Launch(Action<ParticleEffect> setUp, Vector3 position = default, Vector3 rotation = default)
    {
        var game = new TestRuntime();
        var obj = new SceneObject("Effect");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = rotation;
        var effect = obj.AddComponent<ParticleEffect>();
        effect.PlayOnStart = false;
        effect.MaxParticles = 1000;
        effect.Gravity = Vector3.Zero;
        setUp(effect);
        game.Step();
        return (game, effect);
    }

    [Fact]
    public void A_single_shot_lets_out_its_bursts_and_its_steady_stream_then_stops_playing_when_the_last_particle_dies()
    {
        var (game, fx) = Launch(fx =>
        {
            fx.Looping = false;
            fx.Duration = 1f;
            fx.EmissionRate = 30f;
            fx.StartLifetime = 2f;
            fx.Bursts = [new ParticleBurst { Time = 0f, Count = 5 }, new ParticleBurst { Time = 0.5f, Count = 7 }];
        });
        using var _ = game;

        fx.Play();
        // No frame has run since Play, so the burst at time 0 must fire inside Play itself.
        Assert.Equal(5, fx.ParticleCount);
        game.Host.RunSeconds(0.25f);
        Assert.InRange(fx.ParticleCount, 5 + 7, 5 + 8);
        game.Host.RunSeconds(0.5f);
        // At 0.75 s the stream has given about 0.75 * 30 = 22.5 particles and the second burst has
        // fired.
        Assert.InRange(fx.ParticleCount, 5 + 7 + 21, 5 + 7 + 23);

        game.Host.RunSeconds(0.5f);
        // One second of stream at 30 a second; the sums of frame times may leave the last one short.
        Assert.InRange(fx.ParticleCount, 5 + 7 + 29, 5 + 7 + 30);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);

        // This reaches 3.35 s; the last particle, born by 1 s with 2 s to live, is gone by about 3
        // s.
        game.Host.RunSeconds(2.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_looping_effect_fires_its_bursts_every_cycle_and_keeps_to_its_particle_limit()
    {
        var (game, fx) = Launch(fx =>
        {
            fx.Duration = 0.5f;
            fx.EmissionRate = 0f;
            // Outlives the 2.1 s run, so no death can hide a missed burst.
            fx.StartLifetime = 10f;
            fx.Bursts = [new ParticleBurst { Time = 0f, Count = 4 }];
        });
        using var _ = game;

        fx.Play();
        game.Host.RunSeconds(1.1f);
        Assert.Equal(12, fx.ParticleCount); // cycles starting at 0, 0.5 and 1.0 s
        Assert.True(fx.IsPlaying);

        // With 12 alive there is room for 2 more, so the next burst of 4 must be cut short.
        fx.MaxParticles = 14;
        game.Host.RunSeconds(1f);
        Assert.Equal(14, fx.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_the_particles_play_carries_on_and_stop_lets_them_fade_or_clears_them()
    {
        // The 5 s lifetime exceeds the 2.5 s run, so counts change only through emission or
        // clearing, and index 0 remains the same particle.
        var (game, fx) = Launch(fx => { fx.EmissionRate = 20f; fx.StartLifetime = 5f; fx.StartSpeed = 2f; });
        using var _ = game;

        fx.Play();
        game.Host.RunSeconds(0.5f);
        fx.Pause();
        Assert.True(fx.IsPaused);
        Assert.False(fx.IsPlaying);
        // A copy is needed, since the effect goes on changing its own particles.
        var frozen = fx.Particles.ToArray();
        game.Host.RunSeconds(1f);
        Assert.Equal(frozen, fx.Particles.ToArray());

        fx.Play();
        Assert.True(fx.IsPlaying);
        game.Host.RunSeconds(0.5f);
        Assert.True(fx.ParticleCount > frozen.Length);

        // A plain stop ends emission only: the count holds while the particles left keep moving.
        fx.Stop();
        Assert.False(fx.IsPlaying);
        int left = fx.ParticleCount;
        game.Host.RunSeconds(0.5f);
        Assert.Equal(left, fx.ParticleCount);
        Assert.NotEqual(frozen[0].Position, fx.Particles[0].Position);

        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]   // upright: straight up
    [InlineData(0f, 0f, 90f, -1f, 0f)] // turned about z: the up axis points to -x
    public void Particles_fly_along_the_object_up_axis_and_fall_under_gravity(float rx, float ry, float rz, float dirX, float dirY)
    {
        var (game, fx) = Launch(fx => { fx.StartSpeed = 5f; fx.Spread = 0f; fx.StartLifetime = 10f; fx.Gravity = new Vector3(0, -10f, 0); },
            position: new Vector3(1, 2, 3), rotation: new Vector3(rx, ry, rz));
        using var _ = game;

        fx.Emit(1);
        game.Host.RunSeconds(0.5f);

        var p = fx.Particles[0];
        // Start + direction * speed * t + half of gravity * t². Upright, y is 2 + 2.5 - 1.25 =
        // 3.25.
        var expected = new Vector3(1, 2, 3) + new Vector3(dirX, dirY, 0) * 5f * 0.5f + new Vector3(0, -10f, 0) * 0.5f * 0.25f;
        // Frame-by-frame integration lands within a few centimetres of the exact arc.
        Assert.True(Vector3.Distance(expected, p.Position) < 0.1f, $"{p.Position} instead of {expected}");
        Assert.Equal(0.5f, p.Age, 3);
    }

    [Fact]
    public void A_local_effect_carries_its_particles_with_it_and_the_size_and_colour_follow_the_life()
    {
        var (game, fx) = Launch(fx =>
        {
            fx.WorldSpace = false;
            fx.StartSpeed = 0f;
            fx.StartLifetime = 2f;
            fx.StartSize = 1f;
            fx.EndSize = 0f;
            fx.StartColor = new Color(1, 0, 0, 1);
            fx.EndColor = new Color(0, 0, 1, 0);
        });
        using var _ = game;

        fx.Emit(1);
        // Moved after emission: with no speed the particle stays put locally, so only the object's
        // transform can bring it to x = 5.
        fx.Transform.Position = new Vector3(5, 0, 0);
        game.Host.RunSeconds(1f);

        var p = fx.Particles[0];
        Assert.Equal(new Vector3(5, 0, 0), fx.Transform.TransformPoint(p.Position));
        Assert.Equal(0.5f, p.LifeFraction, 2);
        Assert.Equal(0.5f, fx.SizeAt(p.LifeFraction), 2);
        // Passes exactly 0.5 rather than the particle's own fraction, because colours are compared
        // without tolerance.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), fx.ColorAt(0.5f));
    }

    [Fact]
    public void Play_on_start_plays_by_itself_and_the_same_seed_repeats_the_same_particles()
    {
        // Spread and radius give the random numbers something to vary. Both runs leave the seed
        // untouched, and the returned array outlives its runtime.
        Particle[] Run()
        {
            using var game = new TestRuntime();
            var fx = new SceneObject("Fx").AddComponent<ParticleEffect>();
            fx.Spread = 60f;
            fx.StartRadius = 0.5f;
            game.Host.RunSeconds(0.5f);
            Assert.True(fx.IsPlaying);
            return fx.Particles.ToArray();
        }

        var first = Run();
        // Without this, two empty runs would count as equal.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }
}
