namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// Root of a chapter's story file: one list per node kind, the chapter's variable definitions, the start
    /// node and a format version. Node ids are expected to be unique across all lists; nothing checks it.
    /// </summary>
    [Serializable]
    public class StoryData
    {
        /// <summary>The first node of the list, in stored order, whose id equals <paramref name="id"/> exactly; none for a missing list or id.</summary>
        public static T? FindNode<T>(List<T>? list, string? id) where T : BaseNode
        {
            if (list == null || id == null) return null;
            foreach (var node in list)
                if (node != null && string.Equals(node.nodeId, id, StringComparison.Ordinal)) return node;
            return null;
        }

        public List<VideoNode> videoNodes = new();
        public List<ChoiceNode> choiceNodes = new();
        public List<BGMNode> bgmNodes = new();
        public List<CardNode> cardNodes = new();
        public List<JumpNode> jumpNodes = new();
        /// <summary>Taken by the variable service when no global definition list is loaded.</summary>
        public List<VariableData> variables = new();
        public string? startNodeId;
        /// <summary>Carried, not interpreted.</summary>
        public string version = "1.0";
        public List<TipNode> tipNodes = new();
        public List<TaskNode> taskNodes = new();
        public List<HackNode> hackNodes = new();
        public List<TapProgressNode> tapProgressNodes = new();
        public List<EffectNode> effectNodes = new();
    }
}
