using System;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Clears the story screen: before a new story, when the story screen is switched off, and in full.</summary>
    public class ResourceCleanupHandler : BaseNodeHandler
    {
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

        public void ClearCurrentStory()
        {
            if (view != null)
            {
                view.StopVideo();
                view.ClearVideoPlayerState();
                view.ClearAllUIState();
                view.ForceCleanupAllDialogs();
            }
            subtitleController?.Clear();
            bgmHandler?.ClearCurrentBGMNodeId();
            productShowcaseHandler?.StopProductShowcase();
            if (storyPlayer != null)
            {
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
                storyPlayer.isPaused = false;
                storyPlayer.isProcessingNode = false;
            }
            dialogHandler?.ResetDialogState();
            inputHandler?.ResetDoubleClickState();
            storyPlayer?.ClearMarkedNodesInSession();
        }

        public void CleanupOnDisable()
        {
            try
            {
                SoundManager.Instance.ReapplyListenerVolume();
                dialogHandler?.ResetDialogState();
                if (view != null)
                {
                    view.ResetVideoPlayerState();
                    view.ClearVariableBar();
                }
                bgmHandler?.ClearCurrentBGMNodeId();
                subtitleController?.StopSubtitles();
                if (view != null)
                {
                    view.HideVideoContainer();
                    view.StopSubtitles();
                    view.StopTextOverlays();
                }
                storyPlayer?.StopAllCoroutines();
            }
            catch (Exception e)
            {
                LogManager.LogError("清理资源时发生错误: " + e.Message, LogTag.General);
            }
        }

        public void ForceCleanupAllResources()
        {
            try
            {
                storyPlayer?.StopAllCoroutines();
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
                    storyPlayer.isProcessingNode = false;
                }
                dialogHandler?.ResetDialogState();
                if (storyPlayer != null)
                {
                    storyPlayer.ClearStoryDataReferences();
                    checkpointHandler?.SetCurrentChapterId(storyPlayer.currentChapterId);
                }
                bgmHandler?.ClearCurrentBGMNodeId();
                storyPlayer?.ClearChapterCompleteEvent();
                Resources.UnloadUnusedAssets();
            }
            catch (Exception e)
            {
                LogManager.LogError("强制清理资源时发生错误: " + e.Message, LogTag.General);
            }
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
