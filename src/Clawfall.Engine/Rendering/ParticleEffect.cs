using System.Numerics;

namespace Clawfall.Engine.Rendering;

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle of the effect.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}

/// <summary>One live particle, in world space (or the effect object's space when the effect is not in world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>The colour this particle was given at birth from the effect's <see cref="ParticleEffect.Palette"/> (white without one).</summary>
    public Color Tint;

    /// <summary>How far through its life the particle is, 0 at birth to 1 at death.</summary>
    public readonly float LifeFraction => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Sparks, splashes, smoke and fire: particles let out in bursts and at a steady rate, flying off along the
/// object's up axis within a cone, pulled by gravity, growing or shrinking and changing colour over their life.
/// It runs on the clock's effects time (game time, but carrying on through a hit-stop), so it behaves the same with or without a window. One cycle lasts
/// <see cref="Duration"/> seconds; a looping effect starts the next cycle at once, a single-shot one stops
/// emitting and stops playing when its last particle has died.
/// </summary>
public sealed class ParticleEffect : Component
{
    Particle[] _particles = [];
    int _count;
    float _cycleTime;
    float _emitDebt;
    bool _playing;
    bool _paused;
    bool _emitting;
    Random _random = new(1);

    public bool PlayOnStart { get; set; } = true;
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 1f;

    /// <summary>Particles let out per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = [];

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 3f;

    /// <summary>Half-angle in degrees of the cone of flight directions around the object's up axis (180: every way).</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Radius of the ball the particles are born in, around the object's position.</summary>
    public float StartRadius { get; set; }

    /// <summary>Acceleration in world units per second squared (downwards for falling drops, upwards for smoke).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// Colours a particle picks one of at birth (confetti); its colour is then this one times the start-to-end
    /// colour of its age. Empty: every particle is white times that colour.
    /// </summary>
    public List<Color> Palette { get; set; } = [];

    public int MaxParticles { get; set; } = 200;

    /// <summary>Particles stay where they were born when the object moves (true) or move with it (false).</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Seed of the effect's random numbers, so that a run repeats exactly.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>True from <see cref="Play"/> until it is paused or stopped, or a single shot has played out.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Still letting particles out (a single shot stops after its duration).</summary>
    public bool IsEmitting => IsPlaying && _emitting;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public float SizeAt(float lifeFraction) => StartSize + (EndSize - StartSize) * lifeFraction;

    public Color ColorAt(float lifeFraction) => Color.Lerp(StartColor, EndColor, lifeFraction);

    /// <summary>The colour a particle shows now: its tint times the colour of its age.</summary>
    public Color ColorOf(in Particle p)
    {
        var c = ColorAt(p.LifeFraction);
        var t = p.Tint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
    }

    protected internal override void OnCreated()
    {
        _random = new Random(Seed);
        Reserve();
    }

    protected internal override void OnStarted()
    {
        Reserve();
        if (PlayOnStart && !_playing) Play();
    }

    /// <summary>Room for every particle the effect may have, made before it plays, so that playing allocates nothing.</summary>
    void Reserve()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
    }

    /// <summary>Starts the effect from the beginning of a cycle, or resumes it where it was paused.</summary>
    public void Play()
    {
        if (_playing && _paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _paused = false;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        EmitBurstsBetween(-1f, 0f);
    }

    /// <summary>Freezes the effect and its particles where they are; <see cref="Play"/> carries on.</summary>
    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops letting particles out; the live ones fly on and fade unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Lets out <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void Tick()
    {
        if (_paused) return;
        float dt = Runtime.Current.Clock.EffectsDelta;
        if (dt <= 0f) return;
        Simulate(dt);
        if (_playing && _emitting) AdvanceEmission(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void Simulate(float dt)
    {
        var gravity = Gravity;
        if (!WorldSpace) gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    void AdvanceEmission(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        while (remaining > 0f && _emitting)
        {
            float step = MathF.Min(remaining, duration - _cycleTime);
            float from = _cycleTime;
            _cycleTime += step;
            remaining -= step;
            _emitDebt += EmissionRate * step;
            int steady = (int)_emitDebt;
            _emitDebt -= steady;
            Emit(steady);
            EmitBurstsBetween(from, _cycleTime);
            if (_cycleTime < duration - 1e-6f) continue;
            if (!Looping) { _emitting = false; break; }
            _cycleTime = 0f;
            EmitBurstsBetween(-1f, 0f);
        }
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    void EmitBurstsBetween(float from, float to)
    {
        foreach (var burst in Bursts)
            if (burst.Time > from && burst.Time <= to) Emit(burst.Count);
    }

    void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length < max) Reserve();

        var local = RandomDirection(Spread);
        var offset = StartRadius > 0f ? RandomInBall() * StartRadius : Vector3.Zero;
        Particle p;
        if (WorldSpace)
        {
            p.Position = Transform.Position + Transform.TransformDirection(offset);
            p.Velocity = Transform.TransformDirection(local) * StartSpeed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = local * StartSpeed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(StartLifetime, 1e-3f);
        p.Tint = Palette.Count == 0 ? Color.White : Palette[_random.Next(Palette.Count)];
        _particles[_count++] = p;
    }

    /// <summary>A unit vector within <paramref name="halfAngleDegrees"/> of +y, spread evenly over the cone's cap.</summary>
    Vector3 RandomDirection(float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - (float)_random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = (float)_random.NextDouble() * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    Vector3 RandomInBall()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
