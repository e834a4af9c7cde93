using Engine;

namespace ZududIvedUdozivavu.Models
{
    public enum BGMNodeAction
    {
        PlayAudio = 0,
        PausePlayback = 1,
        ResumePlayback = 2,
        StopPlayback = 3,
    }

    /// <summary>A background-music command. The music service reads only <see cref="action"/> for the command.</summary>
    [Serializable]
    public class BGMNode : BaseNode
    {
        public BGMNodeAction action = BGMNodeAction.PlayAudio;
        /// <summary>Older numeric form of the action: 1 pause, 2 resume, 3 and 4 stop, 0 none.</summary>
        public int controlMode;
        /// <summary>Blank or an authoring-tool placeholder means stop.</summary>
        public string? audioClipPath = "";
        public float volume = 1f;
        public bool isLoop;
        public float fadeInTime;
        /// <summary>The music service falls back on 0.5 s when this is 0 or less.</summary>
        public float fadeOutTime;
        /// <summary>Carried, not read by the player.</summary>
        public bool autoFadeOut;

        protected override string? DefaultTitle => "BGM节点";

        /// <summary>Music nodes have no display name, so the common reset of the name is left out.</summary>
        public override void Initialize()
        {
            action = BGMNodeAction.PlayAudio;
            controlMode = 0;
            audioClipPath = "";
            volume = 1f;
            isLoop = false;
            fadeInTime = 0f;
            fadeOutTime = 0f;
            autoFadeOut = false;
        }

        /// <summary>
        /// Brings an older <see cref="controlMode"/> onto <see cref="action"/>. A play command without a real clip
        /// is accepted: the music service stops the music for it.
        /// </summary>
        public override bool Validate()
        {
            if (!base.Validate()) return false;

            if (controlMode != 0 && action == BGMNodeAction.PlayAudio)
                action = MapControlModeToAction(controlMode);

            if (IsStopAudioClipPath(audioClipPath) && action == BGMNodeAction.PlayAudio)
            {
                PlatformLog.LogWarning("BGM节点 " + nodeId
                    + " action=PlayAudio 但 audioClipPath 为空/占位符：将按 StopPlayback 隐式兼容处理（不直接失败验证）");
            }
            return true;
        }

        public static BGMNodeAction MapControlModeToAction(int mode) => mode switch
        {
            1 => BGMNodeAction.PausePlayback,
            2 => BGMNodeAction.ResumePlayback,
            3 or 4 => BGMNodeAction.StopPlayback,
            _ => BGMNodeAction.PlayAudio,
        };

        /// <summary>A blank path, or one holding the authoring tool's placeholder for "no clip".</summary>
        public static bool IsStopAudioClipPath(string? path)
        {
            if (string.IsNullOrWhiteSpace(path)) return true;
            return path.Contains("无 (音频剪辑)", StringComparison.Ordinal)
                || path.Contains("♫ 无", StringComparison.Ordinal);
        }
    }
}
