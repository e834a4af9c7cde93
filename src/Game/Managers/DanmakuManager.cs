using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The bullet-comment service. Loading, showing and sending comments come with the bullet-comment issue;
    /// here it follows the video node being played.
    /// </summary>
    public class DanmakuManager : Behaviour
    {
        public string? currentVideoNodeId;

        public event Action<string?>? OnVideoNodeChanged;

        public static DanmakuManager Instance => Singleton<DanmakuManager>.Instance;

        protected override void Awake() => Singleton<DanmakuManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<DanmakuManager>.Clear(this);

        /// <summary>Removes every bullet comment on screen.</summary>
        public void ClearAllDanmakus() { }

        public void SetCurrentVideoNode(string? nodeId)
        {
            if (string.Equals(nodeId, currentVideoNodeId, StringComparison.Ordinal)) return;
            currentVideoNodeId = nodeId;
            OnVideoNodeChanged?.Invoke(nodeId);
        }
    }
}
