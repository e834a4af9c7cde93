/*
 * Keeps one scene object's own state and its ordered component list, into which the constructor
 * puts the transform first. New components are attached to the object, numbered by EngineRuntime
 * and listed before their hooks run, while transform types go through ReplaceTransform, so the
 * object keeps a single one. Lookups read the list in order and skip destroyed entries; the child
 * variants recurse through the transform's child list and the parent variant climbs from it.
 * SetActive changes only the object's own flag and leaves activeInHierarchy to the runtime.
 * LayerMask translates between layer names and numbers through a fixed table.
 */
namespace Engine;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Untagged;
    private int _layer;

    public GameObject(string? name = null) : this(name, null, Array.Empty<Type>()) { }

    public GameObject(string? name, params Type[] components) : this(name, null, components) { }

    /// <summary>
    /// The transform is built by hand because AddComponent sends transform types to
    /// ReplaceTransform, which needs an existing one to replace. It is attached and listed before
    /// RegisterObject, so the runtime never receives an object without a transform. The requested
    /// components come last, since AddComponent reports each of them to the runtime. A null scene
    /// is passed on as it is, leaving the choice to RegisterObject.
    /// </summary>
    private GameObject(string? name, Scene? scene, Type[] components)
    {
        this.name = name ?? "New Game Object";
        var runtime = EngineRuntime.Current;
        transform = new Transform();
        transform.Attach(this);
        transform.Sequence = runtime.NextSequence();
        _components.Add(transform);
        runtime.RegisterObject(this, scene);
        foreach (var type in components) AddComponent(type);
    }

    public Transform transform { get; private set; }
    /// <summary>
    /// Starts as null despite its non-null type, which is why Transform reads it with a null check
    /// when it looks up sibling indexes.
    /// </summary>
    public Scene scene { get; internal set; } = null!;

    /// <summary>Cached: this object's flag and every ancestor's.</summary>
    public bool activeInHierarchy { get; internal set; }
    public bool activeSelf => _activeSelf;
    internal IReadOnlyList<Component> ComponentList => _components;
    internal long Sequence { get; set; }

    public GameObject gameObject => this;

    /// <summary>
    /// Null and empty both become "Untagged", so the stored tag is never null or empty and
    /// CompareTag(null) is false.
    /// </summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public int layer
    {
        get => _layer;
        set
        {
            // The check runs before the write: 31 is accepted, while 32 or -1 throws and leaves
            // the old layer in place.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Switches the object on or off; the hooks of every affected behaviour run inside this call.</summary>
    public void SetActive(bool value)
    {
        // Compares with the object's own flag, not with activeInHierarchy. Passing true to an
        // object that is only off because of its parent therefore does nothing.
        if (IsDestroyed || _activeSelf == value) return;
        // Must be stored before RefreshActive, which gets only the object and can learn the new
        // value from nowhere else.
        _activeSelf = value;
        EngineRuntime.Current.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        // Asking for a transform type may return the existing transform instead of a new
        // component, so callers should use the returned reference.
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        // Needs a public parameterless constructor; without one CreateInstance throws, and the
        // object is still unchanged at this point.
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        var runtime = EngineRuntime.Current;
        component.Sequence = runtime.NextSequence();
        // Listed before OnAttached and ComponentAdded, so that code running in either can already
        // find the component through GetComponent.
        _components.Add(component);
        component.OnAttached();
        runtime.ComponentAdded(component);
        return component;
    }

    /// <summary>The component of type <typeparamref name="T"/>, added when missing.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Only takes the component off the list: no hook runs here and its destroyed flag is left
    /// alone. A component that is not listed is ignored.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Swaps the plain transform for a specialised one (a rect transform, say), keeping the pose, the
    /// parent, the place among siblings and the children. An object has one transform only.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        // A transform that is already of the wanted type, or of one derived from it, is kept.
        // Asking for plain Transform therefore always returns the current one.
        if (type.IsInstanceOfType(transform)) return transform;
        // Tests the exact type, so only a plain transform can be swapped. A specialised one is
        // never exchanged for another kind, whose extra state could not be carried over by the
        // pose copy below.
        if (transform.GetType() != typeof(Transform))
            throw new InvalidOperationException($"'{name}' already has a {transform.GetType().Name}; an object has exactly one transform");
        var old = transform;
        var replacement = (Transform)Activator.CreateInstance(type)!;
        replacement.Attach(this);
        // Takes the old number instead of a new one, so the swap does not move the transform
        // behind components added since.
        replacement.Sequence = old.Sequence;
        replacement.localPosition = old.localPosition;
        replacement.localRotation = old.localRotation;
        replacement.localScale = old.localScale;
        replacement.TakeOverHierarchy(old);
        // Overwrites the same slot, which keeps the component order that the lookups depend on.
        _components[_components.IndexOf(old)] = replacement;
        transform = replacement;
        // Set only after pose, hierarchy and list slot have moved over. Anyone still holding the
        // old transform now sees a destroyed one.
        old.IsDestroyed = true;
        replacement.OnAttached();
        return replacement;
    }

    /// <summary>
    /// T is only constrained to be a class, so interfaces work too. With several matches the one
    /// added first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>The first component whose type (or a base type) has this simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            // Climbs from the concrete type and stops before EngineObject. "Component" therefore
            // matches the first live component, whereas "EngineObject" matches nothing. Case
            // matters.
            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match) list.Add(match);
        }
        return list.ToArray();
    }

    /// <summary>Self first, then descendants depth-first in sibling order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Nothing is missed, because its
        // descendants cannot be active in the hierarchy either.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is handed down through the recursion, so the results come out in visiting order
        // and only one array is made at the end.
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match) list.Add(match);
        }
        foreach (var child in transform.ChildList)
        {
            if (!child.IsDestroyed) child.gameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>Self first, then ancestors; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            // Skips this object but keeps climbing, unlike the child search, because an inactive
            // object can still have active ancestors.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by exact name in the loaded scenes. A "/" path walks down from a root.</summary>
    public static GameObject? Find(string name, bool includeInactive = false) => EngineRuntime.Current.FindByName(name, includeInactive);

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.FindByTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.FindByTag(tag).ToArray();

    /// <summary>Creates an object in the given scene (the active scene when null).</summary>
    internal static GameObject CreateIn(string name, Scene scene) => new(name, scene, Array.Empty<Type>());
}

/// <summary>Names of the fixed layers.</summary>
public static class LayerMask
{
    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    /// <summary>
    /// The index in the table is the layer number: "Water" gives 4, while "water" is unknown and
    /// gives -1.
    /// </summary>
    public static int NameToLayer(string name)
    {
        var index = Array.IndexOf(Names, name);
        // IndexOf already returns -1 for unknown names; null and empty names are forced to -1
        // whatever the table holds.
        return string.IsNullOrEmpty(name) ? -1 : index;
    }

    /// <summary>
    /// Layers 6 to 31 are valid on a GameObject but lie past the end of the table, so they give an
    /// empty string, as negative numbers do.
    /// </summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;
}
