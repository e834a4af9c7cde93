using System.Reflection;

namespace Engine.Hosting;

/// <summary>
/// Drives the engine: <see cref="Boot"/> runs the start-up hooks around the first scene load, then each
/// <see cref="Tick"/> runs one frame. Creating a host makes its runtime the current one.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly Action _onQuitRequested;
    private bool _shutDown;

    public EngineHost(EngineSettings settings, IClock clock)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Application.Configure(settings);
        Runtime = new EngineRuntime(clock);
        EngineRuntime.SetCurrent(Runtime);
        _onQuitRequested = () => Runtime.QuitRequested = true;
        Application.QuitRequested += _onQuitRequested;
    }

    public EngineSettings Settings { get; }
    public IClock Clock { get; }
    public EngineRuntime Runtime { get; }

    /// <summary>True once the app asked to quit; the window host then ends its loop and calls <see cref="Shutdown"/>.</summary>
    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>
    /// Runs the start-up hooks of <paramref name="scriptAssemblies"/>: subsystem registration, then the
    /// hooks before the first scene, the first scene (when named), then the hooks after it.
    /// </summary>
    public virtual void Boot(string? firstScene, params Assembly[] scriptAssemblies)
    {
        Application.isPlaying = true;
        var hooks = StartupHooks.Find(scriptAssemblies);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.SyncContext);
        try
        {
            StartupHooks.Run(hooks, RuntimeInitializeLoadType.SubsystemRegistration);
            StartupHooks.Run(hooks, RuntimeInitializeLoadType.AfterAssembliesLoaded);
            StartupHooks.Run(hooks, RuntimeInitializeLoadType.BeforeSplashScreen);
            StartupHooks.Run(hooks, RuntimeInitializeLoadType.BeforeSceneLoad);
            if (!string.IsNullOrEmpty(firstScene)) Runtime.Scenes.LoadNow(firstScene, LoadSceneMode.Single);
            StartupHooks.Run(hooks, RuntimeInitializeLoadType.AfterSceneLoad);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs one frame.</summary>
    public virtual void Tick()
    {
        if (_shutDown) return;
        EngineRuntime.SetCurrent(Runtime);
        Runtime.RunFrame();
    }

    /// <summary>Window focus changed: focus hooks run at once.</summary>
    public virtual void SetFocus(bool focused)
    {
        if (_shutDown || Application.isFocused == focused) return;
        Application.isFocused = focused;
        // Key-ups that happen while another window has focus never reach us.
        if (!focused) Runtime.Input.ReleaseAll();
        Runtime.BroadcastFocus(focused);
    }

    /// <summary>The app was suspended or resumed by its host: pause hooks run at once.</summary>
    public virtual void SetPaused(bool paused)
    {
        if (_shutDown) return;
        Runtime.BroadcastPause(paused);
    }

    /// <summary>Raises the quit hooks and the quitting event once, then destroys every object.</summary>
    public virtual void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Application.QuitRequested -= _onQuitRequested;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.SyncContext);
        try
        {
            Runtime.BroadcastQuit();
            try { Application.RaiseQuitting(); }
            catch (Exception e) { PlatformLog.LogException(e); }
            Runtime.Shutdown();
            // Destroy hooks may still write preferences, so the store closes last.
            PlayerPrefs.Close();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            Application.isPlaying = false;
            Application.isFocused = true;
        }
    }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Finds and runs the static methods marked as start-up hooks.</summary>
internal static class StartupHooks
{
    public static List<(MethodInfo Method, RuntimeInitializeLoadType When)> Find(IEnumerable<Assembly> assemblies)
    {
        var found = new List<(MethodInfo, RuntimeInitializeLoadType)>();
        foreach (var assembly in assemblies.Distinct())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types.OrderBy(t => t.MetadataToken))
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
                {
                    var attribute = method.GetCustomAttribute<RuntimeInitializeOnLoadMethodAttribute>();
                    if (attribute == null) continue;
                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    {
                        PlatformLog.LogError($"Start-up hook {type.FullName}.{method.Name} must be static and take no arguments");
                        continue;
                    }
                    found.Add((method, attribute.LoadType));
                }
            }
        }
        return found;
    }

    public static void Run(List<(MethodInfo Method, RuntimeInitializeLoadType When)> hooks, RuntimeInitializeLoadType when)
    {
        foreach (var (method, hookWhen) in hooks)
        {
            if (hookWhen != when) continue;
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e) { PlatformLog.LogException(e.InnerException ?? e); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}
