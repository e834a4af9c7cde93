/*
 * Resets the view, the shared managers and the sibling handlers so that nothing of one story leaks
 * into the next. ClearCurrentStory lets exceptions reach its caller, while the other two public
 * methods catch and log them, which skips the steps after the failing one. The story clear and the
 * disable path share FlushAndStopMusic, which saves the music before fading it. The full cleanup
 * only forgets the music node and ends with a forced garbage collection. Each collaborator is
 * null-checked, so a partly wired handler still cleans what it has.
 */
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Clears the story screen: before a new story, when the story screen is switched off, and in full.</summary>
    public class ResourceCleanupHandler : BaseNodeHandler
    {
        /// <summary>
        /// Passed to StopBGM as the fade length, so music fades for half a second after the rest of
        /// the screen is cleared.
        /// </summary>
        private const float MusicFadeOutSeconds = 0.5f;

        public StoryPlayer? storyPlayer;
        public SubtitleController? subtitleController;
        public DialogHandler? dialogHandler;
        public BGMHandler? bgmHandler;
        public CheckpointHandler? checkpointHandler;
        public ProductShowcaseHandler? productShowcaseHandler;
        public InputHandler? inputHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, SubtitleController? subtitleController,
            DialogHandler? dialogHandler, BGMHandler? bgmHandler, CheckpointHandler? checkpointHandler, ProductShowcaseHandler? productShowcaseHandler,
            InputHandler? inputHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.subtitleController = subtitleController;
            this.dialogHandler = dialogHandler;
            this.bgmHandler = bgmHandler;
            this.checkpointHandler = checkpointHandler;
            this.productShowcaseHandler = productShowcaseHandler;
            this.inputHandler = inputHandler;
        }

        /// <summary>Before another story loads. Failures are not caught: the story loader decides.</summary>
        public void ClearCurrentStory()
        {
            // Video and dialogs go first, while the player still holds its node id and story data;
            // those are dropped further down.
            if (view != null)
            {
                view.StopVideo();
                view.ClearVideoPlayerState();
                view.ClearAllUIState();
                view.ForceCleanupAllDialogs();
            }

            // These managers are shared instances that outlive a story, so their contents would
            // otherwise carry over into the next one.
            VariableBarManager.Instance.ClearAll();
            ResidentVariableManager.Instance.ClearAll();

            // The currency component is looked up on the story player's object, or on this
            // handler's own object when there is no player. It may be absent, and then the step is
            // skipped.
            var currencyHost = storyPlayer != null ? storyPlayer.gameObject : gameObject;
            var currency = currencyHost.GetComponent<CurrencyViewVisibilityHandler>();
            if (currency != null) currency.ResetForStoryClear();

            if (subtitleController != null) subtitleController.Clear();

            FlushAndStopMusic();

            if (productShowcaseHandler != null) productShowcaseHandler.StopProductShowcase();

            if (storyPlayer != null)
            {
                // Steps that need the current node or the story data have to stay above this
                // point.
                storyPlayer.currentNodeId = null;
                storyPlayer.storyData = null;
            }

            if (view != null)
            {
                view.ResetChoicesContainerState();
                view.ClearCardOptions();
            }

            if (storyPlayer != null)
            {
                storyPlayer.StopAllCoroutines();
                // A pause left set would carry into the next story: PauseStory would ignore its
                // call and the random-time exit would count no playing time.
                storyPlayer.isPaused = false;
                storyPlayer.ResetProcessingNodeState();
            }

            if (dialogHandler != null) dialogHandler.ResetDialogState();
            RandomNodeManager.Instance.ClearRandomNodeGroups();
            if (inputHandler != null) inputHandler.ResetDoubleClickState();
            if (storyPlayer != null) storyPlayer.ClearMarkedNodesInSession();
        }

        /// <summary>When the story player's object is switched off (not during a memory replay).</summary>
        public void CleanupOnDisable()
        {
            // One try covers all steps, so an exception ends the cleanup at that step, is logged,
            // and does not reach the code that is switching the object off.
            try
            {
                SoundManager.Instance.ReapplyListenerVolume();
                if (dialogHandler != null) dialogHandler.ResetDialogState();
                if (view != null)
                {
                    view.ResetVideoPlayerState();
                    view.ClearVariableBar();
                }
                VariableBarManager.Instance.ClearAll();
                // Reads the chapter id from the story player, so it depends on that id still being
                // set; nothing earlier in this method clears it.
                FlushAndStopMusic();
                if (subtitleController != null) subtitleController.StopSubtitles();
                if (view != null)
                {
                    view.HideVideoContainer();
                    view.StopSubtitles();
                    view.StopTextOverlays();
                }
                DanmakuManager.Instance.ClearAllDanmakus();
                if (storyPlayer != null) storyPlayer.StopAllCoroutines();
            }
            catch (Exception e)
            {
                LogManager.LogError("清理资源时发生错误: " + e.Message + "\n" + e.StackTrace, LogTag.General);
            }
        }

        /// <summary>Everything at once; offered to callers, used by none of the runtime's own flows.</summary>
        public void ForceCleanupAllResources()
        {
            try
            {
                // Stopped before the view is torn down, so the player's routines do not go on
                // working with cleared dialogs and textures.
                if (storyPlayer != null) storyPlayer.StopAllCoroutines();
                if (view != null)
                {
                    view.ForceCleanupAllDialogs();
                    view.ClearVideoPlayerState();
                    view.ClearAllUIState();
                    view.StopSubtitles();
                    view.StopTextOverlays();
                }
                if (storyPlayer != null)
                {
                    storyPlayer.ClearRenderTextures();
                    storyPlayer.isPaused = false;
                    storyPlayer.ResetProcessingNodeState();
                }
                if (dialogHandler != null) dialogHandler.ResetDialogState();
                if (storyPlayer != null)
                {
                    storyPlayer.ClearStoryDataReferences();
                    // Takes the id just cleared, so the checkpoint handler forgets its chapter too.
                    if (checkpointHandler != null) checkpointHandler.SetCurrentChapterId(storyPlayer.currentChapterId);
                }
                // This path neither saves nor fades the music; it only drops the remembered node
                // id.
                if (bgmHandler != null) bgmHandler.ClearCurrentBGMNodeId();
                if (storyPlayer != null) storyPlayer.ClearChapterCompleteEvent();

                Resources.UnloadUnusedAssets();
                // The first collection finds unreachable objects with finalizers, the wait lets
                // those finalizers run, and the second collection can then reclaim their memory.
                // The calls block the current thread, so expect a noticeable stall if this runs
                // during play.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            catch (Exception e)
            {
                LogManager.LogError("强制清理资源时发生错误: " + e.Message + "\n" + e.StackTrace, LogTag.General);
            }
        }

        /// <summary>Saves the active music for the chapter, fades it out without storing a no-music state, forgets the music node.</summary>
        private void FlushAndStopMusic()
        {
            var music = BGMManager.Instance;
            string? chapterId;
            // An existing story player decides alone, even when its chapter id is null. The
            // chapter manager is asked only when there is no player, and a missing manager or
            // chapter gives null.
            if (storyPlayer != null) chapterId = storyPlayer.currentChapterId;
            else
            {
                var chapters = ChapterManager.Instance;
                chapterId = chapters != null ? chapters.GetCurrentChapter()?.chapterId : null;
            }
            // Has to come before StopBGM, because it saves the music that is still active; after
            // the stop there may be nothing left to save.
            music.FlushActiveBgmBeforeChapterSwitch(chapterId);
            // The false argument keeps the stop from being stored as a no-music state, which would
            // undo the save just made.
            music.StopBGM(MusicFadeOutSeconds, false);
            if (bgmHandler != null) bgmHandler.ClearCurrentBGMNodeId();
        }

        /// <summary>
        /// No events are needed, since the cleanup methods are called directly.
        /// </summary>
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
