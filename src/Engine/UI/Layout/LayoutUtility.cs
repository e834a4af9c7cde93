namespace Engine.UI;

/// <summary>
/// The sizes a rectangle asks of its layout, read from its layout elements: for each value the element
/// with the highest <see cref="ILayoutElement.layoutPriority"/> that has a value (not negative) wins; ties
/// take the larger value. Preferred sizes are never below the minimum sizes.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The winning value and the element it came from (null when the default was used).</summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect == null) return 0f;
        var value = defaultValue;
        var bestPriority = int.MinValue;
        foreach (var c in rect.gameObject.ComponentList)
        {
            if (c is not ILayoutElement element || !IsLive(c)) continue;
            var priority = element.layoutPriority;
            if (priority < bestPriority) continue;
            var v = property(element);
            if (v < 0f || float.IsNaN(v)) continue;
            if (priority > bestPriority)
            {
                value = v;
                bestPriority = priority;
                source = element;
            }
            else if (v > value)
            {
                value = v;
                source = element;
            }
        }
        return value;
    }

    /// <summary>True when an active ignorer on the object takes it out of its parent's layout.</summary>
    internal static bool IsIgnored(RectTransform rect)
    {
        foreach (var c in rect.gameObject.ComponentList)
        {
            if (c is ILayoutIgnorer { ignoreLayout: true } && IsLive(c)) return true;
        }
        return false;
    }

    /// <summary>Plain components always count; behaviours only while active and enabled.</summary>
    internal static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
