/*
 * Loads a chapter in one synchronous pass: LoadStoryData clears the player, TryFindStory gets the
 * story from inline JSON, the chapter cache, configuration text or a fallback loader, and the
 * result is installed in the player and jump manager. StartChapter then picks a node and hands it
 * to PlayBgmNode or PlayVideoNode. Initialize has to come first, because the collaborators it
 * stores are what the load works on; most steps are skipped when theirs is null. Chapters that
 * jump nodes point to are warmed up by coroutines that the load does not wait for. The managers
 * are looked up again at each use instead of being kept in fields.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.RegularExpressions;
using Engine;
using LoadManagerFramework;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Turns a chapter's story path (or inline story JSON) into the loaded story, prepares variables, memories and
    /// jump points, warms up the chapters its jump nodes lead to and starts the chapter.
    /// </summary>
    public class StoryDataHandler : BaseNodeHandler
    {
        private const string ChaptersDataFolder = "GameProduceFiles/Configs/ChaptersData/";
        /// <summary>
        /// Upper limit of polls in PreloadTargetChapterVideoWhenReady, one per frame, after which
        /// that target chapter is given up without a log entry.
        /// </summary>
        private const int TargetChapterTextAttempts = 90;
        /// <summary>
        /// Finds the key anywhere in the text, at any depth, and captures what stands between the
        /// quotes: "startNodeId" : "n1" captures n1. A null or numeric value does not match.
        /// </summary>
        private static readonly Regex StartNodeIdPattern = new("\"startNodeId\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant);

        public StoryPlayer? storyPlayer;
        public DialogHandler? dialogHandler;
        public JumpManager? jumpManager;
        public MemoryManager? memoryManager;
        public ChapterSelectController? chapterSelectController;
        public CheckpointHandler? checkpointHandler;
        public DeathHandler? deathHandler;

        /// <summary>Browser-preview loading routine; never started on this build.</summary>
        public Coroutine? currentLoadCoroutine;

        /// <summary>
        /// Hands story data and view to the base class, then overwrites every collaborator, so a
        /// second call with null removes that collaborator and the steps depending on it.
        /// </summary>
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

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }

        /// <summary>Loads a story before returning, installs it and, unless <paramref name="dontAutoPlay"/>, plays its resume or start node.</summary>
        public void LoadStoryData(string? storyPath, bool dontAutoPlay)
        {
            // An empty path is refused before anything is cleared, so the story that is playing
            // stays untouched.
            if (string.IsNullOrEmpty(storyPath))
            {
                LogManager.LogError("【故事系统】故事数据路径为空", LogTag.StoryPlayer);
                return;
            }
            // Any exception from the steps below ends up in the log and does not reach the caller.
            // Nothing is rolled back: the previous story has already been cleared and the new one
            // may be partly installed.
            try
            {
                // Read before the clear and before the new id is assigned, because PlayVideoNode
                // compares it with the new chapter's id to detect a chapter switch.
                var previousChapterId = storyPlayer != null ? storyPlayer.currentChapterId : null;
                if (storyPlayer != null)
                {
                    // Clearing comes before the lookup, so a story that cannot be found leaves the
                    // player cleared and does not bring the old one back.
                    storyPlayer.ClearCurrentStory();
                    storyPlayer.isPaused = false;
                    storyPlayer.ResetProcessingNodeState();
                }
                if (dialogHandler != null) dialogHandler.ResetDialogState();

                if (!TryFindStory(storyPath, out var loaded)) return;

                LogManager.Log(string.Format("【故事系统】开始设置故事数据，loadedStoryData是否为null: {0}", loaded == null), LogTag.StoryPlayer);
                // The story can be null here when its text did not parse. It still goes through
                // the steps below, where InitializeStoryData logs the parse error and the other
                // preparation methods return early, until the null check before StartChapter ends
                // the load.
                storyData = loaded;
                if (storyPlayer != null) storyPlayer.SetStoryData(loaded);

                InitializeStoryData(loaded);
                // Has to precede StartChapter, which may play a node at once and needs the
                // player's handlers by then.
                EnsurePlaybackHandlersReadyAfterLoad(loaded);
                if (view != null) view.ClearChoices(false);
                if (jumpManager != null)
                {
                    // The manager needs the new story before it validates. A failed validation
                    // only warns; the chapter starts all the same.
                    jumpManager.SetStoryData(loaded);
                    if (!jumpManager.ValidateJumpPoints())
                        LogManager.LogWarning("【跳转系统】跳转点验证失败，可能存在未匹配的跳转节点", LogTag.StoryPlayer);
                }
                PreloadTargetChaptersFromJumpNodes(loaded);

                if (loaded == null)
                {
                    LogManager.LogError("【故事系统】故事数据加载失败，storyData为null", LogTag.StoryPlayer);
                    return;
                }
                StartChapter(loaded, previousChapterId, dontAutoPlay);
            }
            catch (Exception e)
            {
                LogManager.LogError("【故事系统】加载故事数据时发生错误：" + e.Message + "\n" + e.StackTrace, LogTag.StoryPlayer);
            }
        }

        // ---------------------------------------------------------------- finding the story

        /// <summary>
        /// False when no source yields a story and the load must end before installing anything; true with the
        /// story to install, which is null when inline or configuration text does not parse.
        /// </summary>
        private bool TryFindStory(string storyPath, out StoryData? story)
        {
            // A first non-blank character of "{" marks the argument as the story itself, so "
            // {...}" is parsed while "GameProduceFiles/..." is looked up. Inline stories are not
            // cached, as there is no path to file them under.
            if (storyPath.TrimStart().StartsWith("{", StringComparison.Ordinal))
            {
                story = StoryDataJson.Deserialize(storyPath);
                return true;
            }

            // A cached story counts only when it has at least one video node; otherwise the lookup
            // goes on to the configuration text.
            var cached = FindChapterManager()?.TryGetCachedStoryData(storyPath);
            if (HasVideoNodes(cached))
            {
                LogManager.Log("【章节数据加载】命中 ChapterManager 缓存，跳过加载与解析，路径: " + storyPath, LogTag.StoryPlayer);
                story = cached;
                return true;
            }

            LogManager.Log("【章节数据加载】开始加载章节数据，路径: " + storyPath, LogTag.StoryPlayer);
            var text = GetTextFromConfigManager(storyPath);
            // No usable text, for whatever reason GetTextFromConfigManager had, leads to the
            // synchronous fallback, which itself returns only stories with a video node.
            if (string.IsNullOrEmpty(text))
            {
                story = TryLoadStoryDataSyncFallback(storyPath);
                if (story == null)
                {
                    PlatformLog.LogError("【章节数据加载】同步兜底加载失败: " + storyPath);
                    return false;
                }
                // Stored under the same path string, so the next load of this path is answered by
                // the cache check above.
                FindChapterManager()?.AddToStoryDataCache(storyPath, story);
                return true;
            }

            // Unlike the cache and the fallback, parsed text is accepted without a video node, so
            // a story with only music nodes can be installed this way. A null result is returned
            // as found but not cached.
            story = StoryDataJson.Deserialize(text);
            if (story != null) FindChapterManager()?.AddToStoryDataCache(storyPath, story);
            return true;
        }

        private string? GetTextFromConfigManager(string storyPath)
        {
            // Each early exit returns null, which the caller takes as the signal to use the
            // synchronous fallback. Only the manager's present content is used; nothing here waits
            // for a load.
            var config = FindConfigManager();
            if (config == null)
            {
                LogManager.LogWarning("【章节数据加载】ConfigManager实例不存在，跳过ConfigManager加载", LogTag.StoryPlayer);
                return null;
            }
            if (!config.IsInitialized)
            {
                LogManager.LogWarning("【章节数据加载】ConfigManager未初始化，跳过ConfigManager加载", LogTag.StoryPlayer);
                return null;
            }
            var name = ExtractConfigFileNameFromPath(storyPath);
            if (string.IsNullOrEmpty(name))
            {
                LogManager.LogWarning("【章节数据加载】无法从路径提取配置文件名: " + storyPath, LogTag.StoryPlayer);
                return null;
            }
            // The manager is given both a short name and a path without extension:
            // "GameProduceFiles/Configs/ChaptersData/Chapter1.json" yields "Chapter1" and
            // "GameProduceFiles/Configs/ChaptersData/Chapter1".
            var fallback = storyPath.Replace(".json", string.Empty);
            var found = config.TryGetConfigFileText(name, out var text, fallback, false);
            if (found && !string.IsNullOrEmpty(text)) return text;

            // Nothing waits for it: the file lands in the service's cache for later loads.
            config.EnqueueConfigLoad(name, null, null, fallback);
            // Both outcomes return null; the flag only decides whether the log says the text was
            // empty or could not be obtained.
            LogManager.LogWarning(found
                ? "【章节数据加载】✗ ConfigManager返回成功但内容为空: " + name + "，改走异步加载"
                : "【章节数据加载】✗ ConfigManager无法获取配置: " + name + "，改走异步加载", LogTag.StoryPlayer);
            return null;
        }

        /// <summary>"GameProduceFiles/Configs/ChaptersData/Chapter1.json" gives "Chapter1"; an empty path gives null.</summary>
        public string? ExtractConfigFileNameFromPath(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            // Splits on forward slashes only. A path ending in "/" gives an empty name, which
            // GetTextFromConfigManager rejects.
            var parts = path.Replace(".json", string.Empty).Split('/');
            return parts[parts.Length - 1];
        }

        /// <summary>The chapter manager's cache or load, else the JSON loader; only a story with a video node counts.</summary>
        public StoryData? TryLoadStoryDataSyncFallback(string? storyPath)
        {
            if (string.IsNullOrEmpty(storyPath)) return null;
            var chapters = FindChapterManager();
            if (chapters != null)
            {
                // The cache is asked here too, so a direct caller of this public method also gets
                // a cached story without loading. Each source is tried only if the one before gave
                // no story with a video node.
                var cached = chapters.TryGetCachedStoryData(storyPath);
                if (HasVideoNodes(cached)) return cached;
                var loaded = chapters.LoadStoryData(storyPath);
                if (HasVideoNodes(loaded)) return loaded;
            }
            var loader = JsonLoader.Instance;
            if (loader != null)
            {
                // The loader's empty placeholder story has no video node and is refused here.
                var story = loader.LoadStoryDataSync(storyPath, true);
                if (HasVideoNodes(story)) return story;
            }
            return null;
        }

        /// <summary>True for blank text or text without a non-blank "startNodeId"; the text is not parsed.</summary>
        public static bool IsChapterJsonMissingStartNodeId(string? jsonText)
        {
            if (string.IsNullOrWhiteSpace(jsonText)) return true;
            // Only the first match is looked at. "startNodeId": "n1" gives false, while
            // "startNodeId": "  " or "startNodeId": null gives true.
            var match = StartNodeIdPattern.Match(jsonText);
            return !match.Success || string.IsNullOrWhiteSpace(match.Groups[1].Value);
        }

        // ---------------------------------------------------------------- preparing the story

        private void InitializeStoryData(StoryData? data)
        {
            if (data == null)
            {
                LogManager.LogError("故事数据解析失败，请检查JSON文件格式是否正确", LogTag.StoryPlayer);
                return;
            }
            // Definitions are registered before the stored values are read and written below.
            EnsureVariableListInitialized(data);

            if (data.variables != null)
            {
                foreach (var variable in data.variables)
                {
                    // Only named variables marked usePlayerPrefs are kept in storage; null entries
                    // are skipped.
                    if (variable == null || string.IsNullOrEmpty(variable.name) || !variable.usePlayerPrefs) continue;
                    // Reading with a default and writing the result back seeds missing keys and
                    // keeps existing values. With default "10", an absent key is stored as "10",
                    // while a stored "25" is written back as "25". A null default becomes empty
                    // text.
                    var value = StorageManager.GetString(variable.name, variable.defaultValue ?? string.Empty);
                    StorageManager.SetString(variable.name, value);
                }
            }

            // Both collaborators must be present, though the chapter select controller is only
            // tested here and not called.
            if (memoryManager != null && chapterSelectController != null)
            {
                // The id the player holds now: on a chapter switch still the previous chapter's.
                var chapter = FindChapterManager()?.GetChapter(storyPlayer != null ? storyPlayer.currentChapterId : null);
                if (chapter != null)
                {
                    // The chapter is set before the nodes are collected, so that collecting runs
                    // against this chapter; without a chapter neither step happens.
                    memoryManager.SetChapterData(chapter);
                    memoryManager.CollectMemoryNodes(data);
                }
            }
        }

        /// <summary>A store that already has definitions keeps them.</summary>
        private static void EnsureVariableListInitialized(StoryData data)
        {
            var variables = VariableManager.Instance;
            if (variables == null || variables.HasVariableDefinitions) return;
            // The store receives its own list, so adding or removing entries there does not alter
            // the story's list. The VariableData objects themselves are shared by both. An empty
            // list is not registered, which leaves the store open for a later chapter's
            // definitions.
            var copy = data.variables != null ? new List<VariableData>(data.variables) : new List<VariableData>();
            if (copy.Count > 0) variables.InitializeVariables(copy);
        }

        private void EnsurePlaybackHandlersReadyAfterLoad(StoryData? data)
        {
            // Does nothing without a story or a player. Missing node lists are logged as 0.
            if (data == null || storyPlayer == null) return;
            LogManager.Log(string.Format("【章节数据加载】章节加载完成: hackNodes={0}, tapProgressNodes={1}, 视频节点={2}",
                data.hackNodes?.Count ?? 0, data.tapProgressNodes?.Count ?? 0, data.videoNodes?.Count ?? 0), LogTag.StoryPlayer);
            storyPlayer.EnsureHackHandlerInitialized();
            storyPlayer.EnsureTapProgressHandlerInitialized();
            storyPlayer.EnsureNodeProcessingHandlerInitialized();
            storyPlayer.EnsureNodePlaybackHandlerInitialized();
        }

        // ---------------------------------------------------------------- starting the chapter

        private void StartChapter(StoryData loaded, string? previousChapterId, bool dontAutoPlay)
        {
            // Chooses the node in this order: without a start node, the checkpoint cursor;
            // otherwise the checkpoint's current node, then the start node. In the second case the
            // id must exist in the story as a video or music node.
            if (storyPlayer == null) return;
            var chapters = FindChapterManager();

            if (string.IsNullOrEmpty(loaded.startNodeId))
            {
                // The data stays installed and the player's current node is left alone, so the
                // caller that asked for no autoplay can continue from its own position.
                if (dontAutoPlay)
                {
                    LogManager.LogWarning("【故事系统】章节未设置起始节点，已加载数据并跳过自动播放（由入口续检查点）", LogTag.StoryPlayer);
                    return;
                }
                var checkpoints = FindCheckpointManager();
                string? cursor = null;
                // Without a start node the cursor saved for the current chapter is the only way
                // in; a missing manager, a failed peek or an empty cursor ends the start with an
                // error.
                if (checkpoints == null || !checkpoints.TryPeekCurrentNodeId(chapters?.GetCurrentChapter()?.chapterId, out cursor)
                    || string.IsNullOrEmpty(cursor))
                {
                    LogManager.LogError("【故事系统】未设置起始节点", LogTag.StoryPlayer);
                    return;
                }
                LogManager.LogWarning("【故事系统】章节未设置起始节点，改用续玩游标: " + cursor, LogTag.StoryPlayer);
                storyPlayer.currentNodeId = null;
                storyPlayer.ResetProcessingNodeState();
                // Plays the cursor directly, bypassing PlayVideoNode, so chapter ids, marked nodes
                // and music are not touched here.
                if (storyPlayer.gameObject.activeInHierarchy) storyPlayer.PlayNode(cursor, true);
                return;
            }

            // The old node and processing state are dropped before a new node is chosen, so every
            // exit below that finds no node leaves the current node null.
            storyPlayer.currentNodeId = null;
            storyPlayer.ResetProcessingNodeState();

            // This id is requested without naming a chapter, so it is checked against the loaded
            // story below. If "n7" is saved but the story has only "n1" and "n2" and starts at
            // "n1", the error is logged and "n1" is played.
            var nodeToPlay = CheckpointManager.Instance.GetCurrentNodeId();
            if (string.IsNullOrEmpty(nodeToPlay)) nodeToPlay = loaded.startNodeId;

            if (!HasVideoNode(loaded, nodeToPlay))
            {
                // Video nodes are searched first, so an id present in both lists is played as a
                // video.
                if (HasBgmNode(loaded, nodeToPlay))
                {
                    PlayBgmNode(nodeToPlay!, dontAutoPlay);
                    return;
                }
                LogManager.LogError("【故事系统】无法找到目标节点：" + nodeToPlay + "，尝试使用起始节点", LogTag.StoryPlayer);
                if (HasVideoNode(loaded, loaded.startNodeId)) nodeToPlay = loaded.startNodeId;
                else if (HasBgmNode(loaded, loaded.startNodeId))
                {
                    PlayBgmNode(loaded.startNodeId!, dontAutoPlay);
                    return;
                }
                else
                {
                    LogManager.LogError("【故事系统】起始节点也无法找到：" + loaded.startNodeId, LogTag.StoryPlayer);
                    return;
                }
            }
            PlayVideoNode(nodeToPlay!, previousChapterId, dontAutoPlay, chapters);
        }

        /// <summary>A music node leaves the chapter ids as they were.</summary>
        private void PlayBgmNode(string nodeId, bool dontAutoPlay)
        {
            // The current node is recorded even when playback is skipped. Unlike PlayVideoNode,
            // this path does not ask whether the player is initialized.
            storyPlayer!.currentNodeId = nodeId;
            if (storyPlayer.gameObject.activeInHierarchy && !dontAutoPlay) storyPlayer.PlayNode(nodeId, true);
        }

        private void PlayVideoNode(string nodeToPlay, string? previousChapterId, bool dontAutoPlay, ChapterManager? chapters)
        {
            var player = storyPlayer!;
            player.currentNodeId = nodeToPlay;

            var chapterId = chapters?.GetCurrentChapter()?.chapterId;
            // Counts as a switch only when both ids are known and differ: "ch1" to "ch2" does,
            // while null to "ch1", "ch1" to null or "ch1" to "ch1" does not.
            var chapterChanged = !string.IsNullOrEmpty(previousChapterId) && !string.IsNullOrEmpty(chapterId) && previousChapterId != chapterId;
            // Player, checkpoint handler and death handler are given the same id together, and
            // before the playability check, so they agree even when nothing is played.
            player.currentChapterId = chapterId;
            if (checkpointHandler != null) checkpointHandler.SetCurrentChapterId(chapterId);
            if (deathHandler != null) deathHandler.SetCurrentChapterId(chapterId);
            // Reloading the same chapter keeps the nodes marked in this session; only a real
            // switch clears them.
            if (chapterChanged) player.ClearMarkedNodesInSession();

            var active = player.gameObject.activeInHierarchy;
            var initialized = player.IsInitialized;
            // All three conditions must hold. If one fails, node and chapter ids stay set, but the
            // view and the music are left as they are.
            var canPlay = active && initialized && !dontAutoPlay;
            LogManager.Log(string.Format("【故事系统】播放条件检查: activeInHierarchy={0}, IsInitialized={1}, dontAutoPlay={2}, canPlay={3}, nodeToPlay={4}",
                active, initialized, dontAutoPlay, canPlay, nodeToPlay), LogTag.StoryPlayer);
            if (!canPlay)
            {
                LogManager.LogWarning(string.Format("【故事系统】播放条件不满足，跳过自动播放。activeInHierarchy={0}, IsInitialized={1}, dontAutoPlay={2}",
                    active, initialized, dontAutoPlay), LogTag.StoryPlayer);
                return;
            }
            // The video container and the music are prepared before PlayNode, so the node starts
            // with both in place.
            if (view != null) view.EnsureVideoContainerVisible();
            var music = BGMManager.Instance;
            music.HydrateActiveBgmFromChapter(null);
            music.RestoreBGMState();
            LogManager.Log("【故事系统】调用PlayNode: " + nodeToPlay, LogTag.StoryPlayer);
            player.PlayNode(nodeToPlay, true);
        }

        // ---------------------------------------------------------------- warm-up of jump-target chapters

        private void PreloadTargetChaptersFromJumpNodes(StoryData? data)
        {
            // A null story or one without jump nodes starts no routine, and neither does a missing
            // configuration manager.
            if (data?.jumpNodes == null || data.jumpNodes.Count == 0) return;
            if (FindConfigManager() == null) return;
            StartCoroutine(CoDeferredPreloadTargetChaptersFromJumpNodes(data));
        }

        private IEnumerator CoDeferredPreloadTargetChaptersFromJumpNodes(StoryData data)
        {
            // Two frames pass first, so LoadStoryData, including the chapter start, has returned
            // before any request is queued. The manager is looked up again afterwards because it
            // may be gone by then.
            yield return null;
            yield return null;
            var config = FindConfigManager();
            if (data?.jumpNodes == null || config == null) yield break;

            // Each target is warmed once, ignoring case: "Chapter2" and "chapter2" are one entry.
            // When several jump nodes lead to the same chapter, only the first one's jump point is
            // warmed.
            var warmed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // Iterates over a snapshot, so a change to the story's jump node list cannot break the
            // loop.
            foreach (var jumpNode in data.jumpNodes.ToArray())
            {
                var target = jumpNode?.targetChapterId;
                if (string.IsNullOrEmpty(target) || !warmed.Add(target)) continue;
                // Same form as in GetTextFromConfigManager, a path without extension: "Chapter2"
                // becomes "GameProduceFiles/Configs/ChaptersData/Chapter2".
                var fallback = ChaptersDataFolder + target;
                config.EnqueueConfigLoad(target, null, null, fallback);
                // One polling routine runs per target, so a slow or missing chapter does not hold
                // up the others.
                StartCoroutine(PreloadTargetChapterVideoWhenReady(target, jumpNode!.jumpPointId, fallback));
            }
        }

        private IEnumerator PreloadTargetChapterVideoWhenReady(string chapterId, string? jumpPointId, string fallbackPath)
        {
            string? text = null;
            for (var attempt = 0; attempt < TargetChapterTextAttempts; attempt++)
            {
                // Looked up on every poll, so the routine ends as soon as the manager disappears.
                var config = FindConfigManager();
                if (config == null) yield break;
                if (config.TryGetConfigFileText(chapterId, out text, fallbackPath, false) && !string.IsNullOrEmpty(text)) break;
                // Discards an empty result, so after the last failed attempt the text is null and
                // the check below ends the routine.
                text = null;
                yield return null;
            }
            // The pattern check is done before the parse, so text without a start node costs no
            // deserialization and warms nothing.
            if (string.IsNullOrEmpty(text) || IsChapterJsonMissingStartNodeId(text)) yield break;

            // C# allows no yield return inside a try block with a catch, so all waiting is done
            // above and this part runs in one go.
            try
            {
                var story = StoryDataJson.Deserialize(text);
                var nodes = story?.videoNodes;
                if (nodes == null) yield break;
                // Picks the first video node flagged as a jump point with exactly this id. A jump
                // node without an id matches a jump point whose id is also null.
                var jumpPoint = nodes.Find(v => v != null && v.isJumpPoint && v.jumpPointId == jumpPointId);
                if (jumpPoint == null || string.IsNullOrEmpty(jumpPoint.videoClipPath)) yield break;
                var loader = LoadManager.Instance;
                if (loader == null) yield break;
                loader.PreloadVideo(jumpPoint.videoClipPath);
                if (jumpPoint.nextNodeIds == null) yield break;
                // Besides the jump point's own clip, at most one follower is preloaded. With next
                // nodes n2 (no clip), n3 and n4 (both with clips), n2 is skipped, n3 is preloaded
                // and the loop stops.
                foreach (var nextId in jumpPoint.nextNodeIds)
                {
                    var next = nodes.Find(v => v != null && v.nodeId == nextId);
                    if (next == null || string.IsNullOrEmpty(next.videoClipPath)) continue;
                    loader.PreloadVideo(next.videoClipPath);
                    break;
                }
            }
            catch (Exception)
            {
                // Warm-up is best effort; the jump itself loads the chapter again.
            }
        }

        /// <summary>Clears the story screen like the player's clear-story step, but leaves running routines alone.</summary>
        public void ClearCurrentStoryWithoutStoppingCoroutines()
        {
            // Without a view the screen steps are skipped, but music and player state are still
            // reset.
            if (view != null)
            {
                view.StopVideo();
                view.ClearVideoPlayerState();
                view.ClearAllUIState();
                view.ForceCleanupAllDialogs();
                view.ClearResidentVariables();
                view.ClearSubtitles();
            }
            // Tested first so that Instance is read only when a music manager exists.
            if (Singleton<BGMManager>.HasInstance)
            {
                // Keeps the chapter's music state: the music resumes when the chapter is entered again.
                BGMManager.Instance.StopBGM(0.5f, true);
            }
            if (storyPlayer != null)
            {
                // Only the player's node and story are dropped; its chapter id and this handler's
                // own storyData keep their values.
                storyPlayer.currentNodeId = null;
                storyPlayer.storyData = null;
            }
            if (view != null)
            {
                view.ResetChoicesContainerState();
                view.ClearCardOptions();
            }
        }

        // ---------------------------------------------------------------- browser preview (inert on this build)

        public string? LoadConfigFromStreamingAssetsSync(string? storyPath) => null;

        public IEnumerator LoadStoryDataAsyncWebGL(string? storyPath, bool dontAutoPlay)
        {
            // Being an iterator, this body runs only once the result is enumerated; it then clears
            // the field and ends without loading or using either argument.
            currentLoadCoroutine = null;
            yield break;
        }

        // ---------------------------------------------------------------- helpers

        private static ConfigManager? FindConfigManager() => FindFirstObjectByType<ConfigManager>();

        /// <summary>
        /// Searches on each call and may return null, which is why callers use ?. or test the
        /// result first.
        /// </summary>
        private static ChapterManager? FindChapterManager() => FindFirstObjectByType<ChapterManager>();

        private static CheckpointManager? FindCheckpointManager() => FindFirstObjectByType<CheckpointManager>();

        /// <summary>
        /// Decides whether a cached or fallback story is usable; a null story or missing list
        /// counts as having none.
        /// </summary>
        private static bool HasVideoNodes(StoryData? story) => story?.videoNodes != null && story.videoNodes.Count > 0;

        /// <summary>
        /// An empty id never matches, null entries are skipped and ids are compared exactly,
        /// including case.
        /// </summary>
        private static bool HasVideoNode(StoryData story, string? nodeId) =>
            !string.IsNullOrEmpty(nodeId) && story.videoNodes != null && story.videoNodes.Exists(v => v != null && v.nodeId == nodeId);

        private static bool HasBgmNode(StoryData story, string? nodeId) =>
            !string.IsNullOrEmpty(nodeId) && story.bgmNodes != null && story.bgmNodes.Exists(b => b != null && b.nodeId == nodeId);
    }
}
