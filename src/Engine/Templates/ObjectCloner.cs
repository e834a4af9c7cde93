/*
 * Copies a GameObject tree in two passes and hands back the counterpart of whatever object was
 * passed in. Clone resolves the GameObject to copy, suspends activation, and has Build create the
 * new objects and components while filling a CloneMap. Only then does CopyState run over the
 * recorded pairs, because copied references are remapped through that map and would otherwise
 * still point at originals not yet entered. Place goes last, since it overrides the root's local
 * pose that CopyState has just written. Failures are logged and give null instead of an exception.
 */
using System.Numerics;

namespace Engine;

/// <summary>Where a clone's root goes relative to its new parent.</summary>
internal readonly record struct ClonePlacement(bool WorldPoseStays, Vector3? Position = null, Quaternion? Rotation = null)
{
    /// <summary>
    /// Place returns early for this one, so the root keeps the local pose copied from the original,
    /// now relative to the new parent.
    /// </summary>
    public static readonly ClonePlacement KeepLocal = new(false);
    public static readonly ClonePlacement KeepWorld = new(true);
    /// <summary>
    /// A non-null Position makes Place take its first branch, where WorldPoseStays is not
    /// consulted.
    /// </summary>
    public static ClonePlacement At(Vector3 position, Quaternion rotation) => new(false, position, rotation);
}

/// <summary>Builds the clone of an object tree for <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
internal static class ObjectCloner
{
    public static T? Clone<T>(T? original, Transform? parent, ClonePlacement placement) where T : EngineObject
    {
        if (original is null)
        {
            PlatformLog.LogError("Instantiate: the object to clone is null");
            return null;
        }
        if (original.IsDestroyed)
        {
            PlatformLog.LogError($"Instantiate: '{original.name}' ({original.GetType().Name}) has been destroyed and cannot be cloned");
            return null;
        }
        // A component stands for its whole GameObject: the full tree under it is cloned, and the
        // map later turns the component into its copy.
        var source = original switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => null,
        };
        if (source == null || source.IsDestroyed)
        {
            PlatformLog.LogError($"Instantiate: {original.GetType().Name} objects cannot be cloned; pass an object or a component");
            return null;
        }

        var runtime = EngineRuntime.Current;
        var map = new CloneMap(source.name);
        GameObject? root = null;
        runtime.SuspendActivation();
        try
        {
            root = Build(source, parent.OrNull(), map, out var pairs);
            foreach (var (from, to) in pairs) CopyState(from, to, map);
            Place(source.transform, root.transform, placement);
            // Gives back the same kind of thing that was passed in: the root for a GameObject, or
            // the matching component on the root for a component.
            return (T)(object)map.Remap<EngineObject>(original)!;
        }
        catch (Exception e)
        {
            PlatformLog.LogError($"Instantiate: cloning '{source.name}' failed: {e.Message}");
            PlatformLog.LogException(e);
            if (root != null) runtime.DestroyImmediate(root);
            return null;
        }
        finally
        {
            // Every behaviour of the clone wakes here, by execution order, once the whole tree holds its state.
            runtime.ResumeActivation();
        }
    }

    /// <summary>Creates the objects and components of the clone, top-down, and records which original became which clone.</summary>
    private static GameObject Build(GameObject source, Transform? parent, CloneMap map, out List<(Component From, Component To)> pairs)
    {
        // Taken first: the new parent may lie inside the original tree, and the clone must not clone itself.
        var nodes = new List<(GameObject Source, int Parent)>();
        // The list is in pre-order, so a parent's index is below its children's and
        // clones[parentIndex] is already filled when a child needs it. A root with children A and
        // B, where A has child C, gives root 0 (parent -1), A 1 (0), C 2 (1), B 3 (0).
        Collect(source, -1, nodes);
        var clones = new GameObject[nodes.Count];
        pairs = new List<(Component, Component)>();
        var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < nodes.Count; i++)
        {
            var (from, parentIndex) = nodes[i];
            var go = new GameObject(i == 0 ? from.name + "(Clone)" : from.name)
            {
                tag = from.tag,
                layer = from.layer,
                hideFlags = i == 0 ? TemplatePrefabs.HideFlagsForClone(from) : from.hideFlags,
            };
            if (!from.activeSelf) go.SetActive(false);
            clones[i] = go;
            map.Add(from, go);

            var fromTransform = from.transform;
            // A Transform subclass has to be added explicitly. go.transform is read again
            // afterwards, so the map and the pair hold the transform the object ends up with.
            if (fromTransform.GetType() != typeof(Transform)) go.AddComponent(fromTransform.GetType());
            claimed.Add(go.transform);
            map.Add(fromTransform, go.transform);
            pairs.Add((fromTransform, go.transform));
            go.transform.SetParent(i == 0 ? parent : clones[parentIndex].transform, false);

            foreach (var component in from.ComponentList.ToArray())
            {
                if (component.IsDestroyed || component is Transform) continue;
                var type = component.GetType();
                // If adding A also attaches a B, the original's B adopts that one instead of
                // creating a duplicate. A second B on the original finds it claimed and gets a new
                // component.
                var copy = Unclaimed(go, type, claimed) ?? go.AddComponent(type);
                claimed.Add(copy);
                map.Add(component, copy);
                pairs.Add((component, copy));
            }
        }
        return clones[0];
    }

    private static void Collect(GameObject go, int parent, List<(GameObject, int)> into)
    {
        var index = into.Count;
        into.Add((go, parent));
        foreach (var child in go.transform.ChildList)
        {
            // Skipping a destroyed child also leaves out everything below it.
            if (!child.IsDestroyed) Collect(child.gameObject, index, into);
        }
    }

    /// <summary>A component of exactly this type that another component added to the clone on its own while attaching.</summary>
    private static Component? Unclaimed(GameObject go, Type type, HashSet<Component> claimed)
    {
        foreach (var c in go.ComponentList)
        {
            // The type must match exactly; a subclass would pair an original with a copy of a
            // different type.
            if (!c.IsDestroyed && c.GetType() == type && !claimed.Contains(c)) return c;
        }
        return null;
    }

    private static void CopyState(Component from, Component to, CloneMap map)
    {
        try
        {
            to.hideFlags = from.hideFlags;
            if (from is Transform t && to is Transform copy)
            {
                copy.localPosition = t.localPosition;
                copy.localRotation = t.localRotation;
                copy.localScale = t.localScale;
            }
            // The general field copy comes first, so CopyStateFrom can add to or replace its
            // results. The enabled flag is set last, when the rest of the state is in place.
            SerializedState.CopyComponentFields(from, to, map);
            if (to is ICloneState state) state.CopyStateFrom(from, map);
            if (from is EnableableComponent e && to is EnableableComponent enableable) enableable.enabled = e.enabled;
        }
        catch (Exception e)
        {
            // One component's odd state should not cost the whole clone.
            PlatformLog.LogError($"Instantiate '{map.RootName}': the state of {from.GetType().Name} on '{from.gameObject.name}' was not fully copied: {e.Message}");
            PlatformLog.LogException(e);
        }
    }

    /// <summary>
    /// Expects the clone to be parented already and to hold the copied local pose, which stays
    /// wherever no branch here overwrites it.
    /// </summary>
    private static void Place(Transform original, Transform clone, ClonePlacement placement)
    {
        var parent = clone.parent;
        var parentRotation = parent != null ? WorldRotation(parent) : Quaternion.Identity;
        if (placement.Position is { } position)
        {
            clone.position = position;
            // World rotation is parent times local, so the parent's inverse on the left yields the
            // local part: under a parent turned 90 degrees about Y, a requested 120 about Y
            // becomes 30. Scale stays as copied.
            clone.localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * (placement.Rotation ?? Quaternion.Identity));
            return;
        }
        if (!placement.WorldPoseStays) return;
        clone.position = original.position;
        clone.localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * WorldRotation(original));
        // Undoes the parent's scale per axis: an original with world scale 2 under a parent of
        // world scale 4 gets local scale 0.5.
        if (parent != null) clone.localScale = Divide(original.lossyScale, parent.lossyScale);
        else clone.localScale = original.lossyScale;
    }

    private static Quaternion WorldRotation(Transform t)
    {
        var rotation = t.localRotation;
        // Each ancestor multiplies from the left, so the rotation nearest the root is applied
        // outermost.
        for (var p = t.parent; p != null; p = p.parent) rotation = p.localRotation * rotation;
        return rotation;
    }

    /// <summary>
    /// An axis where the divisor is zero gives 0, not infinity or NaN: (6, 4, 5) by (2, 0, 5) is
    /// (3, 0, 1).
    /// </summary>
    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
