namespace ZududIvedUdozivavu.Models
{
    /// <summary>A tip text, optionally behind an ad.</summary>
    [Serializable]
    public class TipNode : BaseNode
    {
        public string? tipText;
        /// <summary>An ad is watched before the tip is shown.</summary>
        public bool requireAd;
        public string? adType;
    }
}
