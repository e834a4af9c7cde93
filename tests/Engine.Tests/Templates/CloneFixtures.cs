/*
 * Supplies components and data types whose fields cover the cases that copying an object has to
 * decide on. They range from plain values and nested data to references, private fields with and
 * without SerializeField, and properties. Most types only hold data, while Prober records what its
 * Awake hook sees, so that a test can tell how complete the object was at that moment.
 */
using System.Numerics;

namespace Engine.Tests.Templates;

public sealed class Target : Component
{
    public int number;
}

public sealed class Links : Component
{
    public Target? child;
    public Transform? self;
    public GameObject? outside;
    public List<GameObject> objects = new();
    public Target[] targets = [];
}

public enum Mood { Calm, Angry }

/// <summary>
/// As a struct it is copied by value, but item still points at the same object after a plain copy.
/// </summary>
public struct Slot
{
    public int count;
    public GameObject? item;
}

[Serializable]
public class Settings
{
    public int level;
    public List<string> names = new();
    /// <summary>
    /// Lets instances form a chain, or a loop back to themselves.
    /// </summary>
    public Settings? next;
    public Target? target;
    [SerializeField] private int _hidden;
    private int _unmarked;

    public int Hidden { get => _hidden; set => _hidden = value; }
    public int Unmarked { get => _unmarked; set => _unmarked = value; }
}

public class StatsBase : Component
{
    public int baseValue;
    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so reaching this
    /// one means walking up the base types.
    /// </summary>
    [SerializeField] private int _baseSecret;

    public int BaseSecret { get => _baseSecret; set => _baseSecret = value; }
}

/// <summary>One field of each kind the field rule decides on.</summary>
public sealed class Stats : StatsBase
{
    public int number;
    public string? label;
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public Slot slot;
    public int[] scores = [];
    [SerializeField] private int _secret;
    private int _unmarked;
    [NonSerialized] public int transient;
    public Action? callback;
    public Dictionary<string, int> table = new();
    public Settings settings = new();
    /// <summary>
    /// Can be set to the same instance as settings, to see whether sharing survives a copy.
    /// </summary>
    public Settings? alias;

    /// <summary>
    /// The attribute lands on the property's backing field, which Plain leaves unmarked.
    /// </summary>
    [field: SerializeField] public int Backed { get; set; }
    public int Plain { get; set; }
    public int Secret { get => _secret; set => _secret = value; }
    public int Unmarked { get => _unmarked; set => _unmarked = value; }
}

/// <summary>A specialised transform from outside the engine: swapped in, and its own field copied.</summary>
public sealed class SizedTransform : Transform
{
    public Vector2 size;
}

/// <summary>Notes in its awake hook what it could see of its object, for checks made after the clone exists.</summary>
public sealed class Prober : Behaviour
{
    public Target? target;
    [NonSerialized] public Target? seenTarget;
    [NonSerialized] public int seenNumber = -1;
    /// <summary>
    /// A child count cannot be negative, so -1 here means that Awake has not run.
    /// </summary>
    [NonSerialized] public int seenChildren = -1;

    protected override void Awake()
    {
        seenTarget = target;
        seenNumber = target != null ? target.number : -1;
        seenChildren = transform.childCount;
    }
}
