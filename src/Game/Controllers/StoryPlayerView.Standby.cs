using System;
using System.Collections;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // The standby player's bookkeeping that clearing and keyed loads need.
    public partial class StoryPlayerView
    {
        /// <summary>Switching to a prepared standby player; off until the standby player is built.</summary>
        public bool IsDualPlayerSeamlessEnabled() => false;

        public bool IsStandbyPreparedFor(string? key) =>
            standbyVideoPlayer != null && standbyVideoPlayer.IsPrepared && !string.IsNullOrEmpty(key)
            && string.Equals(key, standbyResourceKey, StringComparison.Ordinal);

        public bool IsStandbyPreparingFor(string? key) =>
            standbyVideoPlayer != null && !standbyVideoPlayer.IsPrepared && !string.IsNullOrEmpty(key)
            && string.Equals(key, standbyResourceKey, StringComparison.Ordinal);

        /// <summary>Waits for the standby to finish preparing the key; least form: nothing prepares it, so no wait.</summary>
        public IEnumerator CoWaitStandbyPrepared(string? key, float timeoutSeconds)
        {
            yield break;
        }

        /// <summary>Makes the standby player prepared with the key the active one; least form: never.</summary>
        public bool TryActivateStandby(string? key) => false;

        /// <summary>Checks that an activated standby really plays and recovers it; least form: nothing activated.</summary>
        public IEnumerator CoEnsureSeamlessPlaybackOrRecover(bool loop, float volume)
        {
            yield break;
        }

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
