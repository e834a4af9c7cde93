/*
 * Runs the end of a chapter when HandleEndpointNode is called. The flush of choices and music
 * comes first, then the chapter id is settled and that chapter is marked complete. With a story
 * view at hand, its own or the player's, it clears the screen, opens chapter select and leaves the
 * shutdown of the player to a coroutine. Without a view it falls back to activating a
 * chapter-select object found in the scene. The steps share the references stored by Initialize,
 * so that call has to come first.
 */
using System.Collections;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Ends a chapter at an endpoint node: saves what must survive the chapter switch, completes the chapter,
    /// returns the viewer to chapter select and switches the story player off two frames later.
    /// </summary>
    public class EndpointHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public VariableEffectHandler? variableEffectHandler;
        public CheckpointHandler? checkpointHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, VariableEffectHandler? variableEffectHandler,
            CheckpointHandler? checkpointHandler)
        {
            Info("【EndpointHandler】开始初始化 - data: " + SetOrNull(storyData) + ", viewRef: " + SetOrNull(view) + ", playerRef: " + SetOrNull(storyPlayer));
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.variableEffectHandler = variableEffectHandler;
            this.checkpointHandler = checkpointHandler;
            Info("【EndpointHandler】初始化完成 - storyPlayer: " + SetOrNull(this.storyPlayer) + ", view: " + SetOrNull(this.view));
        }

        /// <summary>
        /// The node is used for the log line alone. Which chapter ends is decided by the story
        /// player or, failing that, by the chapter manager, so a null node still ends the chapter.
        /// </summary>
        public void HandleEndpointNode(VideoNode? node)
        {
            Info("【EndpointHandler】开始处理终点节点 - node: " + (node?.nodeId ?? "null") + ", storyPlayer: " + SetOrNull(storyPlayer)
                + ", view: " + SetOrNull(view));

            // The music is saved for the chapter the player is on, even when that id is empty.
            var musicChapterId = storyPlayer != null ? storyPlayer.currentChapterId : CurrentChapterOfManager()?.chapterId;
            FlushBeforeChapterSwitch(musicChapterId);

            if (variableEffectHandler != null) variableEffectHandler.StopVariableRateEffects("EndpointHandler-HandleEndpoint");

            var chapterId = storyPlayer != null ? storyPlayer.currentChapterId : string.Empty;
            // Unlike the music id above, an empty player id is replaced here by the manager's.
            // With a player whose id is "" and a manager on "ch2", the music is flushed under ""
            // while "ch2" is completed and passed to chapter select.
            if (string.IsNullOrEmpty(chapterId))
            {
                chapterId = CurrentChapterOfManager()?.chapterId;
                if (checkpointHandler != null) checkpointHandler.SetCurrentChapterId(chapterId);
                Info("【EndpointHandler】从ChapterManager获取章节ID: " + chapterId);
            }

            // With no id from either source nothing is marked complete, but the viewer is still
            // taken out of the story below.
            if (!string.IsNullOrEmpty(chapterId)) CompleteChapter(chapterId);

            var screen = view;
            if (screen == null && storyPlayer != null)
            {
                LogManager.LogWarning("【EndpointHandler】view为空，尝试从storyPlayer获取view引用", LogTag.StoryPlayer);
                screen = storyPlayer.view;
                if (screen != null) Info("【EndpointHandler】成功从storyPlayer获取view引用");
            }

            if (screen != null)
            {
                Info("【EndpointHandler】清理UI并显示章节选择界面 - 当前章节ID: " + chapterId);
                screen.ClearVideoPlayerState();
                screen.ClearAllUIState();
                screen.HideVideoDisplay();
                screen.HideSubtitleContainer();
                screen.ShowChapterSelect(chapterId);
                // The coroutine runs on this handler, so stopping the story player's own
                // coroutines later does not cut it short. The screen is passed along because it
                // may be the player's view while this handler's own is null.
                StartCoroutine(DelayedDisable(screen));
                return;
            }

            ShowChapterSelectWithoutView();
        }

        /// <summary>Long-line choice ids and the active music; a failure skips the rest of the flush, never the chapter end.</summary>
        private void FlushBeforeChapterSwitch(string? musicChapterId)
        {
            try
            {
                var choices = storyPlayer != null ? storyPlayer.choiceHandler : null;
                // Runs before the music flush inside the same try, so an exception here also skips
                // the music. A missing choice handler skips only this call.
                if (choices != null) choices.FlushLongLineBeforeChapterSwitch();
                BGMManager.Instance.FlushActiveBgmBeforeChapterSwitch(musicChapterId);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("【EndpointHandler】章末刷盘失败（继续选章）: " + e.Message, LogTag.StoryPlayer);
            }
        }

        private void CompleteChapter(string chapterId)
        {
            var chapters = ChapterManager.Instance;
            // Completion is marked before the achievements are checked, so conditions that look at
            // finished chapters can count this one.
            if (chapters != null) chapters.MarkChapterAsCompleted(chapterId);

            var achievements = AchievementManager.Instance;
            if (achievements != null) achievements.CheckAchievementConditions();

            // Without a story player there is nobody to raise the chapter-complete trigger, but
            // the completion and the achievement check above have already been done.
            if (storyPlayer == null) return;
            var chapter = chapters != null ? chapters.GetChapter(chapterId) : null;
            if (chapter != null) storyPlayer.TriggerChapterComplete(chapter);
            else LogManager.LogWarning("【EndpointHandler】无法获取章节数据，但仍继续处理 - 章节ID: " + chapterId, LogTag.StoryPlayer);
        }

        /// <summary>No story view anywhere: the chapter-select screen is switched on directly; the story player stays on.</summary>
        private static void ShowChapterSelectWithoutView()
        {
            LogManager.LogError("【EndpointHandler】view为空，无法显示章节选择界面", LogTag.StoryPlayer);
            // Without a chapter manager the search is not even tried, and no screen is switched
            // on.
            if (ChapterManager.Instance == null) return;
            Info("【EndpointHandler】尝试直接查找ChapterSelectController");
            var select = FindFirstObjectByType<ChapterSelectController>(true);
            if (select == null)
            {
                LogManager.LogError("【EndpointHandler】无法获取ChapterSelectController，无法显示章节选择界面", LogTag.StoryPlayer);
                return;
            }
            Info("【EndpointHandler】成功获取ChapterSelectController，尝试显示章节选择界面");
            // Activation is all that happens on this path: no chapter id is handed over, and
            // DelayedDisable is not started.
            select.gameObject.SetActive(true);
        }

        /// <summary>Switches the story player off two frames after the chapter end, once chapter select is up.</summary>
        private IEnumerator DelayedDisable(StoryPlayerView screen)
        {
            // Each null yield resumes one frame later, so the chapter-select call made by the
            // caller has already returned when the player is torn down.
            yield return null;
            yield return null;
            // Checked after the wait because the player may have been destroyed in those two
            // frames.
            if (storyPlayer == null) yield break;

            // Node processing, the parked dialogue routing and running coroutines are cleared
            // before deactivation. The handler objects keep their fields while inactive, so a
            // pending node left here would still be set when the player is switched on again.
            storyPlayer.ResetProcessingNodeState();
            var dialogs = storyPlayer.DialogHandler;
            if (dialogs != null) dialogs.ResetDialogState();
            storyPlayer.StopAllCoroutines();
            // The view gets its own check, as it too may be gone after the wait; the player is
            // then still switched off.
            if (screen != null)
            {
                screen.ClearChoices(false);
                var player = screen.VideoPlayer;
                if (player != null && player.isPlaying) screen.StopVideo();
            }
            // Disabling runs every handler's unsubscribe and the player's disable clean-up.
            storyPlayer.gameObject.SetActive(false);
        }

        private ChapterData? CurrentChapterOfManager()
        {
            var chapters = ChapterManager.Instance;
            return chapters != null ? chapters.GetCurrentChapter() : null;
        }

        /// <summary>
        /// An engine object that was destroyed still has a C# reference but compares equal to null
        /// through the engine's own operator. The cast to EngineObject selects that operator, so
        /// such an object is logged as null; comparing it as a plain object would report it as set.
        /// </summary>
        private static string SetOrNull(object? value) => value is EngineObject o ? (o != null ? "已设置" : "null") : value != null ? "已设置" : "null";

        private static void Info(string message) => LogManager.Log(message, LogTag.StoryPlayer);

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
