using System.Numerics;
using Clawfall.Engine.Data;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.Tests.Support;

public enum Mood { Calm, Angry }

/// <summary>A tuning record that scene data fills field by field.</summary>
public sealed class Tuning
{
    public float Speed;
    public SceneObject? Target;
}

/// <summary>Fields of every kind that scene data can set.</summary>
public sealed class Holder : Component
{
    public int Count;
    public float Speed;
    public string? Label;
    public bool Flag;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Mood Mood;
    public Color Tint;
    public int? Maybe;
    public int[]? Numbers;
    public Tuning? Tuning;

    public SceneObject? Target;
    public Transform? TargetTransform;
    public Probe? TargetProbe;
    public List<SceneObject>? Targets;

    public TemplateAsset? Spawn;
    public Material? Material;

    [DataField] internal float Hidden = 0f;
    internal float NotData = 0f;

    public float Property { get; set; }
    public float ReadOnly { get; private set; }
}

/// <summary>Records, when it is created, where it stands and whom it knows.</summary>
public sealed class PlacementProbe : Component
{
    public static readonly List<(string Name, string? Parent, Vector3 Position, bool Active)> Seen = [];

    protected internal override void OnCreated() =>
        Seen.Add((Name, Transform.Parent?.Name, Transform.Position, SceneObject.ActiveInHierarchy));
}
