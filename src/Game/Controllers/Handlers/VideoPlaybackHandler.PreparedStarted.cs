using System.Collections;
using Engine;
using ZududIvedUdozivavu.Analytics;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Prepared and started handling: least forms until the prepared/started flow is built.
    public partial class VideoPlaybackHandler
    {
        /// <summary>The clip is prepared: show the video and let the story process a node again.</summary>
        private void OnVideoPrepared(VideoPlayer? vp)
        {
            if (hdHotSwapInProgress)
            {
                DualVideoSeamlessLog.Info("OnVideoPrepared skip-during-hd-hotswap node=" + currentNodeId);
                return;
            }
            try
            {
                if (view != null)
                {
                    view.HideImage();
                    view.ShowVideo();
                }
            }
            catch (System.Exception e)
            {
                Error("视频准备完成后处理发生错误：" + e.Message);
            }
            finally
            {
                if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
            }
        }

        /// <summary>Stands in for the prepared event after a seamless switch: the story may process a node again.</summary>
        private void ApplySeamlessPostPrepareUnlock(VideoNode node)
        {
            if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
        }

        /// <summary>The clip started: repeats within 0.5 s of real time count once.</summary>
        private void OnVideoStarted(VideoPlayer? vp)
        {
            if (hdHotSwapInProgress)
            {
                DualVideoSeamlessLog.Info("OnVideoStarted skip-during-hd-hotswap node=" + currentNodeId);
                return;
            }
            var now = Time.realtimeSinceStartup;
            if (currentNodeId == lastVideoStartedNodeId && now - lastVideoStartedTime < 0.5f)
            {
                Warn(string.Format("【OnVideoStarted】⚠️ 检测到重复触发！节点: {0}, 距离上次仅 {1:F3}秒，跳过", currentNodeId, now - lastVideoStartedTime));
                return;
            }
            lastVideoStartedNodeId = currentNodeId;
            lastVideoStartedTime = now;
            VideoTransitionWaitAnalytics.CompletePlaying(currentNodeId);
        }

        /// <summary>Plays the clip once the story's pause is lifted (at most 180 s of real time), if the node is still current.</summary>
        private IEnumerator WaitAndPlayAfterPauseLifted(VideoNode node)
        {
            var waited = 0f;
            while (storyPlayer != null && storyPlayer.isPaused && waited < 180f)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
            }
            if (storyPlayer == null || view == null) yield break;
            if (!string.IsNullOrEmpty(storyPlayer.currentNodeId) && storyPlayer.currentNodeId != node.nodeId)
            {
                LogManager.LogTapTapResume("vph|skip-node-switched old=" + node.nodeId + " cur=" + storyPlayer.currentNodeId, LogLevel.Warning);
                yield break;
            }
            if (view.IsPrepared && !view.IsPlaying)
            {
                LogManager.LogTapTapResume("vph|kick-after-pause node=" + node.nodeId, LogLevel.Info);
                view.PlayVideo();
                MarkNaturalFinishAccepted(node, "kick-after-pause");
            }
            else if (view.IsPlaying)
            {
                MarkNaturalFinishAccepted(node, "already-playing-after-pause");
            }
            else
            {
                LogManager.LogTapTapResume(string.Format("vph|kick-fail prep={0} play={1} node={2}", view.IsPrepared, view.IsPlaying, node.nodeId), LogLevel.Warning);
            }
        }

        /// <summary>Shows a dialogue node's dialogue when the normal path missed it; least form: nothing to check yet.</summary>
        private IEnumerator BackupDialogCheckAfterPlayVideo(VideoNode node)
        {
            yield break;
        }
    }
}
