using System.Reflection;

namespace Engine.Hosting;

/// <summary>Drives the engine: boots the start-up hooks and the first scene, then runs one frame per <see cref="Tick"/>.</summary>
public class EngineHost : IDisposable
{
    public EngineHost(EngineSettings settings, IClock clock)
    {
        Settings = settings;
        Clock = clock;
    }

    public EngineSettings Settings { get; }
    public IClock Clock { get; }
    public bool QuitRequested { get; protected set; }

    /// <summary>Runs start-up hooks found in the given assemblies and loads the first scene (or none).</summary>
    public virtual void Boot(string? firstScene, params Assembly[] scriptAssemblies) { }

    /// <summary>Runs one frame.</summary>
    public virtual void Tick() { }

    public virtual void SetFocus(bool focused) { }
    public virtual void SetPaused(bool paused) { }

    /// <summary>Raises the quit hooks once and tears the runtime down.</summary>
    public virtual void Shutdown() { }

    public void Dispose() => Shutdown();
}

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}
