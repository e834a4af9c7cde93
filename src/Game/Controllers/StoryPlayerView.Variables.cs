using Engine;
using Engine.UI;

namespace ZududIvedUdozivavu.Controllers
{
    // Variable bars and resident-variable pills: the clearing and hiding the panel part relies on.
    public partial class StoryPlayerView
    {
        /// <summary>Destroys every bar of the top container, then of the bottom one.</summary>
        public void ClearVariableBar()
        {
            if (variableBarTopContainer != null) DestroyChildren(variableBarTopContainer);
            if (variableBarBottomContainer != null) DestroyChildren(variableBarBottomContainer);
        }

        public void CancelDeferredShowResidentVariables()
        {
            if (deferredShowResidentVariablesCoroutine != null) StopCoroutine(deferredShowResidentVariablesCoroutine);
            deferredShowResidentVariablesCoroutine = null;
        }

        /// <summary>Shows the resident variables on the next frame, replacing a show still pending.</summary>
        public void RequestShowResidentVariablesNextFrame()
        {
            CancelDeferredShowResidentVariables();
            if (!gameObject.activeInHierarchy || !enabled) return;
            deferredShowResidentVariablesCoroutine = StartCoroutine(ShowResidentVariablesNextFrame());
        }

        private System.Collections.IEnumerator ShowResidentVariablesNextFrame()
        {
            yield return null;
            deferredShowResidentVariablesCoroutine = null;
            GetResidentVariablesContainer();
        }

        /// <summary>Deactivates both resident containers; the pills stay.</summary>
        public void HideResidentVariables()
        {
            CancelDeferredShowResidentVariables();
            if (HorReVariableContainer != null) HorReVariableContainer.gameObject.SetActive(false);
            if (VerReVariableContainer != null) VerReVariableContainer.gameObject.SetActive(false);
        }

        /// <summary>Destroys the pills of the last build.</summary>
        public void ClearResidentVariables()
        {
            CancelDeferredShowResidentVariables();
            foreach (var pill in residentVariableInstances)
                if (pill != null) Destroy(pill);
            residentVariableInstances.Clear();
            residentUIBuilt = false;
        }

        /// <summary>The resident container the configuration asks for, shown; none while the feature is off.</summary>
        public RectTransform? GetResidentVariablesContainer()
        {
            if (!GameGlobalConfig.DisplayReVariable)
            {
                if (HorReVariableContainer != null) HorReVariableContainer.gameObject.SetActive(false);
                if (VerReVariableContainer != null) VerReVariableContainer.gameObject.SetActive(false);
                return null;
            }
            var horizontal = GameGlobalConfig.DisplalyType == ReVariableDisPlayType.HORIZONTAL;
            if (HorReVariableContainer != null) HorReVariableContainer.gameObject.SetActive(horizontal);
            if (VerReVariableContainer != null) VerReVariableContainer.gameObject.SetActive(!horizontal);
            return horizontal ? HorReVariableContainer : VerReVariableContainer;
        }
    }
}
