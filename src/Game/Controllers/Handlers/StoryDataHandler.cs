using System;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Turns a chapter's story path into the loaded story and starts the chapter. This form loads through the
    /// JSON loader only; the story cache, the configuration service's copy, variable and memory preparation and
    /// the warm-up of jump-target chapters plug in at <see cref="FindStory"/> and <see cref="PrepareLoadedStory"/>.
    /// </summary>
    public class StoryDataHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public DialogHandler? dialogHandler;
        public JumpManager? jumpManager;
        public MemoryManager? memoryManager;
        public ChapterSelectController? chapterSelectController;
        public CheckpointHandler? checkpointHandler;
        public DeathHandler? deathHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, DialogHandler? dialogHandler,
            JumpManager? jumpManager, MemoryManager? memoryManager, ChapterSelectController? chapterSelectController,
            CheckpointHandler? checkpointHandler, DeathHandler? deathHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.dialogHandler = dialogHandler;
            this.jumpManager = jumpManager;
            this.memoryManager = memoryManager;
            this.chapterSelectController = chapterSelectController;
            this.checkpointHandler = checkpointHandler;
            this.deathHandler = deathHandler;
        }

        /// <summary>Loads a story before returning, installs it and, unless <paramref name="dontAutoPlay"/>, plays its first node.</summary>
        public void LoadStoryData(string? storyPath, bool dontAutoPlay)
        {
            if (string.IsNullOrEmpty(storyPath))
            {
                LogManager.LogError("【故事系统】故事数据路径为空", LogTag.StoryPlayer);
                return;
            }
            try
            {
                var previousChapterId = storyPlayer?.currentChapterId;
                if (storyPlayer != null)
                {
                    storyPlayer.ClearCurrentStory();
                    storyPlayer.isPaused = false;
                    storyPlayer.ResetProcessingNodeState();
                }
                dialogHandler?.ResetDialogState();

                var loaded = FindStory(storyPath);
                if (loaded == null)
                {
                    LogManager.LogError("【章节数据加载】同步兜底加载失败: " + storyPath, LogTag.StoryPlayer);
                    return;
                }

                LogManager.Log(string.Format("【故事系统】开始设置故事数据，loadedStoryData是否为null: {0}", false), LogTag.StoryPlayer);
                storyData = loaded;
                storyPlayer?.SetStoryData(loaded);
                PrepareLoadedStory(loaded);
                StartChapter(loaded, previousChapterId, dontAutoPlay);
            }
            catch (Exception e)
            {
                LogManager.LogError("【故事系统】加载故事数据时发生错误：" + e.Message + "\n" + e.StackTrace, LogTag.StoryPlayer);
            }
        }

        /// <summary>A story with at least one video node for the path (or inline story text), else none.</summary>
        private static StoryData? FindStory(string storyPath)
        {
            var story = JsonLoader.Instance.LoadStoryDataSync(storyPath, true);
            // The loader's empty placeholder story has no video node and counts as not found.
            return story?.videoNodes != null && story.videoNodes.Count > 0 ? story : null;
        }

        private void PrepareLoadedStory(StoryData loaded)
        {
            if (storyPlayer != null)
            {
                storyPlayer.EnsureHackHandlerInitialized();
                storyPlayer.EnsureTapProgressHandlerInitialized();
                storyPlayer.EnsureNodeProcessingHandlerInitialized();
                storyPlayer.EnsureNodePlaybackHandlerInitialized();
            }
            view?.ClearChoices(false);
            jumpManager?.SetStoryData(loaded);
        }

        private void StartChapter(StoryData loaded, string? previousChapterId, bool dontAutoPlay)
        {
            if (storyPlayer == null) return;
            storyPlayer.currentNodeId = null;
            storyPlayer.ResetProcessingNodeState();

            if (string.IsNullOrEmpty(loaded.startNodeId))
            {
                if (dontAutoPlay)
                    LogManager.LogWarning("【故事系统】章节未设置起始节点，已加载数据并跳过自动播放（由入口续检查点）", LogTag.StoryPlayer);
                else
                    LogManager.LogError("【故事系统】未设置起始节点", LogTag.StoryPlayer);
                return;
            }

            // The chapter's resume cursor, else the start node.
            var nodeToPlay = CheckpointManager.Instance.GetCurrentNodeId();
            if (string.IsNullOrEmpty(nodeToPlay)) nodeToPlay = loaded.startNodeId;
            if (!HasVideoNode(loaded, nodeToPlay))
            {
                LogManager.LogError("【故事系统】无法找到目标节点：" + nodeToPlay + "，尝试使用起始节点", LogTag.StoryPlayer);
                if (!HasVideoNode(loaded, loaded.startNodeId))
                {
                    LogManager.LogError("【故事系统】起始节点也无法找到：" + loaded.startNodeId, LogTag.StoryPlayer);
                    return;
                }
                nodeToPlay = loaded.startNodeId;
            }

            storyPlayer.currentNodeId = nodeToPlay;
            var chapterId = ChapterManager.Instance?.GetCurrentChapter()?.chapterId;
            var chapterChanged = !string.IsNullOrEmpty(previousChapterId) && !string.IsNullOrEmpty(chapterId) && previousChapterId != chapterId;
            storyPlayer.currentChapterId = chapterId;
            checkpointHandler?.SetCurrentChapterId(chapterId);
            deathHandler?.SetCurrentChapterId(chapterId);
            if (chapterChanged) storyPlayer.ClearMarkedNodesInSession();

            var active = storyPlayer.gameObject.activeInHierarchy;
            var initialized = storyPlayer.IsInitialized;
            var canPlay = active && initialized && !dontAutoPlay;
            LogManager.Log(string.Format("【故事系统】播放条件检查: activeInHierarchy={0}, IsInitialized={1}, dontAutoPlay={2}, canPlay={3}, nodeToPlay={4}",
                active, initialized, dontAutoPlay, canPlay, nodeToPlay), LogTag.StoryPlayer);
            if (!canPlay)
            {
                LogManager.LogWarning(string.Format("【故事系统】播放条件不满足，跳过自动播放。activeInHierarchy={0}, IsInitialized={1}, dontAutoPlay={2}",
                    active, initialized, dontAutoPlay), LogTag.StoryPlayer);
                return;
            }
            view?.EnsureVideoContainerVisible();
            LogManager.Log("【故事系统】调用PlayNode: " + nodeToPlay, LogTag.StoryPlayer);
            storyPlayer.PlayNode(nodeToPlay, true);
        }

        private static bool HasVideoNode(StoryData story, string? nodeId) =>
            !string.IsNullOrEmpty(nodeId) && story.videoNodes.Exists(v => v != null && v.nodeId == nodeId);

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
