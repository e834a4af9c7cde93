using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Logging;

/// <summary>Helpers for log-manager tests: a packaged LogConfig, a manager in the scene and a fixed wall clock.</summary>
public abstract class LoggingTestBase : GameTestBase
{
    protected static readonly DateTime FixedNow = new(2024, 5, 6, 9, 5, 3, 120);

    protected LoggingTestBase()
    {
        LogManager.LocalNow = () => FixedNow;
    }

    protected static string Stamp => "[09:05:03.120] ";

    protected static void WritePackagedLogConfig(string json)
    {
        Directory.CreateDirectory(Application.resourcesPath);
        File.WriteAllText(Path.Combine(Application.resourcesPath, LogConfig.ResourceName + ".json"), json);
    }

    protected static LogManager CreateManager()
    {
        var go = new GameObject("LogManager");
        return go.AddComponent<LogManager>();
    }

    /// <summary>A running manager whose configuration has the master switch on and exactly <paramref name="tags"/> enabled.</summary>
    protected static LogManager CreateEnabledManager(params LogTag[] tags)
    {
        var manager = CreateManager();
        var config = LogConfig.CreateDefault();
        config.enabledTags.Clear();
        config.enabledTags.AddRange(tags);
        config.enableLogging = true;
        manager.logConfig = config;
        manager.SetLoggingEnabled(true);
        return manager;
    }

    public override void Dispose()
    {
        LogManager.LocalNow = () => DateTime.Now;
        base.Dispose();
    }
}
