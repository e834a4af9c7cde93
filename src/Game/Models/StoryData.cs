namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// Root of a chapter's story file: one list per node kind, the chapter's variable definitions, the start
    /// node and a format version. Node ids are expected to be unique across all lists; nothing checks it.
    /// </summary>
    [Serializable]
    public class StoryData
    {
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
