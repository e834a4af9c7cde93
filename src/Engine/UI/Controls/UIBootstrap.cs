using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Wiring for screens built in code.</summary>
public static class UIBootstrap
{
    /// <summary>The canvas's raycaster, added when missing, and an event system to use it.</summary>
    public static GraphicRaycaster? EnsureRaycaster(Canvas? canvas)
    {
        if (canvas == null)
        {
            PlatformLog.LogWarning("[UIBootstrap] EnsureRaycaster needs a canvas");
            return null;
        }
        var raycaster = canvas.GetComponent<GraphicRaycaster>() ?? canvas.gameObject.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();
        return raycaster;
    }

    /// <summary>The current event system; when there is none, one is made on a hidden object that survives scene loads.</summary>
    public static EventSystem? EnsureEventSystem() => EventSystem.EnsureCurrent();
}
