namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The settings of the configuration service as the settings file carries them. The defaults match the
    /// service object's; the complete-form reader starts from <see cref="CreateBlank"/> instead, so a key
    /// absent from the file reads as its type's zero value.
    /// </summary>
    [Serializable]
    public class ConfigManagerSettings
    {
        public string? serverUrl = "http://127.0.0.1:5300/config";
        public string? localConfigPath = "Config/local_config";
        public float timeoutSeconds = 20f;
        public bool useServerConfigIfAvailable = true;
        public bool forceUseLocalConfig;
        public string? projectName = string.Empty;
        public bool autoSyncProjectName = true;
        public string? configFileName = string.Empty;
        public bool useReviewVersion = true;
        public bool syncUseReviewVersionFromConfigJsonKeys = true;
        public bool autoSaveToPlayerPrefs = true;
        public List<string>? excludeFromPlayerPrefs = new();
        public ConfigFileMappingList? configFileMappingsWrapper = new();
        public bool preloadConfigFiles = true;

        /// <summary>Every field at its type's zero value (none, false, 0).</summary>
        public static ConfigManagerSettings CreateBlank() => new()
        {
            serverUrl = null,
            localConfigPath = null,
            timeoutSeconds = 0f,
            useServerConfigIfAvailable = false,
            forceUseLocalConfig = false,
            projectName = null,
            autoSyncProjectName = false,
            configFileName = null,
            useReviewVersion = false,
            syncUseReviewVersionFromConfigJsonKeys = false,
            autoSaveToPlayerPrefs = false,
            excludeFromPlayerPrefs = null,
            configFileMappingsWrapper = null,
            preloadConfigFiles = false,
        };
    }
}
