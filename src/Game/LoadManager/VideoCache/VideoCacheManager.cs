using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.VideoCache
{
    /// <summary>
    /// Answers, on web and mini-game hosts, which URL the video player should open for a video. The
    /// Android build plays packaged or network clips directly: the service only keeps the per-host
    /// choices the asset loader hands it and says that it is not meant to be used here.
    /// </summary>
    public class VideoCacheManager : Behaviour
    {
        private const string NotWebGLWarning = "【视频加载】非WebGL环境不应使用视频缓存管理器";

        /// <summary>Mirrors the pack configuration's video strategy option value for value.</summary>
        public enum StrategyOption
        {
            Auto = 0,
            UrlDirect = 1,
            Download = 2,
            DownloadPersist = 3,
            HttpCache = 4,
            IndexedDB = 5,
        }

        /// <summary>The video cache choice per host.</summary>
        [Serializable]
        public class VideoStrategyConfig
        {
            public StrategyOption WeChat = StrategyOption.Auto;
            public StrategyOption Douyin = StrategyOption.Auto;
            public StrategyOption StandardBrowser = StrategyOption.Auto;

            public static VideoStrategyConfig CreateDefault() => new();
        }

        private static VideoCacheManager? instance;

        private bool isInitialized;
        private VideoStrategyConfig? serializedDefaultConfig = VideoStrategyConfig.CreateDefault();
        private VideoStrategyConfig? runtimeConfig;

        /// <summary>The one service; found in the scene or created on a persistent "VideoCacheManager" object, and initialised.</summary>
        public static VideoCacheManager Instance
        {
            get
            {
                if (!instance.IsLive())
                {
                    var found = FindFirstObjectByType<VideoCacheManager>(includeInactive: true);
                    if (found == null)
                    {
                        var go = new GameObject("VideoCacheManager");
                        found = go.AddComponent<VideoCacheManager>();
                    }
                    instance = found;
                }
                if (!instance!.isInitialized) instance.Initialize();
                return instance;
            }
        }

        public bool IsInitialized => isInitialized;

        /// <summary>The configuration applied at run time, else the default one.</summary>
        public VideoStrategyConfig ActiveConfig => runtimeConfig ?? (serializedDefaultConfig ??= VideoStrategyConfig.CreateDefault());

        protected override void Awake()
        {
            if (instance.IsLive() && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
            Initialize();
        }

        public static VideoStrategyConfig CopyConfig(VideoStrategyConfig? config) => config == null
            ? VideoStrategyConfig.CreateDefault()
            : new VideoStrategyConfig { WeChat = config.WeChat, Douyin = config.Douyin, StandardBrowser = config.StandardBrowser };

        public void Initialize()
        {
            if (isInitialized) return;
            // No web or mini-game host here: nothing to choose, playback never asks for a URL.
            LogManager.LogWarning(NotWebGLWarning, LogTag.General);
            isInitialized = true;
        }

        public void ApplyStrategyConfig(VideoStrategyConfig? config)
        {
            runtimeConfig = CopyConfig(config);
            if (isInitialized) ReinitializeStrategy();
        }

        public void ReinitializeStrategy()
        {
            isInitialized = false;
            Initialize();
        }
    }
}
