using System;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // The standby player's bookkeeping that clearing and keyed loads need.
    public partial class StoryPlayerView
    {
        public void SetActiveResourceKey(string? key) => activeResourceKey = string.IsNullOrEmpty(key) ? null : key;

        public bool IsSameAsActiveResource(string? key) =>
            !string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(activeResourceKey) && string.Equals(key, activeResourceKey, StringComparison.Ordinal);

        public void ClearActiveResourceKey(string? reason)
        {
            DualVideoSeamlessLog.Info("ClearActiveResourceKey reason=" + (reason ?? "unspecified") + ", was=" + (activeResourceKey ?? "null"));
            activeResourceKey = null;
        }

        /// <summary>Returns the standby player to idle; a texture that may still be on screen is only forgotten.</summary>
        public void CancelStandbyPrepare(string? reason)
        {
            DualVideoSeamlessLog.Info("CancelStandby reason=" + (reason ?? "unspecified") + ", wasKey=" + (standbyResourceKey ?? "null"));
            standbyResourceKey = null;
            standbyPendingVolume = 1f;
            if (standbyVideoPlayer != null)
            {
                try
                {
                    standbyVideoPlayer.Stop();
                    if (standbyVideoPlayer.GetVideoPlayer() is { } engine)
                    {
                        engine.clip = null;
                        engine.url = "";
                    }
                }
                catch (Exception e)
                {
                    LogManager.LogWarning("[StoryPlayerView] CancelStandby 停机失败: " + e.Message, LogTag.StoryPlayer);
                }
            }
            if (standbyVideoTexture != null)
            {
                var onScreen = ReferenceEquals(standbyVideoTexture, currentVideoTexture)
                    || (videoDisplay != null && ReferenceEquals(videoDisplay.texture, standbyVideoTexture));
                if (!onScreen) StartDelayedTextureRelease(standbyVideoTexture);
                standbyVideoTexture = null;
            }
        }
    }
}
