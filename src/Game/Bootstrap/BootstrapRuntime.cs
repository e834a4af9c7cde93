namespace ZududIvedUdozivavu.Bootstrap
{
    /// <summary>
    /// Process-wide state of the cloud bootstrap. Readers wait until <see cref="IsCompleted"/>, then read
    /// <see cref="Succeeded"/>, the content base and the questions, and fall back to packaged content on a no.
    /// Main thread only; changed only through the Mark operations.
    /// </summary>
    public static class BootstrapRuntime
    {
        public const string DefaultFailureMessage = "Bootstrap 失败";

        public static bool IsEnabled { get; private set; }

        public static bool IsCompleted { get; private set; } = true;

        public static bool Succeeded { get; private set; }

        public static string LastError { get; private set; } = string.Empty;

        public static BootstrapSettingsData? Settings { get; private set; }

        public static ClientConfig? ClientConfig { get; private set; }

        /// <summary>Content-network base address without a trailing slash; empty until a success sets it.</summary>
        public static string RemoteAssetsBase { get; private set; } = string.Empty;

        public static BootstrapAssetMode AssetMode { get; private set; } = BootstrapAssetMode.Auto;

        public static BootstrapAssetMode EffectiveAssetMode { get; private set; } = BootstrapAssetMode.Hybrid;

        // ---------------------------------------------------------------- transitions

        public static void MarkPending(BootstrapSettingsData? settings)
        {
            Settings = settings;
            IsEnabled = true;
            IsCompleted = false;
            Succeeded = false;
            LastError = string.Empty;
            ClientConfig = null;
            RemoteAssetsBase = string.Empty;
            AssetMode = settings == null ? BootstrapAssetMode.Auto : BootstrapAssetModeUtil.Parse(settings.assetMode, BootstrapAssetMode.Auto);
            EffectiveAssetMode = BootstrapAssetModeUtil.ResolveEffective(AssetMode);
        }

        /// <summary>Same as <see cref="MarkPending"/>; called when a request actually starts.</summary>
        public static void MarkStarted(BootstrapSettingsData? settings) => MarkPending(settings);

        public static void MarkSucceeded(ClientConfig? config, string? remoteAssetsBase)
        {
            ClientConfig = config;
            RemoteAssetsBase = remoteAssetsBase ?? string.Empty;
            Succeeded = true;
            IsCompleted = true;
            LastError = string.Empty;
        }

        /// <summary>Completes without success; enabled flag, base and modes are kept, so a later success can still win.</summary>
        public static void MarkFailed(string? message)
        {
            Succeeded = false;
            IsCompleted = true;
            LastError = message ?? DefaultFailureMessage;
        }

        public static void MarkDisabled()
        {
            IsEnabled = false;
            IsCompleted = true;
            Succeeded = true;
            LastError = string.Empty;
        }

        // ---------------------------------------------------------------- questions

        public static bool HasRemoteAssetsBase => Succeeded && !string.IsNullOrEmpty(RemoteAssetsBase);

        /// <summary>The settings' <c>apiBaseUrl</c> trimmed of blanks and of every trailing "/"; empty without settings.</summary>
        /// <summary>The content-network URL of a logical path, when the bootstrap succeeded, is enabled, streams media (mode not Bundle) and has a content base.</summary>
        public static bool TryBuildMediaCdnUrl(string? logicalPath, out string? url)
        {
            url = null;
            if (!Succeeded || string.IsNullOrEmpty(RemoteAssetsBase) || !IsEnabled || EffectiveAssetMode == BootstrapAssetMode.Bundle) return false;
            url = PlatformIo.BuildRemoteAssetUrl(RemoteAssetsBase, logicalPath);
            return !string.IsNullOrEmpty(url);
        }

        public static string ApiBaseUrl => TrimBaseUrl(Settings?.apiBaseUrl);

        /// <summary>
        /// Whether configuration files are meant to come from the content network. Re-reads the configured
        /// text so that "auto" and unknown words count as bundle.
        /// </summary>
        public static bool UsesRemoteConfigs()
        {
            if (!IsEnabled) return false;
            var mode = Settings != null
                ? BootstrapAssetModeUtil.ResolveEffective(BootstrapAssetModeUtil.Parse(Settings.assetMode, BootstrapAssetMode.Auto))
                : EffectiveAssetMode;
            return IsRemoteMode(mode);
        }

        /// <summary>Answers before completion: whether a remote copy of the configuration is worth waiting for.</summary>
        public static bool ShouldScheduleBootstrapCdnFetch() => IsEnabled && UsesRemoteConfigs();

        public static bool ShouldTryRemoteConfigFallback() =>
            IsEnabled && Succeeded && !string.IsNullOrEmpty(RemoteAssetsBase) && IsRemoteMode(EffectiveAssetMode);

        internal static string TrimBaseUrl(string? url)
        {
            if (url == null) return string.Empty;
            return url.Trim().TrimEnd('/');
        }

        private static bool IsRemoteMode(BootstrapAssetMode mode) =>
            mode == BootstrapAssetMode.Hybrid || mode == BootstrapAssetMode.Remote;

        internal static void ResetForTests()
        {
            IsEnabled = false;
            IsCompleted = true;
            Succeeded = false;
            LastError = string.Empty;
            Settings = null;
            ClientConfig = null;
            RemoteAssetsBase = string.Empty;
            AssetMode = BootstrapAssetMode.Auto;
            EffectiveAssetMode = BootstrapAssetMode.Hybrid;
        }
    }
}
