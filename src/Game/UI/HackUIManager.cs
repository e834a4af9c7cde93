using Engine;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>The hack mini-game screen, carried by the packaged template "Prefab/UI/HackUI/HackUI".</summary>
    public class HackUIManager : Behaviour
    {
    }
}
