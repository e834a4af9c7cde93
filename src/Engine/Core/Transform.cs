/*
 * Stores a local pose and the parent and child links, and computes world values on demand by
 * recursing up the parents, with no cache to invalidate. A destroyed parent counts as none in the
 * pose calculations. SetParent validates a move and hands it to EngineRuntime, then rewrites the
 * local pose if the world pose must stay. AttachParent and TakeOverHierarchy change the links
 * directly, and both must keep a child's parent field and the parent's child list in agreement.
 */
using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>Place of an object in the hierarchy: parent, ordered children and a local pose.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// List order is sibling order.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    public Transform? parent
    {
        get => _parent.OrNull();
        set => SetParent(value);
    }

    internal Transform? ParentUnchecked => _parent;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is { } p && !p.IsDestroyed) t = p;
            return t;
        }
    }

    public int childCount => _children.Count;
    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {_children.Count} children");
        return _children[index];
    }

    /// <summary>World position through the parents' poses.</summary>
    public Vector3 position
    {
        get => _parent is { } p && !p.IsDestroyed ? p.TransformPoint(localPosition) : localPosition;
        set => localPosition = _parent is { } p && !p.IsDestroyed ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation: a child at (3, 1, 1) under a parent at
    /// (2, 1, 1) gives (6, 1, 1).
    /// </summary>
    public Vector3 lossyScale => _parent is { } p && !p.IsDestroyed ? p.lossyScale * localScale : localScale;

    /// <summary>World rotation through the parents' rotations.</summary>
    public Quaternion rotation
    {
        // The local rotation applies first, then the parent's. The setter cancels the parent by
        // multiplying with its inverse on the left.
        get => _parent is { } p && !p.IsDestroyed ? p.rotation * localRotation : localRotation;
        set => localRotation = _parent is { } p && !p.IsDestroyed ? Quaternion.Inverse(p.rotation) * value : value;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scales, rotates, then moves, and repeats this in each parent. With position 1 and scale
        // 2 on X and no rotation, local 3 becomes 7.
        var world = localPosition + Vector3.Transform(local * localScale, localRotation);
        return _parent is { } p && !p.IsDestroyed ? p.TransformPoint(world) : world;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost parent first, then position, rotation and
        // scale. In the same example 7 becomes 6, then 3.
        var inParent = _parent is { } p && !p.IsDestroyed ? p.InverseTransformPoint(world) : world;
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(unrotated.X, localScale.X), Div(unrotated.Y, localScale.Y), Div(unrotated.Z, localScale.Z));
    }

    /// <summary>
    /// An axis with zero scale yields 0 instead of infinity or NaN; the original coordinate on it
    /// cannot be recovered.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (or to the root of its scene), last among
    /// the siblings. Active-state changes that follow run their enable and disable hooks here.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (IsDestroyed) return;
        newParent = newParent.OrNull();
        // Setting the current parent again changes nothing, not even the place among siblings.
        if (ReferenceEquals(newParent, _parent.OrNull())) return;
        // Starts at the new parent itself, so parenting an object to itself throws too. A cycle
        // would make the climbing loops and recursive poses endless, so this runs before any link
        // changes.
        for (var t = newParent; t != null; t = t._parent)
        {
            if (ReferenceEquals(t, this)) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");
        }
        // Keeping the world pose means position, rotation and scale alike, so a rect moved under a
        // scaled canvas keeps its size on screen.
        var world = worldPositionStays ? position : default;
        var worldRotation = worldPositionStays ? rotation : default;
        var worldScale = worldPositionStays ? lossyScale : default;
        // Must come after the world pose is read and before it is written back, because the
        // setters below convert through the new parent.
        EngineRuntime.Current.Reparent(this, newParent);
        if (!worldPositionStays) return;
        rotation = worldRotation;
        var parentScale = newParent?.lossyScale ?? Vector3.One;
        // Divides out the new parent's scale: world scale 2 under a parent of scale 4 becomes
        // local 0.5.
        localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        position = world;
    }

    /// <summary>Takes <paramref name="old"/>'s place: same parent slot, same children.</summary>
    internal void TakeOverHierarchy(Transform old)
    {
        _parent = old._parent;
        if (_parent != null)
        {
            var index = _parent._children.IndexOf(old);
            // Overwrites the slot, since removing and adding would move the object to the end of
            // its siblings. A root needs no such step, as the scene lists game objects rather than
            // transforms.
            _parent._children[index] = this;
        }
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        // The old transform lets go of the children only after each has been pointed at its
        // replacement.
        old._children.Clear();
        old._parent = null;
    }

    /// <summary>
    /// Changes the links only, without a cycle check, pose correction or active-state update;
    /// SetParent is the entry that covers those. The object always lands last among its new
    /// siblings.
    /// </summary>
    internal void AttachParent(Transform? newParent)
    {
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject.scene?.RootIndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            var list = _parent._children;
            list.Remove(this);
            // Clamped after the removal, so the end is a valid slot: with three children,
            // int.MaxValue becomes 2.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else gameObject.scene?.SetRootIndex(gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "/"-separated path of child names, inactive children included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b", and "/" alone returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                // Takes the first live child of that name and never backtracks. If two children
                // are called "a" and only the second holds "b", "a/b" gives null.
                if (!child.IsDestroyed && child.name == part) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself, because the climb starts here.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other.OrNull() == null) return false;
        for (var t = this; t != null; t = t._parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or destroy children without breaking the
    /// loop.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
