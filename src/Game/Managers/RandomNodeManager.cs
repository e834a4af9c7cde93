using System;
using System.Collections.Generic;
using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>Keeps the random node groups: the candidate video nodes of each source node.</summary>
    public class RandomNodeManager : Behaviour
    {
        private readonly Dictionary<string, RandomNodeGroup> randomNodeGroups = new();

        public class RandomNodeGroup
        {
            public string groupId = string.Empty;
            public List<VideoNode> randomNodes = new();
            public string sourceNodeId = string.Empty;
        }

        /// <summary>The registered manager, else one in the scene, else a new persistent "RandomNodeManager".</summary>
        public static RandomNodeManager Instance => Singleton<RandomNodeManager>.Instance;

        protected override void Awake() => Singleton<RandomNodeManager>.TryRegister(this);

        protected override void OnDestroy()
        {
            Singleton<RandomNodeManager>.Clear(this);
        }

        /// <summary>Stores a copy of the candidates as the group of the source node, replacing an earlier one.</summary>
        public void RegisterRandomNodeGroup(string? sourceNodeId, List<VideoNode>? nodes)
        {
            if (nodes == null || nodes.Count == 0)
            {
                LogManager.LogWarning("[RandomNodeManager] 随机节点组为空: " + sourceNodeId, LogTag.StoryPlayer);
                return;
            }
            var source = sourceNodeId ?? string.Empty;
            randomNodeGroups[source] = new RandomNodeGroup
            {
                groupId = string.Format("RandomGroup_{0}_{1}", source, DateTime.Now.Ticks),
                randomNodes = new List<VideoNode>(nodes),
                sourceNodeId = source,
            };
        }

        /// <summary>Forgets every registered group.</summary>
        public void ClearRandomNodeGroups() => randomNodeGroups.Clear();
    }
}
