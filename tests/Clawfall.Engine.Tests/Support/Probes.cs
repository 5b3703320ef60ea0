namespace Clawfall.Engine.Tests.Support;

/// <summary>Writes every life-cycle call it gets to the <see cref="Journal"/>, and can run a hook in each.</summary>
public class Probe : Component
{
    public Action<Probe, string>? Hook;

    void Note(string evt)
    {
        Journal.Add($"{Name}:{evt}");
        Hook?.Invoke(this, evt);
    }

    protected internal override void OnCreated() => Note("Created");
    protected internal override void OnEnabled() => Note("Enabled");
    protected internal override void OnStarted() => Note("Started");
    protected internal override void Tick() => Note("Tick");
    protected internal override void PhysicsTick() => Note("PhysicsTick");
    protected internal override void OnDisabled() => Note("Disabled");
    protected internal override void OnDestroyed() => Note("Destroyed");
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(100)]
public sealed class LateProbe : Probe;

/// <summary>Only counts its ticks; allocates nothing on its own.</summary>
public sealed class Counter : Component
{
    public int Ticks;
    public int PhysicsTicks;
    public float Total;

    protected internal override void Tick() { Ticks++; Total += GameTime.DeltaTime; }
    protected internal override void PhysicsTick() => PhysicsTicks++;
}
