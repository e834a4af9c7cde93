/*
 * Keeps integer balances per currency type in StorageManager, with no copy in memory, so each read
 * goes to storage. AddCurrency and SubtractCurrency check the amount and then hand the new balance
 * to SetCurrency, the one place that writes, saves and raises OnCurrencyChanged. Callers reach the
 * service through Instance, which finds or creates it on first use.
 */
using Engine;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The single keeper of currency amounts, one integer per currency type under "Currency_" + type. The
    /// shop, ads and rewards that spend and grant it come with the virtual economy.
    /// </summary>
    public class CurrencyManager : Behaviour
    {
        public const string CURRENCY_KEY_PREFIX = "Currency_";

        private static CurrencyManager? instance;

        /// <summary>(currency type, old amount, new amount, change).</summary>
        public event Action<string, int, int, int>? OnCurrencyChanged;

        /// <summary>The registered service, else one in the scene, else a new persistent "CurrencyManager".</summary>
        public static CurrencyManager Instance
        {
            get
            {
                if (instance != null) return instance;
                instance = FindFirstObjectByType<CurrencyManager>();
                if (instance != null) return instance;
                var go = new GameObject("CurrencyManager");
                // Keeping the object across scene changes also keeps the handlers attached to
                // OnCurrencyChanged.
                DontDestroyOnLoad(go);
                instance = go.AddComponent<CurrencyManager>();
                return instance;
            }
        }

        protected override void OnDestroy()
        {
            // Only the remembered service clears the field, so destroying a duplicate leaves the
            // registered one in place.
            if (ReferenceEquals(instance, this)) instance = null;
        }

        public int GetCurrency(string currencyType = "gold") => StorageManager.GetInt(CURRENCY_KEY_PREFIX + currencyType, 0);

        public bool HasEnoughCurrency(int amount, string currencyType = "gold") => GetCurrency(currencyType) >= amount;

        /// <summary>
        /// Stores the amount as given; the checks on amounts sit in the add and subtract methods.
        /// Saving comes before the event, so a handler calling GetCurrency reads the new balance.
        /// Setting an unchanged balance still raises the event, with a change of 0.
        /// </summary>
        public void SetCurrency(int amount, string currencyType = "gold")
        {
            var old = GetCurrency(currencyType);
            StorageManager.SetInt(CURRENCY_KEY_PREFIX + currencyType, amount);
            StorageManager.Save();
            OnCurrencyChanged?.Invoke(currencyType, old, amount, amount - old);
        }

        /// <summary>
        /// Returns the resulting balance, which the callback also receives: with 50 stored, adding
        /// 20 gives (true, 70), while adding 0 gives (false, 50) and stores nothing.
        /// </summary>
        public int AddCurrency(int amount, string currencyType = "gold", Action<bool, int>? callback = null)
        {
            if (amount < 1)
            {
                LogManager.LogWarning("[CurrencyManager] 增加的数量必须大于0: " + amount, LogTag.General);
                callback?.Invoke(false, GetCurrency(currencyType));
                return GetCurrency(currencyType);
            }
            var updated = GetCurrency(currencyType) + amount;
            SetCurrency(updated, currencyType);
            callback?.Invoke(true, updated);
            return updated;
        }

        /// <summary>
        /// Here the callback carries the requested amount, not the balance: with 50 stored, taking
        /// 20 leaves 30 and reports (true, 20). Taking 80 reports (false, 80), with no write and no
        /// event.
        /// </summary>
        public bool SubtractCurrency(int amount, string currencyType = "gold", Action<bool, int>? callback = null)
        {
            if (amount < 1)
            {
                LogManager.LogWarning("[CurrencyManager] 扣除的数量必须大于0: " + amount, LogTag.General);
                callback?.Invoke(false, amount);
                return false;
            }
            if (!HasEnoughCurrency(amount, currencyType))
            {
                callback?.Invoke(false, amount);
                return false;
            }
            SetCurrency(GetCurrency(currencyType) - amount, currencyType);
            callback?.Invoke(true, amount);
            return true;
        }
    }
}
