/*
 * Checks the object tree: sibling order, parenting, lookup of components and objects, and the link
 * between local and world pose. Tests build small trees with SetParent and then query them. Two
 * rules run through them: searches through children, parents or the scene skip objects that are
 * inactive in the hierarchy unless includeInactive is passed, and SetParent keeps the world pose
 * unless worldPositionStays is false.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class HierarchyTests : EngineTestBase
{
    private sealed class Marker : Behaviour;
    private sealed class Other : Behaviour;

    [Fact]
    public void Sibling_order_can_be_set_first_last_and_by_index()
    {
        var parent = new GameObject("P").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        foreach (var t in new[] { a, b, c }) t.SetParent(parent);

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Select(t => t.name));
        c.SetAsLastSibling();
        // The index counts after a has been taken out: a, b, c becomes b, c and then b, a, c.
        a.SetSiblingIndex(1);
        Assert.Equal(["b", "a", "c"], parent.Select(t => t.name));
        Assert.Equal(2, c.GetSiblingIndex());
        Assert.Same(a, parent.GetChild(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(3));
    }

    [Fact]
    public void Parenting_an_object_under_its_own_descendant_is_refused()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // b is already a child of a, so allowing this would close a loop, and a walk up to the
        // root would not end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Children_queries_honour_inactive_objects_only_when_asked()
    {
        var root = new GameObject("Root");
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform);
        var marker = hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        Assert.Single(root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The upward search starts at the marker's own object. That object is inactive, so the
        // default finds nothing, and the marker itself is found once inactive objects count.
        Assert.Null(marker.GetComponentInParent<Marker>());
        Assert.Same(marker, marker.GetComponentInParent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Components_by_type_by_name_and_get_or_add()
    {
        var go = new GameObject("A");
        var marker = go.AddComponent<Marker>();
        // Lookup by type or by name also accepts a base type, so Behaviour finds the Marker.
        Assert.Same(marker, go.GetComponent(typeof(Behaviour)));
        Assert.Same(marker, go.GetComponent("Marker"));
        Assert.Same(marker, go.GetComponent("Behaviour"));
        Assert.Null(go.GetComponent("Other"));
        Assert.Same(marker, go.GetOrAddComponent<Marker>());
        var other = go.GetOrAddComponent<Other>();
        Assert.Equal(3, go.GetComponents<Component>().Length);
        Assert.True(go.TryGetComponent<Other>(out var found) && ReferenceEquals(found, other));
        // An object holds one Transform, so adding the plain type hands back the existing one.
        Assert.Same(go.transform, go.AddComponent(typeof(Transform)));
    }

    [Fact]
    public void Finds_by_name_path_tag_and_type()
    {
        var root = new GameObject("Canvas");
        var card = new GameObject("Card");
        card.transform.SetParent(root.transform);
        var buttons = new GameObject("Buttons");
        buttons.transform.SetParent(card.transform);
        var confirm = new GameObject("ConfirmButton") { tag = "StoryCurrencyView" };
        confirm.transform.SetParent(buttons.transform);
        confirm.AddComponent<Marker>();

        Assert.Same(confirm, GameObject.Find("ConfirmButton"));
        // This path starts at the root object, while Transform.Find below takes one relative to
        // the transform it is called on.
        Assert.Same(confirm, GameObject.Find("Canvas/Card/Buttons/ConfirmButton"));
        Assert.Same(confirm.transform, card.transform.Find("Buttons/ConfirmButton"));
        Assert.Same(confirm, GameObject.FindWithTag("StoryCurrencyView"));

        // Only the root is switched off; the button's own flag is untouched, but it counts as
        // inactive through its parent chain.
        root.SetActive(false);
        Assert.Null(GameObject.Find("ConfirmButton"));
        Assert.Same(confirm, GameObject.Find("ConfirmButton", includeInactive: true));
        Assert.Null(GameObject.FindWithTag("StoryCurrencyView"));
        Assert.Null(EngineObject.FindFirstObjectByType<Marker>());
        Assert.Single(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void World_position_follows_the_parent_pose()
    {
        var parent = new GameObject("P").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 1, 0);
        // Scale applies before the parent's offset: x is 10 + 2 * 1 = 12 and y is 0 + 2 * 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), child.position);

        child.SetParent(null); // keeps its world position
        // Without a parent, local and world position are the same, so the local one goes from (1,
        // 1, 0) to (12, 2, 0).
        Assert.Equal(new Vector3(12, 2, 0), child.localPosition);
    }

    [Fact]
    public void Layers_and_tags_have_their_defaults_and_limits()
    {
        var go = new GameObject();
        Assert.Equal("Untagged", go.tag);
        Assert.Equal(0, go.layer);
        go.layer = LayerMask.NameToLayer("UI");
        Assert.Equal(5, go.layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        go.hideFlags = HideFlags.HideAndDontSave;
        Assert.True(go.hideFlags.HasFlag(HideFlags.DontSave));
    }
}

/// <summary>
/// The new transform must take over the old one's parent, sibling index, children and local
/// position, or the tree would break wherever the old one was linked.
/// </summary>
public class TransformReplacementTests : EngineTestBase
{
    public sealed class WideTransform : Transform;

    [Fact]
    public void Adding_a_specialised_transform_replaces_the_plain_one_in_place()
    {
        var parent = new GameObject("P");
        var first = new GameObject("first");
        var go = new GameObject("go");
        var child = new GameObject("child");
        first.transform.SetParent(parent.transform);
        go.transform.SetParent(parent.transform);
        child.transform.SetParent(go.transform);
        go.transform.localPosition = new System.Numerics.Vector3(3, 4, 0);
        var old = go.transform;

        var wide = go.AddComponent<WideTransform>();
        Assert.Same(wide, go.transform);
        // The variable still refers to the old instance; the comparison is true because the engine
        // treats a destroyed object as equal to null.
        Assert.True(old == null);
        Assert.Same(parent.transform, wide.parent);
        Assert.Equal(1, wide.GetSiblingIndex());
        Assert.Same(wide, child.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), wide.localPosition);
        Assert.Same(wide, go.AddComponent<WideTransform>());
        Assert.Single(go.GetComponents<Transform>());
    }
}

public class WorldPoseTests : EngineTestBase
{
    [Fact]
    public void Reparenting_with_world_pose_kept_keeps_scale_and_rotation_too()
    {
        var scaled = new GameObject("Scaled").transform;
        scaled.localScale = new Vector3(2, 2, 1);
        scaled.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var item = new GameObject("Item").transform;
        item.localPosition = new Vector3(10, 0, 0);

        // To stay in place, the item takes up the inverse of the parent's pose: scale (1/2, 1/2,
        // 1), a turn of -90 degrees about Z and local position (0, -5, 0), which scales to (0,
        // -10, 0) and turns to (10, 0, 0).
        item.SetParent(scaled);
        Assert.Equal(Vector3.One, item.lossyScale);
        Assert.True(Quaternion.Dot(Quaternion.Identity, item.rotation) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), item.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 1), item.localScale) < 1e-4f);

        // With the flag off the local values are kept, so the scale stays at one half and the
        // world pose changes instead.
        item.SetParent(null, worldPositionStays: false);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 1), item.localScale) < 1e-4f);
    }
}
