using System.Numerics;
using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// The common part of every story node: identity, successors and the flags that the story runtime, the
    /// checkpoint service, the death handling and review mode read. Creating a node sets the kind's own
    /// defaults, the common part, runs the kind's <see cref="Initialize"/> once and sets the default title.
    /// </summary>
    [Serializable]
    public abstract class BaseNode
    {
        public string? nodeId;
        public string? nodeName;
        /// <summary>Successors in authoring order; for the mini-game kinds the first is success, the second failure.</summary>
        public List<string> nextNodeIds;
        public bool isActive;
        /// <summary>Position in the authoring tool; the player does not use it.</summary>
        public Vector2 position;
        public string? title;
        public List<VariableMaxOverride> maxDefaultValueOverrides;
        public List<VariableMinOverride> minDefaultValueOverrides;
        public bool isDeadpoint;
        public bool hideInReviewMode;
        [JsonProperty("isCheckpoint")]
        private bool isCheckpoint;
        public bool isResetToCP;

        protected BaseNode()
        {
            nextNodeIds = new List<string>();
            maxDefaultValueOverrides = new List<VariableMaxOverride>();
            minDefaultValueOverrides = new List<VariableMinOverride>();
            isActive = true;
            nodeId = NewNodeId();
            // The most derived Initialize runs here on purpose: its defaults are part of a new node.
            // Derived field initialisers have already run, so it sees the kind's declared defaults.
            Initialize();
            title = DefaultTitle;
        }

        /// <summary>The editor title a new node of this kind gets; none for kinds without one.</summary>
        [JsonIgnore]
        protected virtual string? DefaultTitle => null;

        /// <summary>Sets the maximum and minimum overrides the node carries; entries without a variable name are skipped.</summary>
        public void ApplyDefaultValueOverrides(ZududIvedUdozivavu.Managers.VariableManager variables)
        {
            if (maxDefaultValueOverrides != null)
                foreach (var entry in maxDefaultValueOverrides)
                    if (entry != null && !string.IsNullOrEmpty(entry.variableName)) variables.SetVariableMax(entry.variableName, entry.maxValue);
            if (minDefaultValueOverrides != null)
                foreach (var entry in minDefaultValueOverrides)
                    if (entry != null && !string.IsNullOrEmpty(entry.variableName)) variables.SetVariableMin(entry.variableName, entry.minValue);
        }

        [JsonIgnore]
        public bool IsCheckpoint
        {
            get => isCheckpoint;
            set => isCheckpoint = value;
        }

        [OnDeserializing]
        internal void OnNodeDeserializing(StreamingContext context)
        {
            // While a story file is read, an id the document does not give is derived afterwards from the
            // node's position, so that it is the same on every load.
            if (StoryDataJson.IsReadingStory) nodeId = null;
        }

        /// <summary>Resets the node's own fields to their defaults.</summary>
        public virtual void Initialize()
        {
            nodeName = "";
        }

        public virtual bool Validate() => !string.IsNullOrEmpty(nodeId) && isActive;

        /// <summary>A new random id: lower-case hexadecimal GUID text with hyphens.</summary>
        public static string NewNodeId() => Guid.NewGuid().ToString("D");
    }

    /// <summary>When the node plays, sets the maximum of the named variable.</summary>
    [Serializable]
    public class VariableMaxOverride
    {
        public string? variableName;
        /// <summary>A number or another variable's name.</summary>
        public string? maxValue;
    }

    /// <summary>When the node plays, sets the minimum of the named variable.</summary>
    [Serializable]
    public class VariableMinOverride
    {
        public string? variableName;
        public string? minValue;
    }
}
