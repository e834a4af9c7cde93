using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The shop screen controller; the shop handler opens the shop over the story through it.</summary>
    public class ShopController : Behaviour
    {
        /// <summary>Opens the shop panel; refused while the controller's object is inactive.</summary>
        public void OpenShop()
        {
            if (!gameObject.activeInHierarchy)
                LogManager.LogError("[ShopController] 商店控制器未激活，无法打开商店", LogTag.UI);
        }
    }
}
