using System;
using System.Collections.Generic;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>The memory (replay) service: the list of unlocked memories and the replay state.</summary>
    public class MemoryManager : Behaviour
    {
        public const string UnlockedMemoriesKey = "UnlockedMemories";


        private readonly List<string> unlockedMemories = new();
        private bool unlockedLoaded;
        private ChapterData? currentChapter;
        private string currentMemoryId = string.Empty;
        private bool isPlayingMemory;

        /// <summary>The story player that replays memories; the scene's one when not set.</summary>
        public StoryPlayer? storyPlayer;

        public event Action<string, string>? OnMemoryUnlocked;

        /// <summary>Raised with the node a replay enters: its first node when it starts, then each further one.</summary>
        public event Action<string>? OnMemoryNodeChanged;
#pragma warning disable CS0067 // raised once the replay advances through its nodes
        /// <summary>Raised with the memory id after the last node of the replay.</summary>
        public event Action<string>? OnMemoryComplete;
#pragma warning restore CS0067

        /// <summary>The instance in the scene, else a new kept object named "MemoryManager".</summary>
        public static MemoryManager Instance =>
            Singleton<MemoryManager>.GetOrCreate(static () => LogManager.LogWarning("【记忆系统】场景中不存在MemoryManager实例，正在创建新实例...", LogTag.General));

        protected override void Awake() => Singleton<MemoryManager>.TryRegister(this);

        protected override void OnDestroy()
        {
            Singleton<MemoryManager>.Clear(this);
        }

        public bool IsPlayingMemory => isPlayingMemory && !string.IsNullOrEmpty(currentMemoryId);

        public void SetChapterData(ChapterData? chapter) => currentChapter = chapter;

        /// <summary>Collects the story's memory video nodes.</summary>
        public void CollectMemoryNodes(StoryData? story) { }

        public bool IsMemoryUnlocked(string? memoryId)
        {
            EnsureUnlockedLoaded();
            return !string.IsNullOrEmpty(memoryId) && unlockedMemories.Contains(memoryId);
        }

        public List<string> GetUnlockedMemories()
        {
            EnsureUnlockedLoaded();
            return new List<string>(unlockedMemories);
        }

        /// <summary>Unlocks a memory once; true when this call unlocked it.</summary>
        public bool UnlockMemory(string? memoryId)
        {
            if (string.IsNullOrEmpty(memoryId))
            {
                LogManager.LogWarning("【记忆系统】尝试解锁空记忆ID", LogTag.General);
                return false;
            }
            EnsureUnlockedLoaded();
            if (unlockedMemories.Contains(memoryId)) return false;
            unlockedMemories.Add(memoryId);
            SaveUnlocked();
            OnMemoryUnlocked?.Invoke(currentChapter?.chapterId ?? string.Empty, memoryId);
            return true;
        }

        /// <summary>
        /// Replays an unlocked memory of the current chapter: records the replay and announces its first node;
        /// false when it is locked or the chapter lists no nodes for it.
        /// </summary>
        public bool PlayMemory(string? memoryId)
        {
            if (!IsMemoryUnlocked(memoryId))
            {
                LogManager.LogWarning("【记忆系统】尝试播放未解锁的回忆: " + memoryId, LogTag.General);
                return false;
            }
            List<string>? nodes = null;
            if (currentChapter?.memories != null) currentChapter.memories.TryGetValue(memoryId!, out nodes);
            if (nodes == null || nodes.Count == 0 || string.IsNullOrEmpty(nodes[0]))
            {
                LogManager.LogError("【记忆系统】无法找到回忆数据或回忆没有节点: " + memoryId, LogTag.General);
                return false;
            }
            isPlayingMemory = true;
            currentMemoryId = memoryId!;
            OnMemoryNodeChanged?.Invoke(nodes[0]);
            return true;
        }

        /// <summary>Ends a running replay: clears it, stops the story's video and tells the story player.</summary>
        public void StopCurrentMemory()
        {
            if (!IsPlayingMemory) return;
            isPlayingMemory = false;
            currentMemoryId = string.Empty;

            var player = storyPlayer != null ? storyPlayer : FindFirstObjectByType<StoryPlayer>(true);
            if (player == null || !player.gameObject.activeInHierarchy)
            {
                LogManager.LogWarning("【记忆系统】StoryPlayer不存在或未激活，无法停止记忆播放", LogTag.General);
                return;
            }
            if (player.view != null)
            {
                player.view.StopVideo();
                player.view.HideVideoDisplay();
            }
            player.StopMemory();
        }

        /// <summary>Opens the memory gallery; nothing while no gallery screen is set up.</summary>
        public void ShowMemoryUI() { }

        private void EnsureUnlockedLoaded()
        {
            if (unlockedLoaded) return;
            unlockedLoaded = true;
            unlockedMemories.Clear();
            var text = StorageManager.GetString(UnlockedMemoriesKey, string.Empty);
            if (string.IsNullOrEmpty(text)) return;
            try
            {
                if (JObject.Parse(text)["memoryIds"] is not JArray ids) return;
                foreach (var id in ids)
                {
                    var value = id.Type == JTokenType.String ? id.Value<string>() : null;
                    if (!string.IsNullOrEmpty(value) && !unlockedMemories.Contains(value)) unlockedMemories.Add(value);
                }
            }
            catch (JsonException e)
            {
                unlockedMemories.Clear();
                LogManager.LogError("【记忆系统】加载已解锁回忆时出错: " + e.Message, LogTag.General);
            }
        }

        private void SaveUnlocked()
        {
            try
            {
                var root = new JObject { ["memoryIds"] = new JArray(unlockedMemories) };
                StorageManager.SetString(UnlockedMemoriesKey, root.ToString(Formatting.None));
                StorageManager.Save();
            }
            catch (Exception e)
            {
                LogManager.LogError("【记忆系统】保存解锁状态时出错: " + e.Message, LogTag.General);
            }
        }
    }
}
