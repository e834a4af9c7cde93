using System.Collections;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Ends a chapter at an endpoint node and returns the viewer to chapter select.</summary>
    public class EndpointHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public VariableEffectHandler? variableEffectHandler;
        public CheckpointHandler? checkpointHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, VariableEffectHandler? variableEffectHandler,
            CheckpointHandler? checkpointHandler)
        {
            LogManager.Log("【EndpointHandler】开始初始化 - data: " + SetOrNull(storyData) + ", viewRef: " + SetOrNull(view)
                + ", playerRef: " + SetOrNull(storyPlayer), LogTag.StoryPlayer);
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.variableEffectHandler = variableEffectHandler;
            this.checkpointHandler = checkpointHandler;
            LogManager.Log("【EndpointHandler】初始化完成 - storyPlayer: " + SetOrNull(this.storyPlayer) + ", view: " + SetOrNull(this.view),
                LogTag.StoryPlayer);
        }

        public void HandleEndpointNode(VideoNode? node)
        {
            LogManager.Log("【EndpointHandler】开始处理终点节点 - node: " + (node?.nodeId ?? "null") + ", storyPlayer: " + SetOrNull(storyPlayer)
                + ", view: " + SetOrNull(view), LogTag.StoryPlayer);

            // Long-line choices and the active music are flushed by their own services before a chapter switch;
            // a failing flush is logged "【EndpointHandler】章末刷盘失败（继续选章）: " and the chapter still ends.

            variableEffectHandler?.StopVariableRateEffects("EndpointHandler-HandleEndpoint");

            var chapterId = storyPlayer != null ? storyPlayer.currentChapterId : "";
            if (string.IsNullOrEmpty(chapterId))
            {
                chapterId = ChapterManager.Instance?.GetCurrentChapter()?.chapterId;
                if (checkpointHandler != null) checkpointHandler.SetCurrentChapterId(chapterId);
                LogManager.Log("【EndpointHandler】从ChapterManager获取章节ID: " + chapterId, LogTag.StoryPlayer);
            }

            if (!string.IsNullOrEmpty(chapterId))
            {
                // Marking the chapter completed and the achievement check belong to the chapter catalogue and
                // the achievement service.
                var chapters = ChapterManager.Instance;
                if (storyPlayer != null)
                {
                    var chapter = chapters?.GetChapter(chapterId);
                    if (chapter != null) storyPlayer.TriggerChapterComplete(chapter);
                    else LogManager.LogWarning("【EndpointHandler】无法获取章节数据，但仍继续处理 - 章节ID: " + chapterId, LogTag.StoryPlayer);
                }
            }

            var screen = view;
            if (screen == null && storyPlayer != null)
            {
                LogManager.LogWarning("【EndpointHandler】view为空，尝试从storyPlayer获取view引用", LogTag.StoryPlayer);
                screen = storyPlayer.view;
                if (screen != null) LogManager.Log("【EndpointHandler】成功从storyPlayer获取view引用", LogTag.StoryPlayer);
            }
            if (screen == null)
            {
                LogManager.LogError("【EndpointHandler】view为空，无法显示章节选择界面", LogTag.StoryPlayer);
                return;
            }

            LogManager.Log("【EndpointHandler】清理UI并显示章节选择界面 - 当前章节ID: " + chapterId, LogTag.StoryPlayer);
            screen.ClearVideoPlayerState();
            screen.ClearAllUIState();
            screen.HideVideoDisplay();
            screen.HideSubtitleContainer();
            screen.ShowChapterSelect(chapterId);
            StartCoroutine(DelayedDisable(screen));
        }

        /// <summary>Switches the story player off two frames after the chapter end, once the screen has changed.</summary>
        private IEnumerator DelayedDisable(StoryPlayerView screen)
        {
            yield return null;
            yield return null;
            if (storyPlayer == null) yield break;
            storyPlayer.ResetProcessingNodeState();
            storyPlayer.DialogHandler?.ResetDialogState();
            storyPlayer.StopAllCoroutines();
            if (screen != null)
            {
                screen.ClearChoices(false);
                if (screen.VideoPlayer != null && screen.VideoPlayer.isPlaying) screen.StopVideo();
            }
            storyPlayer.gameObject.SetActive(false);
        }

        private static string SetOrNull(object? value) => value is Engine.EngineObject o ? (o != null ? "已设置" : "null") : value != null ? "已设置" : "null";

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
