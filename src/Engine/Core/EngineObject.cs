namespace Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to
/// false, so a plain <c>if (obj)</c> or <c>obj == null</c> is the liveness test everywhere.
/// Note that <c>obj is null</c> bypasses the operator and only tests the reference.
/// </summary>
public abstract partial class EngineObject
{
    private static int _nextId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; }
    public HideFlags hideFlags { get; set; }
    internal bool IsDestroyed { get; set; }
    /// <summary>Set while destruction runs its hooks; the object still counts as live until they end.</summary>
    internal bool Destroying { get; set; }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public int GetInstanceID() => InstanceId;

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => EngineRuntime.Current.Destroy(obj, delay);

    /// <summary>Destroys the object now; its disable and destroy hooks run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineRuntime.Current.DestroyImmediate(obj);

    /// <summary>Moves the object's root to the persistent scene, so scene loads leave it alone.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => EngineRuntime.Current.DontDestroyOnLoad(obj);

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : Component =>
        (T?)EngineRuntime.Current.FindFirstComponent(typeof(T), includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component => FindFirstObjectByType<T>(includeInactive);

    public static Component? FindObjectOfType(Type type, bool includeInactive = false) =>
        EngineRuntime.Current.FindFirstComponent(type, includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Current.FindComponents(typeof(T), includeInactive).Cast<T>().ToArray();
}

/// <summary>Null-and-liveness helpers for code that holds references in nullable fields.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True for a reference to a live object.</summary>
    public static bool IsLive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself when live, otherwise null; for <c>?.</c> chains.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}
