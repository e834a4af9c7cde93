using System.Collections;
using Engine;
using Game.Tests.Config;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Bootstrap;

/// <summary>Bootstrap state reset around each test, general-tag logging on, and helpers for the packaged files.</summary>
public abstract class BootstrapTestBase : ConfigTestBase
{
    protected BootstrapTestBase()
    {
        BootstrapRuntime.ResetForTests();
        CreateLogManager(LogTag.General);
    }

    protected static void WriteSettings(string json) => WriteResource(BootstrapRunner.SettingsResourcePath, json);

    protected static void WriteBuildConfig(string json) => WriteResource(BootstrapRunner.BuildConfigResourcePath, json);

    /// <summary>Runs <paramref name="routine"/> on a scene component; the returned box turns true when it has ended.</summary>
    protected static DoneFlag Run(IEnumerator routine)
    {
        var done = new DoneFlag();
        var host = new GameObject("RoutineHost").AddComponent<RoutineHost>();
        host.StartCoroutine(Wrap(routine, done));
        return done;
    }

    private static IEnumerator Wrap(IEnumerator routine, DoneFlag done)
    {
        yield return routine;
        done.Value = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        BootstrapRuntime.ResetForTests();
    }

    protected sealed class RoutineHost : Behaviour
    {
    }
}

public sealed class DoneFlag
{
    public bool Value;
}
