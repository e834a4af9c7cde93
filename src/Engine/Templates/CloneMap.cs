namespace Engine;

/// <summary>
/// Opt-in for components declared in the engine itself: their state lives in properties or in private
/// fields that the serialised-field rule does not read, so they copy it into a clone here. The clone is
/// always of the same type as <paramref name="source"/>. A hierarchy of engine types implements this
/// once, as a virtual method each level extends. Runs after the whole clone tree exists and before any
/// hook of it; references to engine objects go through <see cref="CloneMap.Remap{T}"/>, collections and
/// serialisable values through <see cref="CloneMap.CopyValue{T}"/>.
/// </summary>
internal interface ICloneState
{
    void CopyStateFrom(Component source, CloneMap map);
}

/// <summary>
/// One cloning pass: which original object became which clone, and which serialisable values were
/// already copied (so that a value shared by two fields stays shared, and a cycle is noticed).
/// </summary>
internal sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _copying = new(ReferenceEqualityComparer.Instance);

    internal CloneMap(string rootName) => RootName = rootName;

    /// <summary>Name of the original being cloned, for log lines.</summary>
    internal string RootName { get; }

    internal void Add(EngineObject original, EngineObject clone) => _objects[original] = clone;

    /// <summary>The clone of <paramref name="original"/> when it lies inside the cloned tree; otherwise the original itself.</summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original is not null && _objects.TryGetValue(original, out var clone) ? (T)clone : original;

    /// <summary>A copy of a serialised value for the clone: engine objects remapped, arrays and lists renewed, serialisable classes deep-copied.</summary>
    public T CopyValue<T>(T value) => (T)SerializedState.CopyValue(value, this)!;

    internal bool TryGetCopy(object original, out object copy) => _copies.TryGetValue(original, out copy!);

    /// <summary>False when <paramref name="original"/> is already being copied further up: the data refers back to itself.</summary>
    internal bool BeginCopy(object original) => _copying.Add(original);

    internal void EndCopy(object original, object copy)
    {
        _copying.Remove(original);
        _copies[original] = copy;
    }

    internal void AbandonCopy(object original) => _copying.Remove(original);
}
