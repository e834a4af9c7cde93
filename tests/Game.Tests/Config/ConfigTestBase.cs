using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Config;

/// <summary>
/// A fresh host with the configuration statics, channel caches, review-mode hub and storage facade reset,
/// and helpers to place packaged resources and scene services.
/// </summary>
public abstract class ConfigTestBase : GameTestBase
{
    protected ConfigTestBase() => ResetStatics();

    private static void ResetStatics()
    {
        ConfigManager.ResetStaticStateForTests();
        SystemActivationManager.ResetStaticStateForTests();
        TapTapChannelHelper.ResetCachesForTests();
        VivoChannelHelper.ResetCache();
        LiveRoomChannelHelper.ResetCache();
        ReviewModeEvents.ResetStaticStateForPlayMode();
        StorageManager.ResetForTests();
    }

    /// <summary>Writes a packaged text resource at a logical path (".json" appended).</summary>
    protected static void WriteResource(string logicalPath, string text)
    {
        var file = Path.Combine(Application.resourcesPath, logicalPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    protected static void WritePersisted(string fileName, string text) =>
        File.WriteAllText(Path.Combine(Application.persistentDataPath, fileName), text);

    /// <summary>A configuration service in the scene; local mode unless <paramref name="online"/>.</summary>
    protected static ConfigManager CreateConfigManager(bool online = false)
    {
        var service = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        service.useServerConfigIfAvailable = online;
        return service;
    }

    /// <summary>A log manager with the master switch on and exactly <paramref name="tags"/> enabled, so tagged lines reach the capture.</summary>
    protected static LogManager CreateLogManager(params LogTag[] tags)
    {
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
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
        base.Dispose();
        ResetStatics();
    }
}
