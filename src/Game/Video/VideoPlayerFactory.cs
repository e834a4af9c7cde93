/*
 * Chooses and builds the player adapter: hosts that need a platform-specific player go to the
 * WeChat branch, which logs an error and returns null, and the others get an engine adapter
 * component on the host object. Callers must handle null, which also comes back for a missing host
 * object or engine player.
 */
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>Builds the story screen's video player for the running host.</summary>
    public static class VideoPlayerFactory
    {
        public static IVideoPlayer? CreateVideoPlayer(GameObject? host, VideoPlayer? enginePlayer, Behaviour? nativePlayer)
        {
            if (host == null)
            {
                LogManager.LogError("【VideoPlayerFactory】gameObject为null，无法创建视频播放器", LogTag.General);
                return null;
            }
            return PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer()
                ? CreateWeChatAdapter(host, nativePlayer)
                : CreateEngineAdapter(host, enginePlayer);
        }

        /// <summary>One adapter per host object, bound to the engine player and initialised.</summary>
        public static IVideoPlayer? CreateEngineAdapter(GameObject host, VideoPlayer? enginePlayer)
        {
            if (enginePlayer == null)
            {
                LogManager.LogError("【VideoPlayerFactory】VideoPlayer为null，无法创建EngineVideoPlayerAdapter", LogTag.General);
                return null;
            }
            // An existing adapter is reused, so a repeated call rebinds it instead of stacking a
            // second component. The engine player is bound before Initialize runs, so it is
            // already in place by then.
            var adapter = host.GetOrAddComponent<EngineVideoPlayerAdapter>();
            adapter.SetVideoPlayer(enginePlayer);
            adapter.Initialize();
            return adapter;
        }

        /// <summary>The mini-game host's native player is not part of the Android build.</summary>
        public static IVideoPlayer? CreateWeChatAdapter(GameObject host, Behaviour? nativePlayer)
        {
            LogManager.LogError("【VideoPlayerFactory】当前构建不包含微信原生视频播放器", LogTag.General);
            return null;
        }

        /// <summary>
        /// Must test the same condition as CreateVideoPlayer; it only names the choice and builds
        /// nothing.
        /// </summary>
        public static string GetRecommendedPlayerType() =>
            PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer() ? "WeChatNativeVideoPlayerAdapter" : nameof(EngineVideoPlayerAdapter);
    }
}
