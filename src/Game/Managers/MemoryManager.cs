using System;
using System.Collections.Generic;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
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

        public event Action<string, string>? OnMemoryUnlocked;
#pragma warning disable CS0067 // raised by the replay flow
        public event Action<string>? OnMemoryNodeChanged;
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

        /// <summary>Replays an unlocked memory; false when it is locked or its nodes are not known.</summary>
        public bool PlayMemory(string? memoryId)
        {
            if (!IsMemoryUnlocked(memoryId))
            {
                LogManager.LogWarning("【记忆系统】尝试播放未解锁的回忆: " + memoryId, LogTag.General);
                return false;
            }
            // The memory table (nodes of each memory) is built by the memory screen's service; until then
            // no memory has nodes to replay.
            LogManager.LogError("【记忆系统】无法找到回忆数据或回忆没有节点: " + memoryId, LogTag.General);
            return false;
        }

        public void StopCurrentMemory()
        {
            if (!IsPlayingMemory) return;
            isPlayingMemory = false;
            currentMemoryId = string.Empty;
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
