using System;
using System.Collections;
using Engine;
using Engine.Tweening;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    // Dialogue box hosting: hiding, delayed destruction and the forced clean-up.
    public partial class StoryPlayerView
    {
        public DialogPopup? CurrentDialogPopup => currentDialogPopup;

        /// <summary>Hides the shown box and destroys it shortly after; forgets it at once.</summary>
        public void HideDialogPopup()
        {
            var popup = currentDialogPopup;
            if (popup == null) return;
            currentDialogPopup = null;
            try
            {
                popup.Hide();
                if (gameObject.activeInHierarchy && enabled) StartCoroutine(DelayedDestroyDialogPopup(popup.gameObject));
            }
            catch (Exception e)
            {
                LogManager.LogError("隐藏对话框时发生错误: " + e.Message, LogTag.General);
                if (popup != null) Destroy(popup.gameObject);
            }
        }

        private static IEnumerator DelayedDestroyDialogPopup(GameObject dialogObject)
        {
            yield return new WaitForSeconds(0.3f);
            if (dialogObject != null) Destroy(dialogObject);
        }

        /// <summary>Hides the thinking notice; nothing is on screen until AI turns show one.</summary>
        public void HideAIThinkingPopup()
        {
            isRuntimeCreatedAiThinkingPopup = false;
        }

        /// <summary>Removes every dialogue box in the scene and the thinking notice, and stops every running tween.</summary>
        public void ForceCleanupAllDialogs()
        {
            HideDialogPopup();
            HideAIThinkingPopup();
            foreach (var popup in FindObjectsOfType<DialogPopup>(true))
            {
                try
                {
                    // A template built into the scene is no dialogue box on screen.
                    if (popup == null || popup.gameObject == dialogPopupPrefab) continue;
                    popup.Hide();
                    Destroy(popup.gameObject);
                }
                catch (Exception e)
                {
                    LogManager.LogError("强制清理对话框时发生错误: " + e.Message, LogTag.General);
                }
            }
            Tweens.KillAll(false);
        }
    }
}
