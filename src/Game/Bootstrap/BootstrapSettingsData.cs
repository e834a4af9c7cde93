using System;

namespace ZududIvedUdozivavu.Bootstrap
{
    /// <summary>
    /// The packaged bootstrap settings ("GameProduceFiles/Configs/BootstrapSettings"), mapped by field name;
    /// absent fields keep these defaults, so a file-less build runs from packaged content.
    /// </summary>
    [Serializable]
    public class BootstrapSettingsData
    {
        public bool enabled;
        public string appKey = string.Empty;
        public string apiBaseUrl = string.Empty;
        public string remoteAssetsBase = string.Empty;
        public string assetMode = "bundle";
        public float bootstrapTimeoutSeconds = 20f;
    }

    /// <summary>The app-platform server's client configuration answer.</summary>
    [Serializable]
    public class ClientConfig
    {
        public bool success;
        public string? appKey;
        public string? name;
        public string? storyPlayerUrl;
        public string? error;
        public string? message;
    }

    /// <summary>Where configuration and media come from once the bootstrap has run. <see cref="Auto"/> is never in force.</summary>
    public enum BootstrapAssetMode
    {
        Auto = 0,
        Hybrid = 1,
        Remote = 2,
        Bundle = 3,
    }

    public static class BootstrapAssetModeUtil
    {
        /// <summary>Blank gives <paramref name="fallback"/>; an unknown word (and "auto") gives <see cref="BootstrapAssetMode.Auto"/>.</summary>
        public static BootstrapAssetMode Parse(string? raw, BootstrapAssetMode fallback)
        {
            if (string.IsNullOrWhiteSpace(raw)) return fallback;
            switch (raw.Trim().ToLowerInvariant())
            {
                case "hybrid": return BootstrapAssetMode.Hybrid;
                case "remote": return BootstrapAssetMode.Remote;
                case "bundle": return BootstrapAssetMode.Bundle;
                default: return BootstrapAssetMode.Auto;
            }
        }

        public static BootstrapAssetMode ResolveEffective(BootstrapAssetMode mode) =>
            mode == BootstrapAssetMode.Auto ? BootstrapAssetMode.Bundle : mode;
    }
}
