using Engine;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The shop's single service. Here only the battle-pass experience, stored under "BattlePassExp"; the
    /// shop configuration, items and purchases come with the virtual economy.
    /// </summary>
    public class ShopManager : Behaviour
    {
        public const string BATTLE_PASS_EXP_KEY = "BattlePassExp";

        private static ShopManager? instance;

        public int battlePassExp;

        public event Action<int>? OnBattlePassExpChanged;

        /// <summary>The registered service, else one in the scene, else a new persistent "ShopManager".</summary>
        public static ShopManager Instance
        {
            get
            {
                if (instance != null) return instance;
                instance = FindFirstObjectByType<ShopManager>();
                if (instance != null) return instance;
                var go = new GameObject("ShopManager");
                DontDestroyOnLoad(go);
                instance = go.AddComponent<ShopManager>();
                return instance;
            }
        }

        protected override void Awake()
        {
            battlePassExp = StorageManager.GetInt(BATTLE_PASS_EXP_KEY, 0);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        public void AddBattlePassExp(int amount)
        {
            if (amount <= 0) return;
            SetBattlePassExp(battlePassExp + amount);
        }

        public void SetBattlePassExp(int amount)
        {
            battlePassExp = Math.Max(0, amount);
            StorageManager.SetInt(BATTLE_PASS_EXP_KEY, battlePassExp);
            StorageManager.Save();
            OnBattlePassExpChanged?.Invoke(battlePassExp);
        }
    }
}
