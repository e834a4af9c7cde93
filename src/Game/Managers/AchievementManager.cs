using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The achievement service. The catalogue, conditions and rewards come with progression; here is what the
    /// story player calls.
    /// </summary>
    public class AchievementManager : Behaviour
    {
        private static AchievementManager? instance;

        /// <summary>The registered manager, else the first one in the scene; none when there is none.</summary>
        public static AchievementManager? Instance
        {
            get
            {
                if (instance.IsLive()) return instance;
                instance = FindFirstObjectByType<AchievementManager>();
                return instance;
            }
        }

        protected override void Awake()
        {
            if (instance.IsLive() && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = this;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        /// <summary>Re-checks every achievement's conditions.</summary>
        public virtual void CheckAchievementConditions() { }

        /// <summary>Unlocks the achievement of that name.</summary>
        public virtual void UnlockAchievementByName(string? achievementName) { }
    }
}
