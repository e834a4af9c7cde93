using System;
using System.Collections.Generic;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Owner of the viewer's story progress: the progress cursor (the node last entered) of each chapter,
    /// persisted in the "GameState" record.
    /// </summary>
    public class CheckpointManager : Behaviour
    {
        public const string GameStateKey = "GameState";


        private readonly Dictionary<string, string> currentNodeIds = new();
        private bool cursorsLoaded;

#pragma warning disable CS0067 // offered to listeners; raised by checkpoint loading
        public event Action<string>? OnCheckpointCreated;
        public event Action<string>? OnCheckpointLoaded;
#pragma warning restore CS0067
        public event Action<string>? OnCheckpointSaved;

        /// <summary>The live store: the registered one, else one in the scene, else a new persistent one.</summary>
        public static CheckpointManager Instance =>
            Singleton<CheckpointManager>.GetOrCreate(static () => LogManager.LogWarning("场景中不存在CheckpointManager实例，正在创建新实例...", LogTag.CheckPoint));

        protected override void Awake()
        {
            if (!Singleton<CheckpointManager>.TryRegister(this))
            {
                LogManager.LogWarning("场景中存在多个CheckpointManager实例，正在销毁重复实例: " + gameObject.name, LogTag.CheckPoint);
                return;
            }
        }

        protected override void OnDestroy()
        {
            Singleton<CheckpointManager>.Clear(this);
        }

        /// <summary>Sets the chapter's resume node and saves at once.</summary>
        public void SetCurrentNodeId(string? chapterId, string? nodeId)
        {
            if (string.IsNullOrEmpty(chapterId)) return;
            EnsureCursorsLoaded();
            currentNodeIds.TryGetValue(chapterId, out var previous);
            if (string.IsNullOrEmpty(nodeId)) currentNodeIds.Remove(chapterId);
            else currentNodeIds[chapterId] = nodeId;
            SaveCursor(chapterId, nodeId);
            var current = ChapterManager.Instance?.GetCurrentChapter()?.chapterId;
            if (!string.IsNullOrEmpty(current) && currentNodeIds.TryGetValue(current, out var cursor) && !string.IsNullOrEmpty(cursor))
                OnCheckpointSaved?.Invoke(cursor);
            LogManager.Log("[CheckpointManager] 设置检查点: " + chapterId + " -> " + nodeId + " (旧值: " + (previous ?? "null") + ")", LogTag.CheckPoint);
        }

        /// <summary>The cursor of the chapter, or none; never initialises anything.</summary>
        public bool TryPeekCurrentNodeId(string? chapterId, out string? nodeId)
        {
            nodeId = null;
            if (string.IsNullOrEmpty(chapterId)) return false;
            EnsureCursorsLoaded();
            if (!currentNodeIds.TryGetValue(chapterId, out var cursor) || string.IsNullOrEmpty(cursor)) return false;
            nodeId = cursor;
            return true;
        }

        /// <summary>The chapter's resume node, or none (with a warning for a chapter the catalogue does not have).</summary>
        public string? GetCurrentNodeId(string? chapterId)
        {
            if (string.IsNullOrEmpty(chapterId)) return null;
            EnsureCursorsLoaded();
            if (currentNodeIds.TryGetValue(chapterId, out var cursor)) return cursor;
            if (ChapterManager.Instance?.GetChapter(chapterId) == null)
                LogManager.LogWarning("无法获取章节 " + chapterId + " 的数据", LogTag.CheckPoint);
            return null;
        }

        /// <summary>The resume node of the catalogue's current chapter; none with a warning when there is no current chapter.</summary>
        public string? GetCurrentNodeId()
        {
            var chapter = ChapterManager.Instance?.GetCurrentChapter();
            if (chapter == null || string.IsNullOrEmpty(chapter.chapterId))
            {
                LogManager.LogWarning("无法获取当前章节", LogTag.CheckPoint);
                return null;
            }
            return GetCurrentNodeId(chapter.chapterId);
        }

        /// <summary>
        /// A checkpoint of the current chapter at the node with the given variable values; false without a current
        /// chapter. Snapshots are kept by the checkpoint service proper; this form only reports the save.
        /// </summary>
        public bool SaveCheckpoint(string? nodeId, Dictionary<string, object?>? variables)
        {
            var chapter = ChapterManager.Instance?.GetCurrentChapter();
            if (chapter == null || string.IsNullOrEmpty(chapter.chapterId))
            {
                LogManager.LogWarning("无法获取当前章节", LogTag.CheckPoint);
                return false;
            }
            LogManager.Log("[CheckpointManager] 保存检查点: " + chapter.chapterId + " -> " + nodeId + " (变量数: " + (variables?.Count ?? 0) + ")", LogTag.CheckPoint);
            if (!string.IsNullOrEmpty(nodeId)) OnCheckpointSaved?.Invoke(nodeId);
            return true;
        }

        /// <summary>The latest saved checkpoint of the current chapter; none with a warning when there is none.</summary>
        public string? GetLastSavedCheckpointId()
        {
            var chapter = ChapterManager.Instance?.GetCurrentChapter();
            if (chapter == null || string.IsNullOrEmpty(chapter.chapterId))
            {
                LogManager.LogWarning("无法获取当前章节", LogTag.CheckPoint);
                return null;
            }
            // Checkpoint snapshots are taken by the checkpoint service proper; until one is held, there is none.
            LogManager.LogWarning("章节 " + chapter.chapterId + " 没有保存的检查点", LogTag.CheckPoint);
            return null;
        }

        private void EnsureCursorsLoaded()
        {
            if (cursorsLoaded) return;
            cursorsLoaded = true;
            if (!StorageManager.HasKey(GameStateKey)) return;
            try
            {
                var root = JObject.Parse(StorageManager.GetString(GameStateKey, string.Empty));
                if (root["chapters"] is not JArray chapters) return;
                foreach (var entry in chapters)
                {
                    if (entry is not JObject chapter) continue;
                    var chapterId = chapter.Value<string>("chapterId");
                    var nodeId = chapter.Value<string>("currentNodeId");
                    if (string.IsNullOrEmpty(chapterId) || string.IsNullOrEmpty(nodeId)) continue;
                    if (!currentNodeIds.ContainsKey(chapterId)) currentNodeIds[chapterId] = nodeId;
                }
            }
            catch (Exception e)
            {
                LogManager.LogError("解析游戏状态时出错: " + e.Message, LogTag.CheckPoint);
            }
        }

        // Updates only this chapter's cursor inside the stored record, so checkpoints and other
        // progress already stored under the same key are kept as they are.
        private static void SaveCursor(string chapterId, string? nodeId)
        {
            JObject root;
            try
            {
                root = StorageManager.HasKey(GameStateKey)
                    ? JObject.Parse(StorageManager.GetString(GameStateKey, string.Empty))
                    : NewGameState();
            }
            catch (JsonException)
            {
                LogManager.LogError("GameState解析失败，返回null", LogTag.CheckPoint);
                root = NewGameState();
            }

            if (root["chapters"] is not JArray chapters)
            {
                chapters = new JArray();
                root["chapters"] = chapters;
            }
            if (root["returnVideoChain"] == null) root["returnVideoChain"] = new JArray();

            JObject? target = null;
            foreach (var entry in chapters)
            {
                if (entry is JObject chapter && chapter.Value<string>("chapterId") == chapterId)
                {
                    target = chapter;
                    break;
                }
            }
            if (target == null)
            {
                target = new JObject
                {
                    ["chapterId"] = chapterId,
                    ["currentNodeId"] = string.Empty,
                    ["checkpoints"] = new JArray(),
                    ["visitedNodes"] = new JArray(),
                    ["longLineChoiceIds"] = new JArray(),
                    ["activeBgmNodeId"] = string.Empty,
                };
                chapters.Add(target);
            }
            target["currentNodeId"] = nodeId ?? string.Empty;
            StorageManager.SetString(GameStateKey, root.ToString(Formatting.None));
        }

        private static JObject NewGameState() => new() { ["chapters"] = new JArray(), ["returnVideoChain"] = new JArray() };
    }
}
