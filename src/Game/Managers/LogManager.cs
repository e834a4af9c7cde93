/*
 * Writes tagged log lines to the platform log and controls what else gets through it. The static
 * logging methods look up the manager, check its LogConfig and pass the text to LogInternal, which
 * marks, filters, de-duplicates, stamps and colours it. On start the manager loads its
 * configuration, writes out held-back resume lines and then places LogManagerLogHandler in front
 * of the platform handler. That handler forwards lines while the master switch is on and copies
 * exceptions to LogCrashWriter either way. The manager, the unfiltered handler and the held-back
 * lines are static and shared without locking.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The one logging service: tagged, levelled lines with the local time and a colour per tag,
    /// written only while the log configuration's master switch is on and the tag is enabled, with
    /// repeated Debug/Info lines dropped inside the de-duplication interval. It also filters the
    /// platform log, so with the master switch off nothing reaches it (crash output excepted).
    /// </summary>
    public class LogManager : Behaviour
    {
        public const string ConfigTracePrefix = "GameCfgNet";
        public const string ConfigTraceScopeCfg = "Cfg";
        public const string ConfigTraceScopeReview = "Review";
        public const string ConfigTraceScopeReviewAd = "ReviewAd";
        public const string ConfigTraceScopeCommerceReview = "CommerceReview";
        public const bool GLOBAL_LOG_ENABLED = true;
        public const string TapTapResumePrefix = "TTR";

        private const string ConfigTraceMarker = "[" + ConfigTracePrefix + "]";
        private const string MissingInstanceWarning = "[LogManager] 未在场景中找到实例，请确认LogManager对象已放置并启用。";

        /// <summary>Texts that mark a line as a configuration trace, tested in this order.</summary>
        public static readonly string[] ConfigTraceMarkers =
        {
            "[Cfg]", "[Review|", "【ConfigManager】", "【在线配置】", "【在线配置-Engine】", "[Config] ",
        };

        /// <summary>The configuration in use; may be assigned before the component wakes.</summary>
        public LogConfig? logConfig;
        /// <summary>Mirror of the master switch, kept in step by the switching operations; the filter does not read it.</summary>
        public bool enableLogging;
        /// <summary>
        /// Read when an error line is written. Start-up copies it from the configuration, so a
        /// later change to the configuration's own flag has no effect here.
        /// </summary>
        public bool enableStackTrace;

        private float _dedupIntervalSeconds = 1f;
        /// <summary>
        /// Just the latest Debug or Info line is remembered, across all tags: the sequence A, B, A
        /// within the interval is written in full, while A, A is written once.
        /// </summary>
        private string? _lastDedupMessage;
        private LogTag _lastDedupTag;
        private double _lastDedupTime;
        /// <summary>
        /// Non-null once this manager has installed its filter, which keeps it from being installed
        /// twice.
        /// </summary>
        private ILogHandler? _defaultLogHandler;

        private static LogManager? _instance;
        private static bool _isInitializing;
        /// <summary>
        /// The handler behind the filter, used by EmitDiagnostic. Null until a manager installs the
        /// filter, and again after ResetStatics.
        /// </summary>
        private static ILogHandler? _unfilteredLogHandler;
        /// <summary>
        /// Resume lines waiting for a configuration, in order of arrival. The 32 is an initial
        /// capacity, not a limit.
        /// </summary>
        private static readonly List<(string Message, LogLevel Level)> _pendingTapTapResumeLogs = new(32);

        /// <summary>Local wall-clock time of the line stamps.</summary>
        internal static Func<DateTime> LocalNow = () => DateTime.Now;

        // ---------------------------------------------------------------- instance and queries

        /// <summary>The running manager, else the first one in the loaded scenes; null (with a platform warning) when there is none.</summary>
        public static LogManager? Instance
        {
            get
            {
                var found = FindSilently();
                // Goes to the platform log directly: Log would ask for Instance again and recurse
                // without end. The warning repeats on each access while no manager exists.
                if (found == null) PlatformLog.LogWarning(MissingInstanceWarning);
                return found;
            }
        }

        /// <summary>The manager without the missing-instance warning, for paths that run before it exists.</summary>
        internal static LogManager? FindSilently()
        {
            // The cached manager is used while it is alive; after that the scenes are searched
            // again and the find is cached.
            if (_instance.IsLive()) return _instance;
            LogManager? found;
            // A failing search counts as no manager, so a logging call does not fail its caller.
            try { found = EngineObject.FindFirstObjectByType<LogManager>(); }
            catch (Exception) { return null; }
            if (found != null) _instance = found;
            return found;
        }

        public static bool IsLoggingEnabled
        {
            get
            {
                var manager = Instance;
                // The pattern is also false for a null configuration, so no separate null check is
                // needed.
                return manager != null && manager.logConfig is { enableLogging: true };
            }
        }

        public static bool ShouldLog(LogTag tag)
        {
            var manager = Instance;
            // True does not promise a written line: a repeated Debug or Info text can still be
            // dropped by de-duplication.
            return manager != null && manager.logConfig is { enableLogging: true } config && config.IsTagEnabled(tag);
        }

        public static bool IsMobilePlatform => true;

        public float DedupIntervalSeconds => _dedupIntervalSeconds;

        /// <summary>
        /// Looks at the tag alone and ignores the master switch, unlike ShouldLog.
        /// </summary>
        public bool IsTagEnabled(LogTag tag) => logConfig != null && logConfig.IsTagEnabled(tag);

        /// <summary>
        /// A copy, so callers may change the list without touching the configuration.
        /// </summary>
        public List<LogTag> GetEnabledTags() => logConfig == null ? new List<LogTag>() : new List<LogTag>(logConfig.enabledTags);

        public Dictionary<LogTag, Color> GetTagColors() => logConfig == null ? new Dictionary<LogTag, Color>() : new Dictionary<LogTag, Color>(logConfig.tagColors);

        // ---------------------------------------------------------------- writing

        public static void Log(string? message) => Write(message, LogTag.General, LogLevel.Info);

        public static void Log(string? message, LogTag tag) => Write(message, tag, LogLevel.Info);

        /// <summary>Info line whose text is built only when the tag would be written.</summary>
        public static void Log(Func<string?> messageBuilder, LogTag tag)
        {
            var manager = ActiveManager();
            // Both conditions are checked before the builder runs, so a costly text is not built
            // for a line that would be dropped.
            if (manager == null || !manager.logConfig!.IsTagEnabled(tag)) return;
            string? message;
            // An exception in the builder costs just this line: it becomes a platform warning and
            // does not reach the caller.
            try { message = messageBuilder?.Invoke(); }
            catch (Exception e)
            {
                PlatformLog.LogWarning("[LogManager] 日志消息构建失败: " + e.Message);
                return;
            }
            manager.LogInternal(message, tag, LogLevel.Info);
        }

        public static void Log(string? message, LogTag tag, LogLevel level) => Write(message, tag, level);

        public static void LogWarning(string? message, LogTag tag) => Write(message, tag, LogLevel.Warning);

        public static void LogError(string? message, LogTag tag) => Write(message, tag, LogLevel.Error);

        /// <summary>
        /// The compiler removes these calls, along with the evaluation of their arguments, unless
        /// the calling code is built with this symbol. Arguments must therefore have no side
        /// effects that are needed. LogDebugEditor has no such condition.
        /// </summary>
        [Conditional("DEVELOPMENT_BUILD")]
        public static void LogDebug(string? message, LogTag tag) => Write(message, tag, LogLevel.Debug);

        public static void LogDebugEditor(string? message, LogTag tag) => Write(message, tag, LogLevel.Debug);

        public static void LogWithPrefix(string? prefix, string? message, LogTag tag, LogLevel level)
        {
            // Prefix "Net" and message "up" give "[Net] up"; without a prefix the message passes
            // unchanged.
            var text = string.IsNullOrEmpty(prefix) ? message : "[" + prefix + "] " + message;
            Write(text, tag, level);
        }

        public static void LogVarBarAlign(string? message, LogLevel level) => LogWithPrefix("VarBarAlign", message, LogTag.General, level);

        /// <summary>Kept for callers of the mobile variant; writes nothing.</summary>
        public static void LogMobile(string? message, LogTag tag) { }

        /// <summary>Writes straight to the platform handler behind the filter.</summary>
        public static void EmitDiagnostic(string? message, LogType type)
        {
            var text = message ?? string.Empty;
            // With the filter in place, the text goes round it and appears even while the master
            // switch is off. Before that, the platform log is used as it stands.
            var handler = _unfilteredLogHandler;
            if (handler != null)
            {
                try
                {
                    handler.LogFormat(type, text);
                    // Going round the filter also skips its copy to the crash file, so the copy is
                    // made here. Stderr is left out because the handler has just received the
                    // text.
                    if (type == LogType.Exception) LogCrashWriter.WriteExceptionText(text, toStderr: false);
                }
                catch (Exception) { /* a diagnostic must never fail its caller */ }
                return;
            }
            switch (type)
            {
                case LogType.Error:
                // Without the handler, exception text is logged as a plain error.
                case LogType.Exception: PlatformLog.LogError(text); break;
                case LogType.Warning: PlatformLog.LogWarning(text); break;
                default: PlatformLog.Log(text); break;
            }
        }

        /// <summary>The TapTap resume trace; held back until a manager with a configuration exists.</summary>
        public static void LogTapTapResume(string? message, LogLevel level)
        {
            // Searched silently, because these lines are expected before a manager exists and
            // would otherwise raise a warning each time.
            var manager = FindSilently();
            if (manager == null || manager.logConfig == null)
            {
                _pendingTapTapResumeLogs.Add((message ?? string.Empty, level));
                return;
            }
            manager.WriteTapTapResumeToGeneral(message, level);
        }

        private static void Write(string? message, LogTag tag, LogLevel level) => ActiveManager()?.LogInternal(message, tag, level);

        /// <summary>The manager, when it has a configuration with the master switch on.</summary>
        private static LogManager? ActiveManager()
        {
            // Returning null lets callers drop the line with a null-conditional call.
            var manager = Instance;
            return manager != null && manager.logConfig is { enableLogging: true } ? manager : null;
        }

        private void WriteTapTapResumeToGeneral(string? message, LogLevel level)
        {
            if (logConfig is not { enableLogging: true } config) return;
            // Makes sure the General check in LogInternal lets the line through. The tag stays
            // enabled afterwards, for other General lines as well.
            config.EnableTag(LogTag.General);
            LogInternal("[" + TapTapResumePrefix + "] " + message, LogTag.General, level);
        }

        internal void LogInternal(string? message, LogTag tag, LogLevel level)
        {
            var config = logConfig;
            if (config is not { enableLogging: true }) return;

            var text = message ?? string.Empty;
            // Text that already carries the marker is left alone so it is not marked twice. "[Cfg]
            // loaded" becomes "[GameCfgNet] [Cfg] loaded".
            if (text.Length > 0 && !text.Contains(ConfigTraceMarker, StringComparison.Ordinal) && IsConfigTrace(text))
                text = ConfigTraceMarker + " " + text;

            // Checked before de-duplication, so a line of a disabled tag does not replace the
            // remembered one.
            if (!config.IsTagEnabled(tag)) return;

            // Warnings and errors skip this block: repeats are written each time, and they leave
            // the remembered line in place.
            if (level is LogLevel.Debug or LogLevel.Info && _dedupIntervalSeconds > 0f)
            {
                var now = Time.realtimeSinceStartupAsDouble;
                // The interval runs from the last written line, as a dropped repeat returns before
                // the time is updated. With 1 second, the same text at 10.0, 10.4 and 11.1 is
                // written, dropped and written.
                if (_lastDedupMessage != null && string.Equals(text, _lastDedupMessage, StringComparison.Ordinal)
                    && tag == _lastDedupTag && now - _lastDedupTime < _dedupIntervalSeconds)
                    return;
                _lastDedupMessage = text;
                _lastDedupTag = tag;
                _lastDedupTime = now;
            }

            // Stamped after the comparison above; with the time in the text, no two lines would
            // match.
            var stamped = "[" + LocalNow().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "] " + text;
            var markup = config.TryGetTagColor(tag, out var color) ? "<color=#" + LogConfig.ToHexRgb(color) + ">" : "<color=white>";
            switch (level)
            {
                case LogLevel.Debug:
                    PlatformLog.Log(markup + "[DEBUG] " + stamped + "</color>");
                    break;
                case LogLevel.Info:
                    PlatformLog.Log(markup + stamped + "</color>");
                    break;
                case LogLevel.Warning:
                    PlatformLog.LogWarning(markup + "[WARNING] " + stamped + "</color>");
                    break;
                case LogLevel.Error:
                    PlatformLog.LogError(markup + "[ERROR] " + stamped + "</color>");
                    // Skips one frame, so the trace starts at the caller of LogInternal, and asks
                    // for file information. It is a platform error line of its own, without stamp
                    // or colour.
                    if (enableStackTrace) PlatformLog.LogError("StackTrace: " + new StackTrace(1, true));
                    break;
            }
        }

        private static bool IsConfigTrace(string text)
        {
            // A marker counts anywhere in the text, not just at the start, and the first hit
            // decides.
            foreach (var marker in ConfigTraceMarkers)
            {
                if (text.Contains(marker, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        // ---------------------------------------------------------------- switches

        public void SetLoggingEnabled(bool enabled)
        {
            if (logConfig == null) return;
            enableLogging = enabled;
        }

        public void SetConfigLoggingEnabled(bool enabled)
        {
            if (logConfig == null) return;
            // Takes effect with the next line, since both the write path and the platform filter
            // read this switch each time.
            logConfig.enableLogging = enabled;
        }

        /// <summary>0 to 60 seconds; 0 turns de-duplication off.</summary>
        public void SetDedupIntervalSeconds(float seconds)
        {
            if (logConfig == null) return;
            // NaN is turned into 0 explicitly because Clamp would pass it on. -5 becomes 0 and 90
            // becomes 60.
            _dedupIntervalSeconds = float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, 60f);
        }

        public void SetTagEnabled(LogTag tag, bool enabled)
        {
            if (logConfig == null) return;
            if (enabled) logConfig.EnableTag(tag);
            else logConfig.DisableTag(tag);
        }

        public void SetTagColor(LogTag tag, Color color)
        {
            if (logConfig == null) return;
            logConfig.SetTagColor(tag, color);
        }

        public static void ForceEnableMobileLogging()
        {
            var manager = Instance;
            if (manager?.logConfig == null) return;
            // Sets the configuration's switch and its mirror together, then adds three tags; tags
            // enabled before stay enabled.
            manager.logConfig.enableLogging = true;
            manager.enableLogging = true;
            manager.logConfig.EnableTag(LogTag.General);
            manager.logConfig.EnableTag(LogTag.Security);
            manager.logConfig.EnableTag(LogTag.Debug);
        }

        public static void TestMobileLogging()
        {
            // One line each at info, warning and error level, on the three tags that
            // ForceEnableMobileLogging enables.
            Log("移动平台日志测试消息", LogTag.General);
            LogWarning("移动平台警告测试", LogTag.Security);
            LogError("移动平台错误测试", LogTag.Debug);
        }

        // ---------------------------------------------------------------- start-up

        protected override void Awake()
        {
            // Ignores a manager that wakes while another is still starting up.
            if (_isInitializing) return;
            if (!_instance.IsLive())
            {
                _instance = this;
                _isInitializing = true;
                try
                {
                    // Keeps the manager's object alive across scene changes, and with it the
                    // configuration that the filter depends on.
                    if (Application.isPlaying) DontDestroyOnLoad(gameObject);
                    // Runs before the filter is installed. The filter blocks lines while its owner
                    // has no configuration, so warnings from loading would be lost in the other
                    // order.
                    InitializeLogManager();
                    InitializeEngineLogBridge();
                }
                finally
                {
                    // Reset even when start-up throws; otherwise each later manager would return
                    // at the top of Awake.
                    _isInitializing = false;
                }
            }
            else if (!ReferenceEquals(_instance, this))
            {
                // A second manager removes its whole game object, including other components on
                // it.
                Destroy(gameObject);
            }
        }

        protected override void OnDestroy()
        {
            // Just the registered manager clears the reference, so destroying a duplicate does not
            // unregister the running one.
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        private void InitializeLogManager()
        {
            // Order of preference: a configuration assigned beforehand, then the packaged asset,
            // then the built-in defaults.
            logConfig ??= LoadPackagedConfig() ?? CreateDefaultConfig();
            enableLogging = logConfig.enableLogging;
            enableStackTrace = logConfig.enableStackTrace;
            // Comes last because writing the held lines needs the configuration chosen above.
            FlushPendingTapTapResumeLogs();
        }

        private static LogConfig? LoadPackagedConfig()
        {
            try
            {
                // A missing asset is a normal build choice: look before loading so it costs no warning.
                if (Resources.GetSourcePath(LogConfig.ResourceName, typeof(TextAsset)) == null) return null;
                var asset = Resources.Load<TextAsset>(LogConfig.ResourceName);
                if (asset == null) return null;
                var config = LogConfig.FromJson(asset.text, out var error, out var problems);
                if (config == null)
                {
                    // Written to the platform log directly: the manager has no configuration at
                    // this point, so its own methods would drop the line.
                    PlatformLog.LogWarning("[LogManager] LogConfig 解析失败，使用默认配置: " + error);
                    return null;
                }
                // Unreadable entries do not reject the asset; the readable ones are used and the
                // rest are listed in one warning.
                if (problems.Count > 0) PlatformLog.LogWarning("[LogManager] LogConfig 中以下条目无效，已忽略: " + string.Join("; ", problems));
                return config;
            }
            catch (Exception e)
            {
                PlatformLog.LogWarning("[LogManager] LogConfig 读取失败，使用默认配置: " + e.Message);
                return null;
            }
        }

        private static LogConfig CreateDefaultConfig() => LogConfig.CreateDefault();

        /// <summary>Puts the filter in front of the platform log, wrapping the handler found there.</summary>
        private void InitializeEngineLogBridge()
        {
            // Applies in play mode and once per manager; wrapping twice would make each line pass
            // two filters.
            if (!Application.isPlaying || _defaultLogHandler != null) return;
            var current = PlatformLog.Handler;
            // A filter left by an earlier manager is replaced, not wrapped again.
            if (current is LogManagerLogHandler previous) current = previous.InnerHandler;
            _defaultLogHandler = current;
            // Static copy for EmitDiagnostic, which has to work without a manager at hand.
            _unfilteredLogHandler = current;
            PlatformLog.Handler = new LogManagerLogHandler(this, current);
        }

        private void FlushPendingTapTapResumeLogs()
        {
            if (_pendingTapTapResumeLogs.Count == 0) return;
            // Copied and cleared first, so the loop runs over a fixed set and no line is written
            // out a second time.
            var lines = _pendingTapTapResumeLogs.ToArray();
            _pendingTapTapResumeLogs.Clear();
            // With the master switch off these lines are discarded, not held for later.
            foreach (var (message, level) in lines) WriteTapTapResumeToGeneral(message, level);
            var on = logConfig is { enableLogging: true };
            var general = logConfig != null && logConfig.IsTagEnabled(LogTag.General);
            // Follows the same path as the held lines and so appears just with the switch on, by
            // which time the loop has enabled General. Three held lines give "boot|logReady
            // on=True gen=True flushed=3". The count includes lines dropped as repeats.
            WriteTapTapResumeToGeneral(string.Format(CultureInfo.InvariantCulture, "boot|logReady on={0} gen={1} flushed={2}",
                on ? "True" : "False", general ? "True" : "False", lines.Length), LogLevel.Info);
        }

        /// <summary>Forgets the process-wide state; a new engine starts without a manager.</summary>
        internal static void ResetStatics()
        {
            // Leaves the platform handler as it is; the next manager unwraps an old filter when it
            // installs its own.
            _instance = null;
            _isInitializing = false;
            _unfilteredLogHandler = null;
            _pendingTapTapResumeLogs.Clear();
        }

        /// <summary>
        /// The manager itself is tested too, since the platform log can hold the filter longer than
        /// its owner lives. Lines then stop until another manager replaces the filter.
        /// </summary>
        internal bool IsForwarding => this && logConfig is { enableLogging: true };

        /// <summary>
        /// The filter in front of the platform log: lines pass only while the owner holds a configuration
        /// with the master switch on. Exceptions always reach the crash file.
        /// </summary>
        public sealed class LogManagerLogHandler : ILogHandler
        {
            private readonly LogManager _owner;
            private readonly ILogHandler _innerHandler;

            public LogManagerLogHandler(LogManager owner, ILogHandler innerHandler)
            {
                _owner = owner;
                _innerHandler = innerHandler;
            }

            /// <summary>
            /// Lets a later manager reach the handler behind this filter and wrap that one.
            /// </summary>
            internal ILogHandler InnerHandler => _innerHandler;

            public void LogFormat(LogType type, string message)
            {
                // Read once, so the stderr choice and the forwarding below agree even if the
                // switch changes in between.
                var forward = _owner.IsForwarding;
                // Recorded before forwarding, so a failing inner handler cannot lose the entry.
                // Stderr is used when the line is not forwarded and would otherwise be seen
                // nowhere but in the file.
                if (type == LogType.Exception) LogCrashWriter.WriteExceptionText(message, toStderr: !forward);
                if (forward) _innerHandler.LogFormat(type, message);
            }

            public void LogException(Exception exception)
            {
                var forward = _owner.IsForwarding;
                // Same order as in LogFormat, but with the exception object, so the crash entry
                // holds its full text and stack.
                LogCrashWriter.WriteException(exception, toStderr: !forward);
                if (forward) _innerHandler.LogException(exception);
            }
        }
    }

    /// <summary>Switchable trace of choice routing, written on the StoryPlayer tag.</summary>
    public static class ChoiceRouteTrace
    {
        public const string Prefix = "[ChoiceRoute]";
        public static bool Enabled = true;

        public static void Write(string? detail)
        {
            if (!Enabled) return;
            // A trace call made before a manager exists is dropped quietly, without the
            // missing-instance warning.
            var manager = LogManager.FindSilently();
            // LogInternal repeats these checks; testing here first avoids joining the text when
            // nothing would be written.
            if (manager == null || manager.logConfig is not { enableLogging: true } || !manager.IsTagEnabled(LogTag.StoryPlayer)) return;
            // Sent as an info line, so an identical detail inside the de-duplication interval is
            // written once.
            manager.LogInternal(Prefix + " " + detail, LogTag.StoryPlayer, LogLevel.Info);
        }
    }
}
