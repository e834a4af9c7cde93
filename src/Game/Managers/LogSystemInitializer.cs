using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>Creates the log manager in a scene that lacks one.</summary>
    public class LogSystemInitializer : Behaviour
    {
        public bool autoInitialize = true;
        public bool createLogManagerIfNotExists = true;

        /// <summary>
        /// Right after the assemblies load, ahead of the other start-up hooks (the bootstrap gate logs):
        /// crash output is hooked and, since no scene carries a log manager yet, one is created so the
        /// hooks and the services that wake with the first scene can already log.
        /// </summary>
        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterAssembliesLoaded)]
        internal static void InitializeOnStartup()
        {
            LogCrashWriter.Install();
            if (LogManager.FindSilently() != null) return;
            var go = new GameObject(nameof(LogSystemInitializer));
            go.AddComponent<LogSystemInitializer>();
            // Its work is done in its awake hook.
            Destroy(go);
        }

        protected override void Awake()
        {
            if (autoInitialize) InitializeLogSystem();
        }

        public void InitializeLogSystem()
        {
            LogCrashWriter.Install();
            if (LogManager.FindSilently() != null || !createLogManagerIfNotExists) return;
            var go = new GameObject("LogManager");
            DontDestroyOnLoad(go);
            go.AddComponent<LogManager>();
        }

        /// <summary>Authoring action "手动初始化日志系统".</summary>
        public void ManualInitialize() => InitializeLogSystem();

        /// <summary>Authoring action "测试日志系统".</summary>
        public void TestLogSystem()
        {
            if (LogManager.FindSilently() == null)
            {
                PlatformLog.LogError("LogManager 未找到，请先初始化日志系统");
                return;
            }
            LogManager.LogWarning("警告日志测试", LogTag.UI);
            LogManager.LogError("错误日志测试", LogTag.Security);
        }
    }
}
