namespace Engine.UI;

/// <summary>
/// Fades and gates a whole subtree. Enabled groups multiply their alpha down the hierarchy and must all
/// allow interaction (and ray-cast blocking) for it to hold below them; a group with
/// <see cref="ignoreParentGroups"/> stops the groups above it from counting. Disabled groups count for nothing.
/// </summary>
public class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                PlatformLog.LogWarning($"[CanvasGroup] alpha NaN on '{name}' ignored");
                return;
            }
            _alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups that apply to <paramref name="t"/>.</summary>
    public static float GetEffectiveAlpha(Transform? t)
    {
        var result = 1f;
        Walk(t, g =>
        {
            result *= g._alpha;
            return true;
        });
        return result;
    }

    /// <summary>False when an enabled group that applies to <paramref name="t"/> is not interactable.</summary>
    public static bool IsInteractable(Transform? t)
    {
        var result = true;
        Walk(t, g => result = g.interactable);
        return result;
    }

    /// <summary>False when an enabled group that applies to <paramref name="t"/> lets ray casts through.</summary>
    public static bool BlocksRaycasts(Transform? t)
    {
        var result = true;
        Walk(t, g => result = g.blocksRaycasts);
        return result;
    }

    /// <summary>Visits the applying groups from <paramref name="t"/> upwards while <paramref name="visit"/> returns true.</summary>
    private static void Walk(Transform? t, Func<CanvasGroup, bool> visit)
    {
        for (var current = t.OrNull(); current != null; current = current.parent)
        {
            var stop = false;
            foreach (var c in current.gameObject.ComponentList)
            {
                if (c is not CanvasGroup group || group.IsDestroyed || !group.enabled) continue;
                if (!visit(group)) return;
                stop |= group.ignoreParentGroups;
            }
            if (stop) return;
        }
    }
}
