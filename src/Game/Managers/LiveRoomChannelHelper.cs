using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Whether the build is a live-room channel and whether the app hides its system chrome
    /// (shop, inventory, gold displays, settings button). Answers are decided once, until a reset.
    /// </summary>
    public static class LiveRoomChannelHelper
    {
        private static bool? _cachedIsLiveRoom;
        private static bool? _cachedHideChrome;

        public static bool IsLiveRoomChannel()
        {
            if (_cachedIsLiveRoom.HasValue) return _cachedIsLiveRoom.Value;
            var config = TapTapChannelHelper.LoadBuildConfig();
            var answer = config != null && AndroidDistributionChannels.IsLiveRoom(config.androidDistributionChannel);
            _cachedIsLiveRoom = answer;
            return answer;
        }

        /// <summary>True on live-room builds; the brain-wave module, which would also hide chrome, is off in this build.</summary>
        public static bool ShouldHideSystemChrome()
        {
            if (_cachedHideChrome.HasValue) return _cachedHideChrome.Value;
            var answer = IsLiveRoomChannel();
            _cachedHideChrome = answer;
            return answer;
        }

        /// <summary>Deactivates an active object when chrome is to be hidden.</summary>
        public static void HideObjectIfNeeded(GameObject? target)
        {
            if (target == null || !ShouldHideSystemChrome() || !target.activeSelf) return;
            target.SetActive(false);
        }

        public static void ResetCache()
        {
            _cachedIsLiveRoom = null;
            _cachedHideChrome = null;
        }

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        public static void ResetStatics() => ResetCache();
    }
}
