/*
 * Maps scene names to builder callbacks and tracks which scenes are loaded, which one is active
 * and which one is being built. Request only queues a load; ProcessRequests later runs the queue
 * through LoadNow, which unloads the old scenes in single mode, runs the builder with activation
 * suspended, then raises the loaded event and completes the operation. TargetForNewObjects follows
 * this state, so objects made by a builder belong to its scene. The persistent scene is kept
 * outside the loaded list and can be neither unloaded nor made active.
 */
namespace Engine;

/// <summary>Scene builders, the loaded scenes, the active one and the persistent scene.</summary>
internal sealed class SceneRegistry
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, (int Index, Action<Scene> Build)> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOperation Op)> _requests = new();
    private readonly List<Scene> _loaded = new();
    /// <summary>
    /// Set only while a builder runs; it then takes precedence over the active scene for new
    /// objects.
    /// </summary>
    private Scene? _building;
    private Scene _active;

    public SceneRegistry(EngineRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(PersistentSceneName, -1) { isLoaded = true };
        // Objects made before any scene loads live in an untitled scene, as in an empty editor scene.
        _active = new Scene("Untitled", -1) { isLoaded = true };
        _loaded.Add(_active);
    }

    public Scene Persistent { get; }
    public Scene Active => _active;

    /// <summary>Loaded scenes, the persistent one excluded.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene TargetForNewObjects => _building ?? _active;

    /// <summary>
    /// Reads the list lazily, so loading or unloading a scene while the loaded ones are being
    /// enumerated makes the next step throw.
    /// </summary>
    public IEnumerable<Scene> AllLoaded()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // A replaced builder keeps its index and a new name gets the next one: 0, then 1. Builders
        // are never removed, so the count cannot repeat an index.
        var index = _builders.TryGetValue(name, out var existing) ? existing.Index : _builders.Count;
        _builders[name] = (index, build);
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public AsyncOperation Request(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        _requests.Add((name, mode, op));
        return op;
    }

    public void ProcessRequests()
    {
        if (_requests.Count == 0) return;
        // Copied and cleared before any load, so a request made by a builder or handler waits for
        // the next call instead of changing the list being walked.
        var batch = _requests.ToArray();
        _requests.Clear();
        foreach (var (name, mode, op) in batch) LoadNow(name, mode, op);
    }

    /// <summary>Builds a scene now. Behaviours made by the builder wake by execution order once it returns.</summary>
    public Scene? LoadNow(string name, LoadSceneMode mode, AsyncOperation? op = null)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes alone.
        // The operation still completes, or its waiters would hang.
        if (!_builders.TryGetValue(name, out var entry))
        {
            PlatformLog.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            op?.Complete();
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            // Walks a copy because UnloadNow removes from the list.
            foreach (var scene in _loaded.ToArray()) UnloadNow(scene);
        }
        var loaded = new Scene(name, entry.Index) { isLoaded = true };
        _loaded.Add(loaded);
        // After a single load the old active scene is gone. An additive load takes over only when
        // the active scene is no longer loaded.
        if (mode == LoadSceneMode.Single || !_active.isLoaded) _active = loaded;
        // Remembered so that a builder which loads another scene gets its own scene back as target
        // afterwards.
        var outer = _building;
        _building = loaded;
        _runtime.SuspendActivation();
        try { entry.Build(loaded); }
        catch (Exception e) { PlatformLog.LogException(e); }
        finally
        {
            // Restored even when the builder throws, and before activation resumes, so objects
            // made from then on no longer go to this scene by default.
            _building = outer;
            _runtime.ResumeActivation();
        }
        SceneManager.RaiseLoaded(loaded, mode);
        op?.Complete();
        return loaded;
    }

    public AsyncOperation Unload(Scene scene)
    {
        var op = new AsyncOperation();
        // Refusing the last scene keeps an active one available. The operation completes at the
        // end of the frame even when refused.
        if (scene.isLoaded && !ReferenceEquals(scene, Persistent) && _loaded.Count > 1) UnloadNow(scene);
        else PlatformLog.LogWarning($"Scene '{scene.name}' cannot be unloaded: it is not loaded, persistent or the last one");
        _runtime.CompleteAtEndOfFrame(op);
        return op;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _runtime.DestroyImmediate(root);
        scene.Roots.Clear();
        scene.isLoaded = false;
        _loaded.Remove(scene);
        // Falls back to the first remaining scene; with none left, LoadNow assigns the new one.
        if (ReferenceEquals(_active, scene) && _loaded.Count > 0) _active = _loaded[0];
        SceneManager.RaiseUnloaded(scene);
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.isLoaded || ReferenceEquals(scene, Persistent)) return false;
        _active = scene;
        return true;
    }
}
