/*
 * Passes the system names listed on a story node to the shared SystemActivationManager, and does
 * nothing until TryActivateDeactivateSystems is called, because it wires no events.
 */
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Switches the feature systems a video, choice or card node lists on and off.</summary>
    public class SystemActivationHandler : BaseNodeHandler
    {
        public void TryActivateDeactivateSystems(BaseNode? node)
        {
            var service = SystemActivationManager.Instance;
            // A missing manager or node makes the call a no-op, so callers need no check of their
            // own.
            if (service == null || node == null) return;

            System.Collections.Generic.List<string>? activate, deactivate;
            switch (node)
            {
                case VideoNode v: activate = v.activateSystems; deactivate = v.deactivateSystems; break;
                case ChoiceNode c: activate = c.activateSystems; deactivate = c.deactivateSystems; break;
                case CardNode k: activate = k.activateSystems; deactivate = k.deactivateSystems; break;
                // Other node types end here. For the three above, either list may be null on its
                // own, and empty names are skipped, so a node with just a deactivate list still
                // works.
                default: return;
            }
            // Activation first, so a system listed in both lists ends switched off.
            if (activate != null)
                foreach (var name in activate)
                    if (!string.IsNullOrEmpty(name)) service.ActivateSystem(name);
            if (deactivate != null)
                foreach (var name in deactivate)
                    if (!string.IsNullOrEmpty(name)) service.DeactivateSystem(name);
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
