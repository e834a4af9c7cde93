using System;
using System.Collections;
using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Bootstrap
{
    /// <summary>
    /// Performs the cloud bootstrap once per process and owns the bootstrap settings. Runs before the
    /// configuration service so that its state is pending or disabled before anyone reads it.
    /// </summary>
    [ExecutionOrder(-1500)]
    public partial class BootstrapRunner : Behaviour
    {
        public const string SettingsResourcePath = "GameProduceFiles/Configs/BootstrapSettings";
        public const string BuildConfigResourcePath = "GameProduceFiles/Configs/BuildConfig";
        public const string LogPrefix = "[Bootstrap] ";
        public const string WaitTimeoutMessage = "等待 Bootstrap 超时";

        private const float DefaultTimeoutSeconds = 20f;

        private static readonly JsonSerializerSettings JsonSettings = new()
        {
            DateParseHandling = DateParseHandling.None,
            // A JSON null keeps the field's default rather than leaving a null text behind.
            NullValueHandling = NullValueHandling.Ignore,
        };

        // ---------------------------------------------------------------- settings

        /// <summary>The packaged settings with the build configuration's gaps filled; defaults (disabled) when absent or unreadable.</summary>
        public static BootstrapSettingsData LoadSettings()
        {
            BootstrapSettingsData? settings = null;
            var text = ReadTextResource(SettingsResourcePath);
            if (!string.IsNullOrWhiteSpace(text))
            {
                try
                {
                    settings = JsonConvert.DeserializeObject<BootstrapSettingsData>(text, JsonSettings);
                }
                catch (Exception e)
                {
                    LogManager.LogError(LogPrefix + "读取 BootstrapSettings 失败: " + e.Message, LogTag.General);
                    settings = null;
                }
            }
            settings ??= new BootstrapSettingsData();
            OverlayFromBuildConfig(settings);
            return settings;
        }

        /// <summary>Fills empty key and address fields from the build configuration; a non-empty setting always wins.</summary>
        public static void OverlayFromBuildConfig(BootstrapSettingsData? settings)
        {
            if (settings == null) return;
            var text = ReadTextResource(BuildConfigResourcePath);
            if (string.IsNullOrWhiteSpace(text)) return;
            BuildConfigRuntimeData? build;
            try
            {
                build = JsonConvert.DeserializeObject<BuildConfigRuntimeData>(text, JsonSettings);
            }
            catch (Exception e)
            {
                LogManager.LogWarning(LogPrefix + "读取 BuildConfig Bootstrap 字段失败: " + e.Message, LogTag.General);
                return;
            }
            if (build == null) return;
            settings.appKey = Fill(settings.appKey, build.bootstrapAppKey);
            settings.apiBaseUrl = Fill(settings.apiBaseUrl, build.apiBaseUrl);
            settings.remoteAssetsBase = Fill(settings.remoteAssetsBase, build.remoteAssetsBase);
        }

        private static string Fill(string? current, string? fromBuild)
        {
            if (!string.IsNullOrWhiteSpace(current) || string.IsNullOrWhiteSpace(fromBuild)) return current ?? string.Empty;
            return fromBuild.Trim();
        }

        private static string? ReadTextResource(string path)
        {
            try
            {
                return Resources.Load<TextAsset>(path)?.text;
            }
            catch (Exception e)
            {
                LogManager.LogWarning(LogPrefix + "读取资源失败 " + path + ": " + e.Message, LogTag.General);
                return null;
            }
        }

        /// <summary>Before the first scene: from then on a reader sees a pending or a disabled bootstrap, never the initial state.</summary>
        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
        public static void PrewarmBootstrapGate()
        {
            var settings = LoadSettings();
            if (settings.enabled)
                BootstrapRuntime.MarkPending(settings);
            else
                BootstrapRuntime.MarkDisabled();
        }

        // ---------------------------------------------------------------- waiting

        /// <summary>
        /// Waits in real time (so also while the game is paused) until the bootstrap completes, at most
        /// max(1, bootstrapTimeoutSeconds) seconds; on the deadline it marks the bootstrap failed. Ends at once
        /// when there is nothing to wait for. <paramref name="host"/> is the caller's component and is not used.
        /// </summary>
        public static IEnumerator WaitUntilCompleted(Behaviour? host)
        {
            if (!BootstrapRuntime.IsEnabled || BootstrapRuntime.IsCompleted) yield break;

            var limit = BootstrapRuntime.Settings != null
                ? Math.Max(1f, BootstrapRuntime.Settings.bootstrapTimeoutSeconds)
                : DefaultTimeoutSeconds;
            var deadline = Time.realtimeSinceStartupAsDouble + limit;
            while (!BootstrapRuntime.IsCompleted && Time.realtimeSinceStartupAsDouble < deadline)
                yield return null;

            if (BootstrapRuntime.IsCompleted) yield break;
            // The runner's request keeps going; a later success overrides this failure.
            BootstrapRuntime.MarkFailed(WaitTimeoutMessage);
            LogManager.LogError(LogPrefix + BootstrapRuntime.LastError, LogTag.General);
        }
    }
}
