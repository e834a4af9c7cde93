/*
 * Fills the service's settings fields from JSON and turns the configured server address and
 * project name into the forms that requests use. LoadSettingsFromJson reads the packaged resource
 * first, then the streaming-data copy, then the extra paths. The packaged text is applied as a
 * complete record when it can be read as one; the other sources overlay just the keys they carry.
 * NormalizeServerUrl chains three address steps and serves both SetServerUrl and the building of
 * request addresses. The setters work at run time and do nothing when the value is unchanged.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Managers
{
    // Settings of the service: the settings files, server address normalisation, project name and the
    // operations that change settings at run time.
    public partial class ConfigManager
    {
        private const string SettingsResourcesLabel = "Resources/" + SETTINGS_GAMEPRODUCE_RESOURCES_PATH;

        /// <summary>Reads every settings source in order, later ones overriding earlier ones.</summary>
        public void LoadSettingsFromJson()
        {
            // One block covers all sources, so if a later step throws, the fields set by earlier
            // sources keep their values.
            try
            {
                var packaged = LoadPackagedText(SETTINGS_GAMEPRODUCE_RESOURCES_PATH);
                if (string.IsNullOrWhiteSpace(packaged))
                {
                    Trace("LoadSettingsFromJson -> 未找到 Resources 主入口: GameProduceFiles/Configs/ConfigManagerSettings（请放入 Assets/Resources/GameProduceFiles/Configs/）", warning: true);
                }
                else if (TryApplyConfigManagerSettingsFromUtilityJson(packaged, SettingsResourcesLabel))
                {
                    Trace("LoadSettingsFromJson -> 已从 " + SettingsResourcesLabel + " 加载完整 ConfigManagerSettings");
                }
                else
                {
                    // One badly typed field defeats the complete read but not the overlay: with
                    // "timeoutSeconds":"abc" the record fails to populate, while the overlay skips
                    // that key and still applies serverUrl.
                    ApplyConfigManagerSettingsOverlayFromJson(packaged, SettingsResourcesLabel);
                    Trace("LoadSettingsFromJson -> 完整格式读取失败，已按键叠加 " + SettingsResourcesLabel);
                }

                var streaming = TryReadConfigManagerSettingsFromStreamingAssetsPath(out var streamingLabel);
                // Overlaid and not applied as a record, so keys missing from this copy keep what
                // the packaged text set.
                if (streaming != null) ApplyConfigManagerSettingsOverlayFromJson(streaming, streamingLabel);

                if (extraConfigManagerSettingsJsonPaths != null)
                {
                    // Applied in list order, so when two files carry the same key the later entry
                    // wins.
                    foreach (var entry in extraConfigManagerSettingsJsonPaths)
                    {
                        if (string.IsNullOrWhiteSpace(entry)) continue;
                        var resolved = ResolveExtraConfigManagerSettingsPath(entry.Trim());
                        if (resolved == null) continue;
                        // Missing, unreadable and blank files look the same here and are skipped
                        // without a message.
                        var text = TryReadAllTextIfExists(resolved);
                        if (!string.IsNullOrWhiteSpace(text)) ApplyConfigManagerSettingsOverlayFromJson(text, resolved);
                    }
                }

                Trace(Format("LoadSettingsFromJson -> 最终 serverUrl={0}, projectName={1}, configMappings={2}",
                    serverUrl, projectName, configFileMappings?.Count ?? 0));
            }
            catch (Exception e)
            {
                LogManager.LogWarning(LOG_PREFIX + "加载JSON配置文件失败: " + e.Message + "，将使用Inspector默认值", LogTag.Network);
            }
        }

        /// <summary>The complete form: every field of the record, absent ones at their zero value.</summary>
        public bool TryApplyConfigManagerSettingsFromUtilityJson(string? json, string label)
        {
            if (string.IsNullOrWhiteSpace(json)) return false;
            ConfigManagerSettings? settings;
            try
            {
                // Populated into a separate record, so a failure partway through leaves the
                // service's own fields untouched and the caller can fall back to the overlay.
                settings = ConfigManagerSettings.CreateBlank();
                JsonConvert.PopulateObject(json, settings);
            }
            catch (Exception e)
            {
                LogManager.LogWarning(LOG_PREFIX + "解析「" + label + "」失败: " + e.Message, LogTag.Network);
                return false;
            }
            // A text such as "null" populates nothing and is no settings record.
            if (!LooksLikeJsonObject(json)) return false;

            // For these four fields only null means "not given". An empty serverUrl does replace
            // the current one here, whereas the overlay ignores blank text.
            if (settings.serverUrl != null) serverUrl = settings.serverUrl;
            if (settings.localConfigPath != null) localConfigPath = settings.localConfigPath;
            if (settings.configFileName != null) configFileName = settings.configFileName;
            if (settings.excludeFromPlayerPrefs != null) excludeFromPlayerPrefs = settings.excludeFromPlayerPrefs;
            // Zero is also what an absent key leaves behind, so values of zero or below keep the
            // current timeout.
            if (settings.timeoutSeconds > 0f) timeoutSeconds = settings.timeoutSeconds;
            if (!string.IsNullOrEmpty(settings.projectName)) projectName = settings.projectName;
            // A missing wrapper, a missing list and an empty list all fail this pattern and keep
            // the current mappings.
            if (settings.configFileMappingsWrapper?.configFileMappings is { Count: > 0 } mappings) configFileMappings = mappings;
            // A plain boolean has no "absent" state, so a key left out of the complete form
            // switches its field off; in the overlay a missing key changes nothing.
            useServerConfigIfAvailable = settings.useServerConfigIfAvailable;
            forceUseLocalConfig = settings.forceUseLocalConfig;
            autoSyncProjectName = settings.autoSyncProjectName;
            // Assigned directly and not through SetUseReviewVersion, so loading settings publishes
            // no review event.
            useReviewVersion = settings.useReviewVersion;
            syncUseReviewVersionFromConfigJsonKeys = settings.syncUseReviewVersionFromConfigJsonKeys;
            autoSaveToPlayerPrefs = settings.autoSaveToPlayerPrefs;
            preloadConfigFiles = settings.preloadConfigFiles;

            Trace(Format("LoadSettingsFromJson -> 已从「{0}」加载完整 ConfigManagerSettings, mappings={1}", label, configFileMappings?.Count ?? 0));
            return true;
        }

        /// <summary>The key overlay: applies only the keys present (and not JSON null), with presets.</summary>
        public void ApplyConfigManagerSettingsOverlayFromJson(string? json, string label)
        {
            if (string.IsNullOrWhiteSpace(json)) return;
            try
            {
                // An array or scalar root is ignored without a message; malformed text throws
                // here, before any field has been touched.
                if (ParseJsonTree(json) is not JObject root) return;

                // The address and project are gathered as candidates first, so the root values,
                // the preset and the current fields can be ranked before anything is written.
                var candidateUrl = Present(root, "serverUrl") is { } u ? TokenText(u).Trim() : string.Empty;
                var candidateProject = Present(root, "projectName") is { } p ? TokenText(p).Trim() : string.Empty;
                var presetId = Present(root, "activePresetId") is { } id ? TokenText(id).Trim() : string.Empty;

                if (root["presets"] is JArray presets && presetId.Length > 0)
                {
                    // Takes the first object whose id matches exactly, case included; array items
                    // that are not objects are ignored.
                    var preset = presets.OfType<JObject>().FirstOrDefault(o => Present(o, "id") is { } pid && string.Equals(TokenText(pid), presetId, StringComparison.Ordinal));
                    if (preset != null)
                    {
                        // A preset only fills what the root left blank. With a blank root
                        // serverUrl and a root projectName of "A", the address comes from the
                        // preset and the name stays "A".
                        if (candidateUrl.Length == 0 && Present(preset, "serverUrl") is { } pu && !string.IsNullOrWhiteSpace(TokenText(pu)))
                            candidateUrl = TokenText(pu).Trim();
                        if (candidateProject.Length == 0 && Present(preset, "projectName") is { } pp && !string.IsNullOrWhiteSpace(TokenText(pp)))
                            candidateProject = TokenText(pp).Trim();
                    }
                }

                // Blank candidates leave the fields alone. The address is stored as written, and
                // NormalizeServerUrl is applied when a request address is built.
                if (candidateUrl.Length > 0) serverUrl = candidateUrl;
                if (candidateProject.Length > 0) projectName = candidateProject;

                // Blank text is treated like a missing key, so an overlay can replace this path
                // but cannot clear it.
                if (Present(root, "localConfigPath") is { } lcp && !string.IsNullOrWhiteSpace(TokenText(lcp))) localConfigPath = TokenText(lcp).Trim();
                if (Present(root, "configFileName") is { } cfn && !string.IsNullOrWhiteSpace(TokenText(cfn))) configFileName = TokenText(cfn).Trim();

                // Parsed from the token's text, so both 15 and "15" work; unreadable, zero and
                // negative values keep the current timeout.
                if (Present(root, "timeoutSeconds") is { } ts
                    && double.TryParse(TokenText(ts), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
                    timeoutSeconds = (float)seconds;

                // Each switch is touched only when its key is present and not null, so a partial
                // file can change one and leave the others.
                if (Present(root, "useServerConfigIfAvailable") is { } b1) useServerConfigIfAvailable = TreeBool(b1);
                if (Present(root, "forceUseLocalConfig") is { } b2) forceUseLocalConfig = TreeBool(b2);
                if (Present(root, "autoSyncProjectName") is { } b3) autoSyncProjectName = TreeBool(b3);
                if (Present(root, "useReviewVersion") is { } b4) useReviewVersion = TreeBool(b4);
                if (Present(root, "syncUseReviewVersionFromConfigJsonKeys") is { } b5) syncUseReviewVersionFromConfigJsonKeys = TreeBool(b5);
                if (Present(root, "autoSaveToPlayerPrefs") is { } b6) autoSaveToPlayerPrefs = TreeBool(b6);
                if (Present(root, "preloadConfigFiles") is { } b7) preloadConfigFiles = TreeBool(b7);

                if (Present(root, "excludeFromPlayerPrefs") is JArray excluded)
                {
                    // Nulls and empty texts are dropped, and other items are converted to text, so
                    // the number 5 becomes "5".
                    var items = excluded.Where(t => t.Type != JTokenType.Null).Select(TokenText).Where(t => !string.IsNullOrEmpty(t)).ToList();
                    // An empty array therefore does not clear the exclusions; the previous list
                    // stays.
                    if (items.Count > 0) excludeFromPlayerPrefs = items;
                }

                if (Present(root, "configFileMappingsWrapper") is { } wrapperToken)
                {
                    // Read on its own, so a wrong value elsewhere in the file does not hide the mappings.
                    try
                    {
                        var wrapper = wrapperToken.ToObject<ConfigFileMappingList>();
                        if (wrapper?.configFileMappings is { Count: > 0 } mappings) configFileMappings = mappings;
                    }
                    catch (Exception)
                    {
                        // An unreadable wrapper leaves the mappings as they are.
                    }
                }

                Trace("LoadSettingsFromJson -> 已从「" + label + "」叠加配置, serverUrl=" + serverUrl + ", projectName=" + projectName);
            }
            catch (Exception e)
            {
                LogManager.LogWarning(LOG_PREFIX + "叠加「" + label + "」失败: " + e.Message, LogTag.Network);
            }
        }

        /// <summary>The streaming-data copy of the settings file and its label, or null.</summary>
        public string? TryReadConfigManagerSettingsFromStreamingAssetsPath(out string label)
        {
            // Stays empty when null is returned; it is filled only together with a text.
            label = string.Empty;
            var root = Application.streamingAssetsPath;
            if (string.IsNullOrEmpty(root)) return null;
            // The first non-blank file wins and the two are not merged. A blank file counts as
            // missing, so the second location is still tried.
            foreach (var relative in new[] { "GameProduceFiles/GameProduceFiles/Configs/ConfigManagerSettings.json", "GameProduceFiles/Configs/ConfigManagerSettings.json" })
            {
                var path = Path.Combine(root, relative);
                var text = TryReadAllTextIfExists(path);
                if (string.IsNullOrWhiteSpace(text)) continue;
                // Slashes are unified for the label only, which appears in log messages; the file
                // was read through the original path.
                label = path.Replace('\\', '/');
                return text;
            }
            return null;
        }

        /// <summary>An absolute path as given; a relative one under the parent of the app's data folder.</summary>
        public string? ResolveExtraConfigManagerSettingsPath(string? rawPath)
        {
            if (string.IsNullOrWhiteSpace(rawPath)) return null;
            var path = rawPath.Trim();
            if (Path.IsPathRooted(path)) return Path.GetFullPath(path);
            var dataFolder = Application.contentRoot;
            // With a data folder of /game/Assets the base is /game, so an entry "Assets/x.json"
            // resolves to /game/Assets/x.json. A data folder without a parent gives null and the
            // entry is skipped.
            var parent = string.IsNullOrEmpty(dataFolder) ? null : Directory.GetParent(Path.GetFullPath(dataFolder))?.FullName;
            if (parent == null) return null;
            if (path.Replace('\\', '/').StartsWith("Assets/", StringComparison.OrdinalIgnoreCase))
                path = path.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar);
            // GetFullPath also resolves ".." parts, so an entry may lead outside the base folder.
            return Path.GetFullPath(Path.Combine(parent, path));
        }

        /// <summary>The file's UTF-8 text, or null when the path is blank, the file is missing or unreadable.</summary>
        public string? TryReadAllTextIfExists(string? path)
        {
            if (string.IsNullOrWhiteSpace(path)) return null;
            try
            {
                return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
            }
            catch (Exception)
            {
                // An unreadable file is reported like a missing one, so a single locked file does
                // not end the loading of the other sources.
                return null;
            }
        }

        // ---------------------------------------------------------------- server address

        /// <summary>The three normalisation steps: scheme, host, endpoint path.</summary>
        public string NormalizeServerUrl(string? url) => EnsureMainConfigEndpointPath(ResolveDomainToIP(EnsureUrlHasScheme(url)));

        public static string EnsureUrlHasScheme(string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return url ?? string.Empty;
            var trimmed = url.Trim();
            if (trimmed.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || trimmed.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                return url;
            return "http://" + trimmed;
        }

        /// <summary>
        /// Keeps the address's host as given: servers behind name-based hosting need the name, and a lookup
        /// here would block the main thread. Only the loopback name is spelled as its address.
        /// </summary>
        public string ResolveDomainToIP(string? url)
        {
            var address = url ?? string.Empty;
            LogManager.Log(LOG_PREFIX + "ResolveDomainToIP 输入: " + address, LogTag.General);
            // The prefix test is case-sensitive and does not trim, so an address with an
            // upper-case scheme or a leading space passes through unchanged.
            if (!address.StartsWith("http://", StringComparison.Ordinal) && !address.StartsWith("https://", StringComparison.Ordinal)) return address;
            try
            {
                var uri = new Uri(address, UriKind.Absolute);
                // Numeric hosts need no further treatment and return before the name checks.
                if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 || IPAddress.TryParse(uri.Host, out _)) return address;
                // Comes before the loopback test, so an https address keeps the name localhost, as
                // certificates are checked against the host name.
                if (string.Equals(uri.Scheme, "https", StringComparison.OrdinalIgnoreCase))
                {
                    LogManager.Log(LOG_PREFIX + "HTTPS 地址保留原始域名（避免证书/SNI 问题） -> " + address, LogTag.General);
                    return address;
                }
                if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
                {
                    var rebuilt = uri.Scheme + "://127.0.0.1" + (uri.IsDefaultPort ? string.Empty : ":" + uri.Port.ToString(CultureInfo.InvariantCulture)) + uri.PathAndQuery;
                    LogManager.Log(LOG_PREFIX + "localhost 已替换为 127.0.0.1 -> " + rebuilt, LogTag.General);
                    return rebuilt;
                }
                LogManager.Log(LOG_PREFIX + "HTTP 地址保留原始域名（不做同步解析） -> " + address, LogTag.General);
                return address;
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[Cfg][Engine] 域名解析异常: " + e.Message, LogTag.Network);
                return address;
            }
        }

        /// <summary>
        /// Completes only an address that points at the site root. Normalising a second time
        /// changes nothing, because the path is then /config and no longer the root; SetServerUrl
        /// and the request builders rely on this when they each normalise.
        /// </summary>
        public static string EnsureMainConfigEndpointPath(string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return url ?? string.Empty;
            try
            {
                var trimmed = url.Trim();
                if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return url;
                // Trailing slashes are removed for the test, so an empty path and "/" both count
                // as the root; any other path, such as /api, is left as given.
                if (uri.AbsolutePath.TrimEnd('/').Length != 0) return url;
                // Only the path is replaced, so scheme, host, port and query carry over: /?a=1
                // becomes /config?a=1.
                var rebuilt = new UriBuilder(uri) { Path = "/config" }.Uri.ToString();
                if (!string.Equals(rebuilt, trimmed, StringComparison.Ordinal))
                    LogManager.Log(LOG_PREFIX + "serverUrl 仅指向站点根路径，已自动补全为配置接口: " + rebuilt, LogTag.Network);
                return rebuilt;
            }
            catch (Exception)
            {
                return url;
            }
        }

        // ---------------------------------------------------------------- project name and setting operations

        /// <summary>Recomputes the effective project name (the product name while auto-sync is on and none is set).</summary>
        public void UpdateProjectName()
        {
            // The product name is written into projectName as well, so later calls take the last
            // branch and the name remains even after auto-sync is switched off.
            if (string.IsNullOrEmpty(projectName) && autoSyncProjectName)
            {
                var product = Application.productName;
                if (string.IsNullOrEmpty(product))
                {
                    // projectName stays empty in this case, so a later call tries the product name
                    // again.
                    actualProjectName = string.Empty;
                    LogManager.LogWarning(LOG_PREFIX + "productName为空，无法自动同步项目名称", LogTag.Network);
                    return;
                }
                projectName = product;
                actualProjectName = product;
                return;
            }
            actualProjectName = projectName ?? string.Empty;
        }

        public void SetServerUrl(string? url)
        {
            var normalized = NormalizeServerUrl(url);
            // The stored value may come unnormalised from a settings file. A stored root address
            // therefore differs from its completed /config form, and passing the same address
            // again counts as a change and refreshes.
            if (string.Equals(normalized, serverUrl, StringComparison.Ordinal)) return;
            serverUrl = normalized;
            RefreshConfig();
        }

        public void SetProjectName(string? name)
        {
            if (string.Equals(name, projectName, StringComparison.Ordinal)) return;
            // Clearing the name while auto-sync is on does not leave it empty: UpdateProjectName
            // puts the product name in at once, provided there is one. No refresh is started here.
            projectName = name ?? string.Empty;
            UpdateProjectName();
        }

        public void SetAutoSyncProjectName(bool autoSync)
        {
            if (autoSync == autoSyncProjectName) return;
            autoSyncProjectName = autoSync;
            // Switching auto-sync on has an effect only while projectName is empty; a name already
            // set is kept.
            UpdateProjectName();
        }

        public void SetConfigFileName(string? name)
        {
            var value = name ?? string.Empty;
            // The request builder appends ".json" itself, so the five-character extension is
            // removed here: "Main.JSON" is stored as "Main".
            if (value.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) value = value[..^5];
            if (!string.Equals(value, configFileName, StringComparison.Ordinal)) configFileName = value;
        }

        public string GetConfigFileName() => configFileName;

        public bool GetForceUseLocalConfig() => forceUseLocalConfig;

        public float GetRequestTimeout() => timeoutSeconds;

        /// <summary>Switching local-only mode on initialises again without the server.</summary>
        public void SetForceUseLocalConfig(bool force)
        {
            if (force == forceUseLocalConfig) return;
            forceUseLocalConfig = force;
            // Switching the mode off only stores the setting; nothing is reloaded until something
            // else asks for it.
            if (!force) return;
            // Cleared before the call, so initialisation starts from the uninitialised state, in
            // which polling for the review mode is refused as well.
            isInitialized = false;
            InitializeConfig();
        }

        /// <summary>Whole seconds of a configuration request: the setting rounded half to even; 0 means none.</summary>
        internal static int ToRequestTimeoutSeconds(float seconds)
        {
            // NaN needs its own test because every ordered comparison with it is false, so it
            // would slip past the range check.
            if (float.IsNaN(seconds) || seconds <= 0f) return 0;
            // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. A setting of 0.5 or
            // less gives 0, which stands for no timeout.
            var rounded = Math.Round((double)seconds, MidpointRounding.ToEven);
            // Compared as a double before the cast, because a larger value or infinity does not
            // fit an int.
            return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
        }

        // ---------------------------------------------------------------- JSON tree helpers

        private static JToken? ParseJsonTree(string json)
        {
            // Date parsing is off so that texts that look like dates stay strings and TokenText
            // returns them as written.
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            return JToken.ReadFrom(reader);
        }

        /// <summary>
        /// Parses the text once more only to check that its root is an object; a parse error counts
        /// as no.
        /// </summary>
        private static bool LooksLikeJsonObject(string json)
        {
            try { return ParseJsonTree(json) is JObject; }
            catch (Exception) { return false; }
        }

        /// <summary>
        /// Folds "missing" and JSON null into one null result, so callers can test both with a
        /// single pattern. Key names must match in case.
        /// </summary>
        private static JToken? Present(JObject o, string key) =>
            o.TryGetValue(key, StringComparison.Ordinal, out var token) && token.Type != JTokenType.Null ? token : null;

        /// <summary>
        /// Numbers are formatted with the invariant culture, so 1.5 does not become "1,5" on some
        /// devices and can be parsed back. Objects and arrays come out as compact JSON.
        /// </summary>
        private static string TokenText(JToken token) => token switch
        {
            JValue { Value: null } => string.Empty,
            JValue { Value: IFormattable f } => f.ToString(null, CultureInfo.InvariantCulture),
            JValue v => v.Value?.ToString() ?? string.Empty,
            _ => token.ToString(Formatting.None),
        };

        /// <summary>The tree reader's boolean: true/false (any case) as such, other non-empty values true, empty false.</summary>
        private static bool TreeBool(JToken token)
        {
            if (token.Type == JTokenType.Boolean) return token.Value<bool>();
            var text = TokenText(token);
            // Trimmed for the comparison only, so the text " True " reads as true, in line with a
            // real boolean.
            if (string.Equals(text.Trim(), "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(text.Trim(), "false", StringComparison.OrdinalIgnoreCase)) return false;
            // The untrimmed length decides here, so 0, "no" and a single space all read as true;
            // to switch a setting off, a file must carry false, "false" or an empty text.
            return text.Length > 0;
        }
    }
}
