/*
 * Settles one flag, useReviewVersion, from configuration JSON or from the configuration server,
 * and announces it through ReviewModeEvents. Configuration text is read in widening steps: the
 * flattened DynamicConfig, then the root of the raw JSON, then a bounded depth-first search,
 * stopping at the first step that yields a flag. Polling enters at
 * RequestReviewModeRefreshFromServer, whose coroutine asks the review-mode endpoint first and the
 * main configuration second. Both routes store what they find through SetUseReviewVersion, so
 * storing and publishing stay together. When nothing is found, the flag in force is kept.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Ads;
using ZududIvedUdozivavu.Events;

namespace ZududIvedUdozivavu.Managers
{
    // Review mode: decided here from the loaded configurations and the configuration server, and
    // published to ReviewModeEvents on every decision, changed or not.
    public partial class ConfigManager
    {
        /// <summary>Review keys looked up in raw configuration JSON, in this order.</summary>
        public static readonly IReadOnlyList<string> ReviewSyncJsonKeyCandidates = new[]
        {
            "reviewMode", "useReviewVersion", "review_mode", "use_review_version",
        };

        // Dotted-path endings tried, in this order, when no root review key exists in the flattened form.
        private static readonly string[] ReviewSyncDottedSuffixes =
        {
            ".reviewMode", ".useReviewVersion", ".review_mode", ".use_review_version",
        };

        // Members of an object-valued review key that may carry the flag.
        private static readonly string[] ReviewFlagObjectMembers = { "value", "enabled", "active", "bool" };

        /// <summary>
        /// The root is depth 0 and the test is strictly greater, so containers at depth 48 are
        /// still examined and those at 49 are refused.
        /// </summary>
        private const int ReviewDeepSearchMaxDepth = 48;
        /// <summary>
        /// The test uses the count before the current node, so 20001 nodes are examined before
        /// refusal begins. Scalars inside containers are not visited and do not use up the budget.
        /// </summary>
        private const int ReviewDeepSearchMaxVisits = 20000;

        /// <summary>
        /// Set by the request method and by the coroutine itself, and cleared in the coroutine's
        /// finally block.
        /// </summary>
        private bool _reviewModeRefreshInFlight;

        /// <summary>Whether a refresh routine is running.</summary>
        internal bool IsReviewModeRefreshInFlight => _reviewModeRefreshInFlight;

        // ---------------------------------------------------------------- flag in force

        /// <summary>Stores the flag and publishes it; published even when it did not change.</summary>
        public void SetUseReviewVersion(bool useReview)
        {
            // The comparison decides only the log text and whether the field is written; both
            // branches go on to publish.
            if (useReviewVersion == useReview)
            {
                LogNetCfgTrace(ReviewFormat("SetUseReviewVersion -> 值未变化，保持 {0}", useReview));
            }
            else
            {
                // Logged before the assignment, because the first placeholder must still show the
                // old value.
                LogNetCfgTrace(ReviewFormat("SetUseReviewVersion -> {0} -> {1}", useReviewVersion, useReview));
                useReviewVersion = useReview;
            }
            // Published after the field is stored, so a listener that calls GetUseReviewVersion
            // reads the same value the event carries.
            ReviewModeEvents.PublishReviewModeResolved(useReview);
        }

        public bool GetUseReviewVersion() => useReviewVersion;

        /// <summary>
        /// The review step of applying a main configuration: the flag from the configuration's review keys
        /// when it has one, otherwise the flag in force republished unchanged.
        /// </summary>
        internal void SyncUseReviewVersionOnConfigApplied(DynamicConfig config, string? jsonText, bool serverSnapshotWithoutReviewKeys)
        {
            try
            {
                // With key syncing switched off, the configuration is not searched and control
                // falls to the republish below.
                if (syncUseReviewVersionFromConfigJsonKeys)
                {
                    // Each successful sync has already stored and published the flag, so the
                    // method returns here; falling through would publish a second time.
                    if (config != null && TrySyncUseReviewVersionFromLoadedDynamicConfig(config)) return;
                    // The cheap root lookup runs before the deep search. Both parse the text
                    // themselves, so a configuration without review keys is parsed twice here.
                    if (!string.IsNullOrWhiteSpace(jsonText)
                        && (TrySyncUseReviewVersionFromRawConfigJson(jsonText) || TrySyncUseReviewVersionFromRawConfigJsonDeep(jsonText)))
                        return;
                }
            }
            catch (Exception e)
            {
                // Review parsing never stops an apply.
                LogNetCfgTrace("SyncUseReviewVersionOnConfigApplied -> 同步审核字段异常: " + e.Message, LogLevel.Warning);
            }

            // Reached when syncing is off, when no key was found or when parsing failed.
            // Republishing the current value means listeners still hear from this apply.
            SetUseReviewVersion(useReviewVersion);
            if (syncUseReviewVersionFromConfigJsonKeys && serverSnapshotWithoutReviewKeys)
                LogNetCfgTrace(ReviewFormat("ApplyConfig -> 服务器快照未包含审核字段，保持 useReviewVersion={0}", useReviewVersion));
        }

        // ---------------------------------------------------------------- review keys of a configuration

        /// <summary>Review key of the flattened configuration (root or last part of a dotted path); true when found and applied.</summary>
        public bool TrySyncUseReviewVersionFromLoadedDynamicConfig(DynamicConfig config)
        {
            if (config == null) return false;
            if (!TryResolveReviewSyncBoolFromDynamicConfig(config, out var flag))
            {
                // An empty configuration is passed over silently; the message is only of use when
                // there were keys and none matched.
                if (config.GetAllKeys().Length > 0)
                    LogNetCfgTrace("TrySyncUseReviewVersionFromLoadedDynamicConfig -> 未在 DynamicConfig 中找到可同步的审核字段（根键 reviewMode / useReviewVersion，或嵌套路径以 .reviewMode / .useReviewVersion 结尾的叶子键）。将尝试原始 JSON 中的蛇形命名或嵌套对象。");
                return false;
            }
            SetUseReviewVersion(flag);
            LogNetCfgTrace(ReviewFormat("TrySyncUseReviewVersionFromLoadedDynamicConfig -> 已从配置 JSON 同步 useReviewVersion={0}", flag));
            return true;
        }

        /// <summary>
        /// The result says only whether a review key exists, because reading a chosen key cannot
        /// fail. The caller therefore stops at that key even if its text is unrecognised, and the
        /// raw JSON steps are not tried.
        /// </summary>
        private static bool TryResolveReviewSyncBoolFromDynamicConfig(DynamicConfig config, out bool flag)
        {
            flag = false;
            var key = ChooseReviewSyncKey(config);
            if (key == null) return false;
            flag = ReadFlexibleBoolFromDynamicConfig(config, key);
            return true;
        }

        /// <summary>The review key that decides, by the fixed preference order; null when there is none.</summary>
        internal static string? ChooseReviewSyncKey(DynamicConfig config)
        {
            // Precedence is root camel-case keys, then nested keys, then root snake-case keys.
            // With both "game.reviewMode" and a root "review_mode" present, the nested key
            // decides.
            if (config.HasKey("reviewMode")) return "reviewMode";
            if (config.HasKey("useReviewVersion")) return "useReviewVersion";
            var keys = config.GetAllKeys();
            if (keys.Length > 0)
            {
                // The suffix is the outer loop, so its order outranks path length:
                // "a.b.c.reviewMode" wins over "a.useReviewVersion".
                foreach (var suffix in ReviewSyncDottedSuffixes)
                {
                    // Among paths with the same ending the shortest is kept: "ui.reviewMode" (13
                    // characters) beats "game.ui.reviewMode" (18). On equal lengths the strict
                    // comparison keeps the one that GetAllKeys lists first.
                    string? shortest = null;
                    foreach (var key in keys)
                    {
                        // The leading dot in the suffix demands a whole last path part, so
                        // "app.oldreviewMode" does not match ".reviewMode".
                        if (!key.EndsWith(suffix, StringComparison.Ordinal)) continue;
                        if (shortest == null || key.Length < shortest.Length) shortest = key;
                    }
                    if (shortest != null) return shortest;
                }
            }
            // The root snake-case names come last, after even their own nested forms such as
            // "game.review_mode".
            if (config.HasKey("review_mode")) return "review_mode";
            if (config.HasKey("use_review_version")) return "use_review_version";
            return null;
        }

        /// <summary>A chosen key always yields a flag: unknown texts and none read as false.</summary>
        private static bool ReadFlexibleBoolFromDynamicConfig(DynamicConfig config, string key)
        {
            // The readers are tried in turn with defaults that mean "no", so a value one of them
            // cannot read falls through to the next, and a single positive reading is enough.
            if (config.GetBool(key, false)) return true;
            // Any non-zero integer counts as on, negative ones included.
            if (config.GetInt(key, 0) != 0) return true;
            // Trimming lets a padded text such as " YES " match below, where case is ignored too.
            var text = config.GetString(key, string.Empty).Trim();
            if (text.Length == 0) return false;
            if (text == "1") return true;
            return string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)
                || string.Equals(text, "yes", StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>Root review key of the raw text, including object-valued ones; true when found and applied.</summary>
        public bool TrySyncUseReviewVersionFromRawConfigJson(string json)
        {
            if (string.IsNullOrWhiteSpace(json)) return false;
            JToken? root;
            try
            {
                // Malformed text is caught here and reported as "not found", so the caller can
                // carry on with its next source.
                root = DynamicConfig.ParseTree(json);
            }
            catch (Exception e)
            {
                LogNetCfgTrace("TrySyncUseReviewVersionFromRawConfigJson -> 解析原始 JSON 失败: " + e.Message, LogLevel.Warning);
                return false;
            }
            // An array or scalar at the root has no keys to read and gives false; a root array can
            // still be searched by the deep variant.
            if (root is not JObject obj || !TryReadReviewCandidate(obj, out var key, out var flag)) return false;
            SetUseReviewVersion(flag);
            LogNetCfgTrace(ReviewFormat("TrySyncUseReviewVersionFromRawConfigJson -> 已从原始 JSON 键 '{0}' 同步 useReviewVersion={1}", key, flag));
            return true;
        }

        /// <summary>Depth-first search for a review key inside nested objects and arrays; true when found and applied.</summary>
        public bool TrySyncUseReviewVersionFromRawConfigJsonDeep(string json)
        {
            if (string.IsNullOrWhiteSpace(json)) return false;
            JToken? root;
            try
            {
                root = DynamicConfig.ParseTree(json);
            }
            catch (Exception e)
            {
                LogNetCfgTrace("TrySyncUseReviewVersionFromRawConfigJsonDeep -> 解析原始 JSON 失败: " + e.Message, LogLevel.Warning);
                return false;
            }
            if (root == null) return false;
            // One counter is passed by reference through the whole recursion, so the visit limit
            // covers the document and not each branch.
            var visits = 0;
            // The reported depth counts containers from the root: in {"a":[{"reviewMode":1}]} the
            // array is depth 1 and the object holding the key is depth 2.
            if (!TrySyncReviewFromJsonNodeDeep(root, 0, ref visits, out var depth, out var key, out var flag)) return false;
            SetUseReviewVersion(flag);
            LogNetCfgTrace(ReviewFormat("TrySyncUseReviewVersionFromRawConfigJsonDeep -> depth={0} key='{1}' 同步 useReviewVersion={2}", depth, key, flag));
            return true;
        }

        /// <summary>
        /// An object's own review keys are tried before its children, and children follow in
        /// document order, so the first hit on that walk wins even if a shallower key sits in a
        /// later branch. Running into a limit returns false, which callers cannot tell from "not
        /// found".
        /// </summary>
        private static bool TrySyncReviewFromJsonNodeDeep(JToken node, int depth, ref int visits, out int foundDepth, out string foundKey, out bool flag)
        {
            foundDepth = 0;
            foundKey = string.Empty;
            flag = false;
            // Counted before the limits are tested, so refused nodes use up the budget as well.
            var visitsBefore = visits++;
            // Bounds keep a hostile or accidental deep/huge document from stalling the main thread.
            if (depth > ReviewDeepSearchMaxDepth || visitsBefore > ReviewDeepSearchMaxVisits) return false;

            switch (node)
            {
                case JObject obj:
                    if (TryReadReviewCandidate(obj, out foundKey, out flag))
                    {
                        foundDepth = depth;
                        return true;
                    }
                    // This also descends into a review key whose object value could not be read.
                    // For {"reviewMode":{"reviewMode":true}} the root attempt fails, since none of
                    // the flag members exist, and the inner object then matches at depth 1.
                    foreach (var member in obj.Properties())
                    {
                        // Scalars are filtered out before the call because they can hold no keys
                        // and would only consume visits.
                        if (member.Value is JObject or JArray
                            && TrySyncReviewFromJsonNodeDeep(member.Value, depth + 1, ref visits, out foundDepth, out foundKey, out flag))
                            return true;
                    }
                    return false;
                case JArray array:
                    // Array items have no names, so an array is just walked through to reach the
                    // objects inside it.
                    foreach (var item in array)
                    {
                        if (item is JObject or JArray
                            && TrySyncReviewFromJsonNodeDeep(item, depth + 1, ref visits, out foundDepth, out foundKey, out flag))
                            return true;
                    }
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>
        /// A candidate that is present but unreadable does not end the lookup:
        /// {"reviewMode":"maybe","review_mode":1} moves on to the second key and yields true. The
        /// flattened lookup differs, since there the first key chosen is final.
        /// </summary>
        private static bool TryReadReviewCandidate(JObject obj, out string key, out bool flag)
        {
            foreach (var name in ReviewSyncJsonKeyCandidates)
            {
                var member = obj[name];
                // JSON null is treated as an absent key, so a later candidate still gets its turn.
                if (member == null || member.Type == JTokenType.Null) continue;
                if (TryReadFlexibleBoolFromJsonNode(member, out flag))
                {
                    key = name;
                    return true;
                }
            }
            key = string.Empty;
            flag = false;
            return false;
        }

        /// <summary>Lenient flag of a JSON node; unknown texts and other kinds give nothing.</summary>
        internal static bool TryReadFlexibleBoolFromJsonNode(JToken? node, out bool flag)
        {
            // The flag means something only when the method returns true; the result separates an
            // explicit false from an unreadable value.
            flag = false;
            if (node == null) return false;
            switch (node.Type)
            {
                case JTokenType.Boolean:
                    flag = node.Value<bool>();
                    return true;
                case JTokenType.Integer:
                case JTokenType.Float:
                    // The fraction is dropped before the test, so 0.9 reads as false, while 1.2
                    // and -1.5 read as true.
                    var number = Convert.ToDouble(((JValue)node).Value, CultureInfo.InvariantCulture);
                    flag = Math.Truncate(number) != 0;
                    return true;
                case JTokenType.String:
                    var text = (node.Value<string>() ?? string.Empty).Trim();
                    // Blank text counts as no answer and not as false, which lets the caller try
                    // its next candidate.
                    if (text.Length == 0) return false;
                    if (text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "yes", StringComparison.OrdinalIgnoreCase))
                    {
                        flag = true;
                        return true;
                    }
                    // The negative words are matched explicitly because any other text must be
                    // reported as unreadable.
                    if (text == "0" || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "no", StringComparison.OrdinalIgnoreCase))
                    {
                        flag = false;
                        return true;
                    }
                    return false;
                case JTokenType.Object:
                    // The first readable member in list order decides, so
                    // {"enabled":false,"active":true} gives false. The call is recursive, so a
                    // nested form such as {"value":{"enabled":"yes"}} gives true.
                    foreach (var name in ReviewFlagObjectMembers)
                    {
                        if (TryReadFlexibleBoolFromJsonNode(node[name], out flag)) return true;
                    }
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>A fresh server answer: flattened keys, else root keys, else the depth search of its text.</summary>
        public bool TrySyncReviewModeFromServerPayload(DynamicConfig config, string? json)
        {
            // A false result from this method leaves the flag as it was and publishes nothing,
            // unlike the apply step, which republishes.
            if (!syncUseReviewVersionFromConfigJsonKeys) return false;
            if (config != null && TrySyncUseReviewVersionFromLoadedDynamicConfig(config)) return true;
            if (string.IsNullOrWhiteSpace(json)) return false;
            return TrySyncUseReviewVersionFromRawConfigJson(json) || TrySyncUseReviewVersionFromRawConfigJsonDeep(json);
        }

        /// <summary>Without the server configuration the run stays in review mode; listeners re-read the configuration in force.</summary>
        public void ApplyDefaultReviewModeWhenServerConfigUnavailable(string reason)
        {
            // Set before the loaded event is raised, so handlers that read the flag while handling
            // it already see true.
            SetUseReviewVersion(true);
            LogNetCfgTrace("ApplyDefaultReviewModeWhenServerConfigUnavailable -> " + reason + "，useReviewVersion=true");
            // Without an initialised service and a current configuration there is nothing to
            // re-read, so only the review event goes out.
            if (isInitialized && currentConfig != null) RaiseConfigLoaded(currentConfig);
        }

        // ---------------------------------------------------------------- server requests

        public bool CanPollReviewModeFromServer() =>
            isInitialized && !forceUseLocalConfig && useServerConfigIfAvailable && !string.IsNullOrWhiteSpace(serverUrl);

        /// <summary>Starts one refresh (review-mode API, then the main-configuration fallback); ignored while one runs.</summary>
        public void RequestReviewModeRefreshFromServer()
        {
            // A blank server address, a forced local configuration, a disabled server
            // configuration or an uninitialised service all end here without a request.
            if (!CanPollReviewModeFromServer())
            {
                ReviewAdFlowLog.Info(ReviewFormat("轮询跳过：CanPoll=false (init={0}, forceLocal={1}, useServer={2})",
                    isInitialized, forceUseLocalConfig, useServerConfigIfAvailable));
                return;
            }
            // A request made during a refresh is dropped, not queued; the caller gets no signal
            // for it.
            if (_reviewModeRefreshInFlight) return;
            // Set before the routine starts so a second request in the same frame sees it.
            _reviewModeRefreshInFlight = true;
            StartCoroutine(CoRefreshReviewModeFromServer());
        }

        /// <summary>
        /// Sets the in-flight flag itself so that starting it directly is visible too, but does not
        /// test it: the guard against overlapping runs lives in RequestReviewModeRefreshFromServer.
        /// </summary>
        public IEnumerator CoRefreshReviewModeFromServer()
        {
            _reviewModeRefreshInFlight = true;
            try
            {
                // Captured before either request, so the log lines of both can show the state the
                // refresh began with; it does not influence the decision.
                var previous = useReviewVersion;
                var apiApplied = false;
                // An iterator cannot return a value or take out parameters, so the result comes
                // back through the callback. Starting from false means that an inner routine
                // ending without a report leads to the fallback.
                yield return CoFetchAndApplyReviewModeFromApi(previous, ok => apiApplied = ok);
                if (!apiApplied) yield return CoFetchReviewModeFromMainConfigFallback(previous);
            }
            finally
            {
                // In a finally block so that an exception or disposal of the iterator clears the
                // flag too; left set, it would make later requests return at once.
                _reviewModeRefreshInFlight = false;
            }
        }

        /// <summary>GET of the review-mode API; the completion learns whether the answer carried the flag.</summary>
        public IEnumerator CoFetchAndApplyReviewModeFromApi(bool previousUseReviewVersion, Action<bool>? onCompleted)
        {
            // Null when the project name is blank or when the server address yields no origin. The
            // callback is still invoked, as on the other exits below, so the caller learns that
            // the API gave no flag.
            var url = BuildReviewModeApiRequestUrl();
            if (url == null)
            {
                ReviewAdFlowLog.Info("review-mode API 跳过：ProjectName 为空，无法构建 URL");
                onCompleted?.Invoke(false);
                yield break;
            }

            ReviewAdFlowLog.Info(ReviewFormat("review-mode API GET url='{0}', 当前 useReviewVersion={1}", url, useReviewVersion));
            // Disposed when the iterator finishes, which keeps the request alive across the yield
            // and until its text has been read.
            using var request = WebRequest.Get(url);
            request.timeout = ToRequestTimeoutSeconds(timeoutSeconds);
            yield return request.SendWebRequest();

            // A failed request changes nothing and publishes nothing; reporting false is what
            // starts the fallback.
            if (request.result != WebRequest.Result.Success)
            {
                ReviewAdFlowLog.Warning(ReviewFormat("review-mode API 失败(保持原审核态={0}): code={1}, error={2}",
                    previousUseReviewVersion, request.responseCode, request.error));
                onCompleted?.Invoke(false);
                yield break;
            }

            var reply = request.downloadHandler.text;
            // A true result means the flag is already stored and published, so the log line below
            // prints the new value next to the one from before the request.
            if (TryApplyReviewModeFromReviewModeApiJson(reply))
            {
                ReviewAdFlowLog.Info(ReviewFormat("review-mode API 同步 useReviewVersion={0} (请求前={1})", useReviewVersion, previousUseReviewVersion));
                onCompleted?.Invoke(true);
            }
            else
            {
                ReviewAdFlowLog.Warning("review-mode API 响应无法解析 reviewMode: " + Preview(reply, 160));
                onCompleted?.Invoke(false);
            }
        }

        /// <summary>Reads only the review keys of a fresh main-configuration answer; the configuration in force stays.</summary>
        public IEnumerator CoFetchReviewModeFromMainConfigFallback(bool previousUseReviewVersion)
        {
            var url = BuildMainConfigRequestUrl();
            ReviewAdFlowLog.Info("review-mode 回退：解析主配置 JSON url='" + url + "'");
            using var request = WebRequest.Get(url);
            request.timeout = ToRequestTimeoutSeconds(timeoutSeconds);
            yield return request.SendWebRequest();

            if (request.result != WebRequest.Result.Success)
            {
                ReviewAdFlowLog.Warning(ReviewFormat("主配置回退失败(保持原审核态={0}): code={1}, error={2}",
                    previousUseReviewVersion, request.responseCode, request.error));
                yield break;
            }

            // Only the synchronous part sits in this block, because C# does not allow yield return
            // inside a try that has a catch.
            try
            {
                var text = request.downloadHandler.text;
                var payload = new DynamicConfig();
                payload.LoadFromJson(text);
                // The result is also false when key syncing is switched off, in which case the
                // answer is not searched.
                if (TrySyncReviewModeFromServerPayload(payload, text))
                    ReviewAdFlowLog.Info(ReviewFormat("主配置 JSON 同步 useReviewVersion={0} (请求前={1})", useReviewVersion, previousUseReviewVersion));
                else
                    ReviewAdFlowLog.Info(ReviewFormat("主配置 JSON 无 reviewMode 字段，保持 useReviewVersion={0}（请确认配置服务器 review-mode API 可用）", useReviewVersion));
            }
            catch (Exception e)
            {
                ReviewAdFlowLog.Warning("主配置回退解析失败: " + e.Message);
            }
        }

        /// <summary>origin + "/api/projects/" + escaped project + "/review-mode"; null without a project name or origin.</summary>
        public string? BuildReviewModeApiRequestUrl()
        {
            var project = ProjectName;
            if (string.IsNullOrWhiteSpace(project)) return null;
            // Only the origin of the server address is used and its own path is dropped: with a
            // server path of /config and project "demo", the request path is
            // /api/projects/demo/review-mode.
            var origin = GetConfigServerOrigin();
            if (origin == null) return null;
            return origin + "/api/projects/" + UriEscape.EscapeDataString(project) + "/review-mode";
        }

        /// <summary>Scheme, host and port of the normalised server address; null when it is not an absolute URI.</summary>
        public string? GetConfigServerOrigin()
        {
            // Normalising first supplies a missing scheme, without which an address such as a bare
            // host name would not parse as absolute.
            var normalized = NormalizeServerUrl(serverUrl);
            if (string.IsNullOrWhiteSpace(normalized) || !Uri.TryCreate(normalized.Trim(), UriKind.Absolute, out var uri)) return null;
            return uri.GetLeftPart(UriPartial.Authority);
        }

        /// <summary>The main-configuration request address from the normalised server address; the stored address is left alone.</summary>
        public string BuildMainConfigRequestUrl()
        {
            var url = NormalizeServerUrl(serverUrl);
            var project = ProjectName;
            if (!string.IsNullOrEmpty(project))
                url += (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "project=" + UriEscape.EscapeDataString(project);
            // The separator is worked out again because the project parameter may already have
            // added a "?". Project "demo" and file "main" on /config give
            // /config?project=demo&file=main.json, and the project alone gives
            // /config?project=demo.
            if (!string.IsNullOrEmpty(configFileName))
                url += (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "file=" + UriEscape.EscapeDataString(configFileName) + ".json";
            return url;
        }

        /// <summary>The flag from a review-mode API reply ("reviewMode", else "review_mode"); true when applied.</summary>
        public bool TryApplyReviewModeFromReviewModeApiJson(string? reply)
        {
            if (string.IsNullOrWhiteSpace(reply)) return false;
            JToken? root;
            try
            {
                root = DynamicConfig.ParseTree(reply);
            }
            catch (Exception e)
            {
                ReviewAdFlowLog.Warning("review-mode API JSON 解析异常: " + e.Message);
                return false;
            }
            if (root is not JObject obj) return false;
            var value = obj["reviewMode"];
            // A JSON null in the first key counts as missing, so
            // {"reviewMode":null,"review_mode":true} still applies true.
            if (value == null || value.Type == JTokenType.Null) value = obj["review_mode"];
            if (value == null || value.Type == JTokenType.Null) return false;
            // Any non-null value is accepted here, since ReadTreeBool has an answer for each kind
            // of token.
            SetUseReviewVersion(ReadTreeBool(value));
            return true;
        }

        /// <summary>The tree reader's boolean: booleans as such, "true"/"false" texts in any case, empty text false, anything else true.</summary>
        private static bool ReadTreeBool(JToken value)
        {
            // The rules differ from TryReadFlexibleBoolFromJsonNode: the number 0 and the text
            // "no" read as true here and as false there, so the two readers are not
            // interchangeable.
            switch (value.Type)
            {
                case JTokenType.Boolean:
                    return value.Value<bool>();
                case JTokenType.String:
                    var text = value.Value<string>() ?? string.Empty;
                    // TryParse ignores case and surrounding white space, so " True " parses; other
                    // texts are judged by length alone, without trimming.
                    if (bool.TryParse(text, out var parsed)) return parsed;
                    return text.Length > 0;
                default:
                    return true;
            }
        }

        /// <summary>
        /// Shortens text for log lines. The ellipsis comes on top of the limit, so a cut text is
        /// length + 1 characters long.
        /// </summary>
        private static string Preview(string? text, int length)
        {
            if (text == null) return string.Empty;
            return text.Length > length ? text[..length] + "…" : text;
        }

        /// <summary>
        /// The invariant culture keeps numbers in log lines the same whatever the device language.
        /// </summary>
        private static string ReviewFormat(string format, params object?[] args) =>
            string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
