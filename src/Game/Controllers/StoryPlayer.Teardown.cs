/*
 * Takes the story screen apart, either when the engine disables or destroys the component or when
 * other code calls one of the public clean-up methods. Part of the work is done directly on the
 * playback fields, the view and the two video textures; the rest goes to handlers, above all the
 * resource clean-up handler. References to handlers and the view are checked for null first, so a
 * screen that was only partly set up can still be cleaned. OnDisable, OnDestroy and
 * ClearVideoState log an exception instead of passing it on, which means the steps after the
 * failing one are skipped.
 */
using System.Collections;
using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Controllers
{
    // Disabling, destruction and the clean-up operations other parts ask for.
    public partial class StoryPlayer
    {
        protected override void OnDisable()
        {
            try
            {
                // A memory replay keeps the story screen as it is.
                if (memoryManager != null && memoryManager.IsPlayingMemory) return;

                // The handler replaces the fallback below completely, so a step added to the
                // fallback does not run on a screen that has a handler.
                if (resourceCleanupHandler != null)
                {
                    resourceCleanupHandler.CleanupOnDisable();
                    return;
                }

                ResetVideoPlayerState();
                if (view != null) view.HideVideoContainer();
            }
            catch (Exception ex)
            {
                LogManager.LogError("StoryPlayer.OnDisable 清理时发生错误: " + ex.Message, LogTag.General);
            }
        }

        protected override void OnDestroy()
        {
            try
            {
                // No music service means no music to stop; none is created while the screen is torn down.
                Singleton<BGMManager>.Find()?.StopBGM(0.5f, true);
                if (bgmHandler != null) bgmHandler.ClearCurrentBGMNodeId();

                var player = view != null ? view.VideoPlayer : null;
                if (player != null)
                {
                    // The texture is kept in a local because the player's reference is cleared
                    // after the release.
                    var target = player.targetTexture;
                    if (target != null)
                    {
                        target.Release();
                        player.targetTexture = null;
                    }
                    player.clip = null;
                }

                ClearRenderTextures();
                StopAllCoroutines();
                ClearChapterCompleteEvent();
            }
            catch (Exception ex)
            {
                LogManager.LogError("StoryPlayer销毁时发生错误: " + ex.Message, LogTag.General);
            }
        }

        public void ClearCurrentStory()
        {
            if (resourceCleanupHandler == null)
            {
                Warn("【StoryPlayer】ResourceCleanupHandler未初始化，无法清理当前故事");
                return;
            }
            resourceCleanupHandler.ClearCurrentStory();
        }

        /// <summary>Before a reset jump: stops the video and every routine, clears flags and releases textures.</summary>
        public void ClearVideoState()
        {
            try
            {
                if (view != null)
                {
                    view.StopVideo();
                    view.ClearVideoPlayerState();
                    view.ClearAllUIState();
                }
                if (variableEffectHandler != null) variableEffectHandler.StopVariableRateEffects("StoryPlayer-ClearVideoState");
                // Clears only this component's flag; IsProcessingNode stays true while the
                // node-processing handler still reports work.
                isProcessingNode = false;
                isPaused = false;
                if (dialogHandler != null) dialogHandler.ResetDialogState();
                if (choiceHandler != null) choiceHandler.ClearDisplayedChoiceNodes(false);
                if (inputHandler != null) inputHandler.ResetDoubleClickState();
                // StopAllCoroutines below leaves fields as they are, so the handle is cleared here
                // to keep it from pointing at a stopped routine.
                if (currentSubtitleCoroutine != null)
                {
                    StopCoroutine(currentSubtitleCoroutine);
                    currentSubtitleCoroutine = null;
                }
                // Reaches only routines started on this component; those a handler runs on itself
                // are not affected.
                StopAllCoroutines();
                ResetVideoPlayerState();
                ClearRenderTextures();
                // Comes after the textures are let go, since only assets that nothing refers to
                // any more can be unloaded.
                Resources.UnloadUnusedAssets();
                GC.Collect();
            }
            catch (Exception ex)
            {
                LogManager.LogError("ClearVideoState时发生错误: " + ex.Message, LogTag.General);
            }
        }

        public void ClearTaskUI()
        {
            if (taskHandler != null) taskHandler.ClearTaskUI();
        }

        public void ForceCleanupAllResources()
        {
            if (resourceCleanupHandler == null)
            {
                Warn("【StoryPlayer】ResourceCleanupHandler未初始化，无法清理资源");
                return;
            }
            resourceCleanupHandler.ForceCleanupAllResources();
        }

        /// <summary>
        /// Each field is set to null after its release, so a repeated call does nothing.
        /// </summary>
        public void ClearRenderTextures()
        {
            if (currentVideoTexture != null)
            {
                currentVideoTexture.Release();
                currentVideoTexture = null;
            }
            if (nextVideoTexture != null)
            {
                nextVideoTexture.Release();
                nextVideoTexture = null;
            }
        }

        /// <summary>
        /// Only forgets the references. The subtitle routine is not stopped, so stop it first if it
        /// must end: its handle is lost here.
        /// </summary>
        public void ClearStoryDataReferences()
        {
            storyData = null;
            currentNodeId = null;
            currentChapterId = null;
            currentSubtitleCoroutine = null;
        }

        /// <summary>
        /// An event can be emptied only inside its declaring type, so other classes need this
        /// method.
        /// </summary>
        public void ClearChapterCompleteEvent() => OnChapterComplete = null;

        public void CloseAllDialogs()
        {
            if (dialogHandler != null) dialogHandler.CloseAllDialogs();
        }

        public void CleanupUIForNewNode(bool preserveDisplay)
        {
            // Preserving covers choices and dialog state too, not just the picture.
            if (preserveDisplay) return;
            if (view != null)
            {
                view.ClearCardOptions();
                view.HideDialogPopup();
                view.HideImage();
                view.SetVideoDisplayToBlack();
            }
            if (choiceHandler != null) choiceHandler.ClearDisplayedChoiceNodes(false);
            if (dialogHandler != null) dialogHandler.ResetDialogState();
        }

        public IEnumerator DelayedTextureRelease(RenderTexture? texture)
        {
            if (texture == null) yield break;
            // Two frames pass before the release, so whatever still shows the texture has time to
            // switch to another one.
            yield return null;
            yield return null;
            texture.Release();
            Destroy(texture);
            // Destroy takes effect later in the frame, so the unload waits for the frame's end.
            yield return WaitForEndOfFrame.Instance;
            Resources.UnloadUnusedAssets();
        }

        public void ContinueVideoWithoutReplay()
        {
            isPaused = false;
            // Resumes only a prepared, stopped video with more than five frames left: of 300
            // frames, 294 still resumes and 295 does not. The pause flag is cleared in either
            // case.
            if (view != null && view.IsPrepared && !view.IsPlaying && view.CurrentFrame < view.FrameCount - 5)
                view.PlayVideo();
        }
    }
}
