/*
 * Turns pausing and resuming into one call each, passed on to collaborators that may be missing,
 * except for the story player. PauseStory and ResumeStory test StoryPlayer.isPaused first, so a
 * repeated call only logs and returns. Resuming clears the flag, then looks for a way to go on: a
 * clip end held back during the pause, plain playback, or a finish signal when the clip stands at
 * its tail. Both successful resume paths end in ResumeTail. The showcase is stopped on pause and
 * not restarted here.
 */
using System;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The one place that pauses and resumes the story: video, subtitles, dialogue box and random-time exit
    /// together, and the product showcase stopped. The paused state is the story player's own flag.
    /// </summary>
    public class PauseHandler : BaseNodeHandler
    {
        public const string PauseLogPrefix = "[StoryPause]";

        public StoryPlayer? storyPlayer;
        public SubtitleController? subtitleController;
        public RandomTimeHandler? randomTimeHandler;
        public ProductShowcaseHandler? productShowcaseHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, SubtitleController? subtitleController,
            RandomTimeHandler? randomTimeHandler, ProductShowcaseHandler? productShowcaseHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.subtitleController = subtitleController;
            this.randomTimeHandler = randomTimeHandler;
            this.productShowcaseHandler = productShowcaseHandler;
        }

        public void PauseStory()
        {
            if (storyPlayer == null)
            {
                LogManager.LogError(PauseLogPrefix + " PauseStory 失败：StoryPlayer为空", LogTag.StoryPlayer);
                return;
            }
            if (storyPlayer.isPaused)
            {
                LogManager.Log(PauseLogPrefix + " PauseStory 忽略（已暂停） node=" + storyPlayer.currentNodeId, LogTag.StoryPlayer);
                return;
            }
            LogManager.Log(string.Format("{0} PauseStory node={1} isPlaying={2}\n{3}", PauseLogPrefix, storyPlayer.currentNodeId,
                IsViewPlaying(), Environment.StackTrace), LogTag.StoryPlayer);

            // Set before the collaborators are called, so code they reach already sees a paused
            // story. The random-time watcher also reads this flag and counts no time while it is
            // set.
            storyPlayer.isPaused = true;
            view?.PauseVideo();
            subtitleController?.Pause();
            view?.currentDialogPopup?.Pause();
            randomTimeHandler?.OnPause();
            productShowcaseHandler?.StopProductShowcase();
        }

        /// <summary>True when a clip end that arrived during the pause was routed by this resume.</summary>
        public bool ResumeStory()
        {
            if (storyPlayer == null)
            {
                LogManager.LogError(PauseLogPrefix + " ResumeStory 失败：StoryPlayer为空", LogTag.StoryPlayer);
                return false;
            }
            if (!storyPlayer.isPaused)
            {
                LogManager.Log(PauseLogPrefix + " ResumeStory 忽略（未暂停） node=" + storyPlayer.currentNodeId, LogTag.StoryPlayer);
                return false;
            }
            var engine = view?.VideoPlayer;
            LogManager.Log(string.Format("{0} ResumeStory node={1} prepared={2} isPlaying={3}\n{4}", PauseLogPrefix, storyPlayer.currentNodeId,
                engine != null && engine.isPrepared, IsViewPlaying(), Environment.StackTrace), LogTag.StoryPlayer);

            // Cleared before the flush and the finish signals below, so whatever they start runs
            // in an unpaused story.
            storyPlayer.isPaused = false;

            var playback = storyPlayer.VideoPlaybackHandler;
            // A flushed clip end has already moved the story on, so the playback and tail checks
            // are skipped; running them could start or finish a clip a second time.
            if (playback != null && playback.FlushPendingProcessAfterResume("PauseHandler.ResumeStory"))
            {
                ResumeTail();
                return true;
            }

            if (engine != null && engine.isPrepared && !engine.isPlaying)
            {
                var frameCount = (long)engine.frameCount;
                // With 100 frames the limit is 97: frame 96 plays on, frame 97 counts as the tail.
                // Clips under 4 frames play on regardless, since with 3 frames the limit would be
                // 0 and even the first frame would be the tail.
                if (frameCount < 4 || engine.frame < frameCount - 3)
                {
                    // The view cannot be null here, because a non-null engine was read from it.
                    view!.PlayVideo();
                }
                else
                {
                    // Stopped on the clip's last frames: playing on would end nowhere, so route on instead.
                    LogManager.Log("【PauseHandler】Resume 处于片尾附近，触发完播以恢复路由", LogTag.StoryPlayer);
                    storyPlayer.TriggerVideoFinished();
                }
            }

            var current = FindVideoNode(storyPlayer.currentNodeId);
            // A black-screen node is finished on resume, unless the playback handler reports that
            // the current playback has already finished; that test guards against a second finish.
            // The node id is read after the step above, so it reflects any routing done there.
            if (current != null && current.isBlackScreen && (playback == null || !playback.HasFinishedCurrentPlaybackGeneration()))
                storyPlayer.TriggerVideoFinished();

            ResumeTail();
            return false;
        }

        private void ResumeTail()
        {
            // The popup is looked up now, after any routing, so the one resumed is the one
            // currently shown.
            subtitleController?.Resume();
            view?.currentDialogPopup?.Resume();
            randomTimeHandler?.OnResume();
        }

        private bool IsViewPlaying() => view?.VideoPlayer != null && view.VideoPlayer.isPlaying;

        private VideoNode? FindVideoNode(string? nodeId) =>
            string.IsNullOrEmpty(nodeId) ? null : storyData?.videoNodes?.Find(v => v != null && v.nodeId == nodeId);

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
