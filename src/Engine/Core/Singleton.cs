namespace Engine;

/// <summary>
/// The single-instance service pattern: one live instance of <typeparamref name="T"/> reached through
/// <see cref="Instance"/>. A service registers itself in its awake hook with <see cref="TryRegister"/>
/// (a second instance destroys its own object) and clears itself in its destroy hook with <see cref="Clear"/>.
/// </summary>
public static class Singleton<T> where T : Behaviour, new()
{
    private static T? _instance;

    /// <summary>The live instance: the registered one, else one found in the loaded scenes, else a new persistent object named after the class.</summary>
    public static T Instance => GetOrCreate();

    public static bool HasInstance => _instance.IsLive() || Find() != null;

    /// <summary>The registered or found instance, without creating one.</summary>
    public static T? Find()
    {
        if (_instance.IsLive()) return _instance;
        var found = EngineObject.FindFirstObjectByType<T>(includeInactive: true);
        if (found != null) _instance = found;
        return found;
    }

    /// <summary>The instance placed in the scene; when there is none, reports it through <paramref name="report"/> (or the platform log) and returns null.</summary>
    public static T? FindOrReport(Action<string>? report = null)
    {
        var found = Find();
        if (found != null) return found;
        var message = $"[{typeof(T).Name}] no instance in the scene";
        if (report != null) report(message);
        else PlatformLog.LogError(message);
        return null;
    }

    /// <summary>The live instance, else a new persistent one; <paramref name="beforeCreate"/> runs only when one has to be made.</summary>
    public static T GetOrCreate(Action? beforeCreate = null)
    {
        var found = Find();
        if (found != null) return found;
        beforeCreate?.Invoke();
        var go = new GameObject(typeof(T).Name);
        EngineObject.DontDestroyOnLoad(go);
        var created = go.AddComponent<T>();
        _instance = created;
        return created;
    }

    /// <summary>
    /// Claims the instance slot for <paramref name="candidate"/>. When another live instance holds it,
    /// the candidate's object is destroyed and false is returned.
    /// </summary>
    public static bool TryRegister(T candidate, bool persistent = true)
    {
        if (_instance.IsLive() && !ReferenceEquals(_instance, candidate))
        {
            EngineObject.Destroy(candidate.gameObject);
            return false;
        }
        _instance = candidate;
        if (persistent) EngineObject.DontDestroyOnLoad(candidate.gameObject);
        return true;
    }

    /// <summary>Empties the slot when <paramref name="candidate"/> holds it.</summary>
    public static void Clear(T candidate)
    {
        if (ReferenceEquals(_instance, candidate)) _instance = null;
    }
}

/// <summary>A behaviour that is its type's single persistent instance; see <see cref="Singleton{T}"/>.</summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    public static T Instance => Singleton<T>.Instance;
    public static bool HasInstance => Singleton<T>.HasInstance;

    /// <summary>False on a duplicate that is about to be destroyed; derived awake hooks return early then.</summary>
    protected bool IsPrimaryInstance { get; private set; }

    protected override void Awake() => IsPrimaryInstance = Singleton<T>.TryRegister((T)this);

    protected override void OnDestroy() => Singleton<T>.Clear((T)this);
}
