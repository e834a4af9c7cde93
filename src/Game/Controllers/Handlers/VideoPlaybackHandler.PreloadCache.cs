using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Video;
using LoadManagerFramework;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // The clip preload cache and the look-ahead searches of the story graph that fill it.
    public partial class VideoPlaybackHandler
    {
        private const string StoryVideoFolder = "GameResources/GameResources/Stories/ChapterVideos/StoryVideos/";

        /// <summary>The text that names one clip everywhere in video playback; null for an empty path.</summary>
        public static string? BuildVideoResourceKey(string? videoClipPath)
        {
            if (string.IsNullOrEmpty(videoClipPath)) return null;
            var path = videoClipPath;
            if (path.StartsWith("Assets/Resources/", StringComparison.Ordinal)) path = path.Substring("Assets/Resources/".Length);
            else if (path.StartsWith("Resources/", StringComparison.Ordinal)) path = path.Substring("Resources/".Length);
            else if (!path.StartsWith("GameResources/", StringComparison.Ordinal) && !path.Contains('/')) path = StoryVideoFolder + path;
            return PlatformIo.StripKnownVideoExtension(path);
        }

        /// <summary>A clip fits a key unless the key's file name keeps an inner dot and the clip carries another name.</summary>
        public static bool IsVideoClipNameMatchResourcePath(VideoClip? clip, string? resourcePath)
        {
            if (clip == null || string.IsNullOrEmpty(resourcePath)) return false;
            if (!PlatformIo.VideoFileNameHasInternalDot(resourcePath)) return true;
            return string.Equals(clip.name, PlatformIo.GetPathLeafName(resourcePath), StringComparison.Ordinal);
        }

        // ---------------------------------------------------------------- graph searches

        private static T? FindById<T>(List<T>? list, string id) where T : BaseNode => StoryData.FindNode(list, id);

        /// <summary>
        /// The in-chapter target a jump id leads to, or null when the id is no such jump or leads nowhere new.
        /// <paramref name="isJump"/> tells whether the id named a jump at all (a jump ends the branch either way).
        /// </summary>
        private static string? ResolveInChapterJump(string id, StoryData data, out bool isJump)
        {
            isJump = false;
            string? jumpId = null;
            if (JumpNode.IsJumpNode(id)) jumpId = id;
            else
            {
                var jump = FindById(data.jumpNodes, id);
                if (jump != null)
                {
                    isJump = true;
                    // A jump into another chapter ends the branch.
                    if (!string.IsNullOrEmpty(jump.targetChapterId)) return null;
                    jumpId = JumpNode.CreateJumpNodeId(jump.jumpPointId);
                }
            }
            if (jumpId == null) return null;
            isJump = true;
            var jumps = JumpManager.Instance;
            if (jumps == null) return null;
            jumps.SetStoryData(data);
            var target = jumps.ProcessJump(jumpId);
            if (string.IsNullOrEmpty(target) || target == jumpId) return null;
            return target;
        }

        /// <summary>The first video under a node that is not a black-screen transit, depth first in successor order.</summary>
        public VideoNode? FindFirstNonBlackVideoNode(string? nodeId, HashSet<string> visited, int depth, StoryData? data)
        {
            if (data == null || depth > PreloadMaxDepth || string.IsNullOrEmpty(nodeId) || !visited.Add(nodeId)) return null;
            if (FindById(data.bgmNodes, nodeId) != null) return null;

            var video = FindById(data.videoNodes, nodeId);
            if (video != null)
            {
                if (!video.isBlackScreen) return video;
                return FirstNonBlackAmong(video.nextNodeIds, visited, depth + 1, data);
            }

            var target = ResolveInChapterJump(nodeId, data, out var isJump);
            if (isJump) return target != null ? FindFirstNonBlackVideoNode(target, visited, depth + 1, data) : null;

            var choice = FindById(data.choiceNodes, nodeId);
            if (choice != null) return FirstNonBlackAmong(choice.nextNodeIds, visited, depth + 1, data);
            var card = FindById(data.cardNodes, nodeId);
            if (card != null) return FirstNonBlackAmong(card.nextNodeIds, visited, depth + 1, data);
            return null;
        }

        private VideoNode? FirstNonBlackAmong(List<string>? ids, HashSet<string> visited, int depth, StoryData data)
        {
            if (ids == null) return null;
            foreach (var id in ids)
            {
                var found = FindFirstNonBlackVideoNode(id, visited, depth, data);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>The next effective video of a node: a direct successor whose conditions hold, else any reachable video.</summary>
        public VideoNode? GetNextVideoNodeForPreload(VideoNode? currentNode)
        {
            var data = CurrentStoryData();
            if (data?.videoNodes == null || currentNode?.nextNodeIds == null || currentNode.nextNodeIds.Count == 0) return null;

            foreach (var id in currentNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id) || id == currentNode.nodeId) continue;
                if (FindById(data.bgmNodes, id) != null) continue;
                var video = FindById(data.videoNodes, id);
                if (video == null) continue;
                if (video.conditions != null && video.conditions.Count > 0 && !video.CheckConditions(VariableManager.Instance)) continue;
                if (!video.isBlackScreen) return video;
                var behind = FindFirstNonBlackVideoNode(video.nodeId, new HashSet<string>(StringComparer.Ordinal), 0, data);
                if (behind != null) return behind;
            }

            var visited = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in currentNode.nextNodeIds)
            {
                var found = FindFirstNonBlackVideoNode(id, visited, 0, data);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>Collects, per branch, the first video that is not a black-screen transit, up to <paramref name="maxCount"/>.</summary>
        public void CollectReachableVideoNodesForPreload(string? nodeId, StoryData? data, HashSet<string> visited, List<VideoNode> results, int maxCount, int depth)
        {
            if (data == null || depth > PreloadMaxDepth || string.IsNullOrEmpty(nodeId) || results.Count >= maxCount || !visited.Add(nodeId)) return;
            if (FindById(data.bgmNodes, nodeId) != null) return;

            var video = FindById(data.videoNodes, nodeId);
            if (video != null)
            {
                if (!video.isBlackScreen)
                {
                    if (!results.Any(r => r.nodeId == video.nodeId)) results.Add(video);
                    return;
                }
                CollectAmong(video.nextNodeIds, data, visited, results, maxCount, depth + 1);
                return;
            }

            var target = ResolveInChapterJump(nodeId, data, out var isJump);
            if (isJump)
            {
                if (target != null) CollectReachableVideoNodesForPreload(target, data, visited, results, maxCount, depth + 1);
                return;
            }

            var choice = FindById(data.choiceNodes, nodeId);
            if (choice != null)
            {
                CollectAmong(choice.nextNodeIds, data, visited, results, maxCount, depth + 1);
                return;
            }
            var card = FindById(data.cardNodes, nodeId);
            if (card != null) CollectAmong(card.nextNodeIds, data, visited, results, maxCount, depth + 1);
        }

        private void CollectAmong(List<string>? ids, StoryData data, HashSet<string> visited, List<VideoNode> results, int maxCount, int depth)
        {
            if (ids == null) return;
            foreach (var id in ids) CollectReachableVideoNodesForPreload(id, data, visited, results, maxCount, depth);
        }

        // ---------------------------------------------------------------- loading ahead

        /// <summary>Loads the clips of the videos that may follow a node into the preload cache.</summary>
        public void StartPreloadNextVideo(VideoNode? currentNode)
        {
            var data = CurrentStoryData();
            if (data?.videoNodes == null || currentNode?.nextNodeIds == null) return;

            var results = new List<VideoNode>();
            var visited = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in currentNode.nextNodeIds)
            {
                if (results.Count >= PreloadClipSlotCapacity) break;
                if (id == currentNode.nodeId) continue;
                CollectReachableVideoNodesForPreload(id, data, visited, results, PreloadClipSlotCapacity, 0);
            }
            if (results.Count == 0)
            {
                var next = GetNextVideoNodeForPreload(currentNode);
                if (next != null) results.Add(next);
            }
            foreach (var node in results)
                if (!string.IsNullOrEmpty(node.videoClipPath)) PreloadVideoClipByPath(node.videoClipPath);
        }

        public void PreloadVideoClipByPath(string? videoClipPath)
        {
            if (string.IsNullOrEmpty(videoClipPath) || videoClipPath.StartsWith("http", StringComparison.Ordinal)) return;
            // Story files name packaged clips only: nothing outside the content root is loaded ahead.
            if (!LogicalPathGuard.IsSafeRelative(videoClipPath)) return;
            var key = BuildVideoResourceKey(videoClipPath);
            if (string.IsNullOrEmpty(key) || preloadedClipsByResourcePath.ContainsKey(key)) return;
            LoadManager.Instance.LoadAsync<VideoClip>(key, clip =>
            {
                if (clip != null) CachePreloadedClip(key, clip);
            }, true);
        }

        /// <summary>Preloads the first playable clip of a cross-chapter jump target.</summary>
        public void RegisterPreloadedClipForNode(string? nodeId, string? videoClipPath)
        {
            if (!string.IsNullOrEmpty(videoClipPath)) PreloadVideoClipByPath(videoClipPath);
        }

        /// <summary>Stores a clip under its key; a seventh distinct key evicts the oldest.</summary>
        public void CachePreloadedClip(string? resourceKey, VideoClip? clip)
        {
            if (string.IsNullOrEmpty(resourceKey) || clip == null) return;
            if (!preloadedClipsByResourcePath.ContainsKey(resourceKey))
            {
                while (preloadedResourcePathOrder.Count >= PreloadClipSlotCapacity)
                    preloadedClipsByResourcePath.Remove(preloadedResourcePathOrder.Dequeue());
                preloadedResourcePathOrder.Enqueue(resourceKey);
            }
            preloadedClipsByResourcePath[resourceKey] = clip;
        }

        /// <summary>Takes a clip out of the cache; each preloaded clip serves one play.</summary>
        public bool TryConsumePreloadedClip(string? resourceKey, out VideoClip? clip)
        {
            clip = null;
            if (string.IsNullOrEmpty(resourceKey) || !preloadedClipsByResourcePath.TryGetValue(resourceKey, out var found) || found == null) return false;
            preloadedClipsByResourcePath.Remove(resourceKey);
            // The key leaves the eviction order with its clip: a stale entry would evict the key when it is cached again.
            RemoveFromPreloadOrder(resourceKey);
            Info("[VideoPlaybackHandler] 预加载命中，秒开资源: " + resourceKey);
            clip = found;
            return true;
        }

        private void RemoveFromPreloadOrder(string resourceKey)
        {
            var count = preloadedResourcePathOrder.Count;
            for (var i = 0; i < count; i++)
            {
                var key = preloadedResourcePathOrder.Dequeue();
                if (!string.Equals(key, resourceKey, StringComparison.Ordinal)) preloadedResourcePathOrder.Enqueue(key);
            }
        }

        /// <summary>The cached clip of a key, left in the cache (the standby preparation only looks).</summary>
        internal VideoClip? PeekPreloadedClip(string? resourceKey) =>
            !string.IsNullOrEmpty(resourceKey) && preloadedClipsByResourcePath.TryGetValue(resourceKey, out var clip) ? clip : null;

        /// <summary>The cached keys, oldest first.</summary>
        internal IReadOnlyList<string> PreloadedKeysInOrder => preloadedResourcePathOrder.ToList();
    }
}
