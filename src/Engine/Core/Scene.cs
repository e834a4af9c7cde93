namespace Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A loaded set of root objects. Scenes are built in code by a registered builder.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }
    public int buildIndex { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => _roots.Count(r => !r.IsDestroyed);

    /// <summary>Valid while loaded; an unloaded scene stays a reference but no longer counts.</summary>
    public bool IsValid() => isLoaded;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal List<GameObject> Roots => _roots;

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>Registers scene builders, loads scenes and reports the loaded ones.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene was built and its objects woke.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Registers the code that builds a scene; later registrations replace earlier ones.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => EngineRuntime.Current.Scenes.Register(name, build);

    public static bool IsSceneRegistered(string name) => EngineRuntime.Current.Scenes.IsRegistered(name);

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => EngineRuntime.Current.Scenes.Request(name, mode);

    /// <summary>Loads a scene at the start of the next frame; the operation completes when it is loaded.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => EngineRuntime.Current.Scenes.Request(name, mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => EngineRuntime.Current.Scenes.Unload(scene);

    public static Scene GetActiveScene() => EngineRuntime.Current.Scenes.Active;

    public static bool SetActiveScene(Scene scene) => EngineRuntime.Current.Scenes.SetActive(scene);

    public static Scene? GetSceneByName(string name) => EngineRuntime.Current.Scenes.Loaded.FirstOrDefault(s => s.name == name);

    public static int sceneCount => EngineRuntime.Current.Scenes.Loaded.Count;

    public static Scene GetSceneAt(int index) => EngineRuntime.Current.Scenes.Loaded[index];

    internal static void RaiseLoaded(Scene scene, LoadSceneMode mode) => sceneLoaded?.Invoke(scene, mode);
    internal static void RaiseUnloaded(Scene scene) => sceneUnloaded?.Invoke(scene);
}

/// <summary>Progress of work that completes over frames.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    /// <summary>Runs when the operation completes; at once when it already has.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}
