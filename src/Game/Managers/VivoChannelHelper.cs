/*
 * Answers whether the build config names the vivo channel and keeps the first answer in a static
 * field, so later calls skip loading the config until ResetCache empties it, which also happens at
 * the SubsystemRegistration load stage.
 */
using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>Whether the build is the vivo distribution channel (decided once, until a reset).</summary>
    public static class VivoChannelHelper
    {
        private static bool? _cachedIsVivoChannel;

        public static bool IsVivoDistributionChannel()
        {
            if (_cachedIsVivoChannel.HasValue) return _cachedIsVivoChannel.Value;
            var config = TapTapChannelHelper.LoadBuildConfig();
            // A missing config counts as not vivo, and that false is cached like a real answer.
            var answer = config != null && AndroidDistributionChannels.IsVivo(config.androidDistributionChannel);
            _cachedIsVivoChannel = answer;
            return answer;
        }

        public static void ResetCache() => _cachedIsVivoChannel = null;

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        public static void ResetStatics() => ResetCache();
    }
}
