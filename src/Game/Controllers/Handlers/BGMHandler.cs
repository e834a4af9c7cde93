using System;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Background-music nodes; keeps the id of the music node in effect.</summary>
    public class BGMHandler : BaseNodeHandler
    {
        /// <summary>Fade-out of a stop that names none, and of a play node without a clip.</summary>
        public const float DefaultFadeOutSeconds = 0.5f;

        public StoryPlayer? storyPlayer;
        /// <summary>The music node in effect; none once the music was stopped.</summary>
        public string? currentBGMNodeId;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
        }

        public string? CurrentBGMNodeId => currentBGMNodeId;

        public void SetCurrentBGMNodeId(string? nodeId) => currentBGMNodeId = nodeId;

        public void ClearCurrentBGMNodeId() => currentBGMNodeId = null;

        /// <summary>The music node of this handler's story that is in effect, or none.</summary>
        public BGMNode? GetCurrentBGMNode()
        {
            if (currentBGMNodeId == null || storyData?.bgmNodes == null) return null;
            return storyData.bgmNodes.Find(n => n != null && n.nodeId == currentBGMNodeId);
        }

        /// <summary>Carries out a music node: a dead end, or its bound overrides and its music action.</summary>
        public void PlayBGMNode(BGMNode? node)
        {
            if (node == null) return;

            if (node.isDeadpoint)
            {
                // A dead end takes over the node; its music and overrides are not applied.
                if (storyPlayer != null)
                {
                    storyPlayer.currentNodeId = node.nodeId;
                    storyPlayer.HandleDeadpoint();
                }
                return;
            }

            ApplyMaxOverrides(node);

            var music = BGMManager.Instance;
            switch (node.action)
            {
                case BGMNodeAction.PausePlayback:
                    music.PauseBGM();
                    break;
                case BGMNodeAction.ResumePlayback:
                    music.ResumeBGM();
                    break;
                case BGMNodeAction.StopPlayback:
                    currentBGMNodeId = null;
                    music.StopBGM(node.fadeOutTime > 0f ? node.fadeOutTime : DefaultFadeOutSeconds, true);
                    break;
                default:
                    if (BGMNode.IsStopAudioClipPath(node.audioClipPath))
                    {
                        currentBGMNodeId = null;
                        music.StopBGM(DefaultFadeOutSeconds, true);
                    }
                    else
                    {
                        currentBGMNodeId = node.nodeId;
                        music.PlayBGM(node);
                    }
                    break;
            }
        }

        private static void ApplyMaxOverrides(BGMNode node)
        {
            var overrides = node.maxDefaultValueOverrides;
            if (overrides == null || overrides.Count == 0) return;
            try
            {
                VariableManager? store = null;
                foreach (var entry in overrides)
                {
                    if (entry == null || string.IsNullOrEmpty(entry.variableName)) continue;
                    store ??= VariableManager.Instance;
                    if (store == null) return;
                    store.SetVariableMax(entry.variableName, entry.maxValue);
                }
            }
            catch (Exception e)
            {
                LogManager.LogError("应用BGM节点最大默认值覆盖时出错: " + e.Message, LogTag.StoryPlayer);
            }
        }

        // Music follows music nodes only; a starting video changes nothing here.
        private void OnVideoNodePlayed(VideoNode node) { }

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
    }
}
