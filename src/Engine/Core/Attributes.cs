namespace Engine;

/// <summary>Fixes the order in which a behaviour's hooks run relative to others; lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

public enum RuntimeInitializeLoadType
{
    /// <summary>At subsystem registration, before anything else; used to reset static caches.</summary>
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSplashScreen = 2,
    BeforeSceneLoad = 3,
    AfterSceneLoad = 4,
}

/// <summary>Marks a static parameterless method the host runs at start-up, at the given moment.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RuntimeInitializeOnLoadMethodAttribute(RuntimeInitializeLoadType loadType = RuntimeInitializeLoadType.AfterSceneLoad) : Attribute
{
    public RuntimeInitializeLoadType LoadType { get; } = loadType;
}
