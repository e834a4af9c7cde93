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

    /// <summary>A new object with a layout rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Node(string name, Transform parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>Makes the rectangle fill its parent's.</summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.offsetMin = System.Numerics.Vector2.Zero;
        rt.offsetMax = System.Numerics.Vector2.Zero;
        return rt;
    }

    /// <summary>The current event system; when there is none, one is made on a hidden object that survives scene loads.</summary>
    public static EventSystem? EnsureEventSystem() => EventSystem.EnsureCurrent();
}
