using System;
using Engine;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The viewer's playback speed control of the story video.</summary>
    public class VideoSpeedController : Behaviour
    {
        public const string TripleUnlockedKey = "VideoSpeed_TripleUnlocked";
        public const string CurrentSpeedKey = "VideoSpeed_Current";

        /// <summary>Whether playback-speed control is offered; taken from the gameplay switch when the component wakes.</summary>
        public bool enableVideoSpeed;

#pragma warning disable CS0067 // raised by the speed buttons
        public event Action<float>? OnSpeedChanged;
        public event Action? OnUnlockTriple;
#pragma warning restore CS0067

        protected override void Awake() => enableVideoSpeed = GameGlobalConfig.VideoAcc;

        /// <summary>The chosen playback speed when the feature is on, else 1.</summary>
        public float GetCurrentSpeed()
        {
            if (!enableVideoSpeed) return 1f;
            var speed = StorageManager.GetFloat(CurrentSpeedKey, 1f);
            // A stored speed above the second step is not available while the third speed is locked.
            var secondSpeed = GameGlobalConfig.VideoAccSecondSpeed;
            if (StorageManager.GetInt(TripleUnlockedKey, 0) != 1 && speed > secondSpeed) speed = secondSpeed;
            return speed;
        }
    }
}
