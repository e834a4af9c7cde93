/*
 * Exercises EngineObject.Instantiate by building small object trees, cloning them and comparing
 * the clone with the original. The tests cover what is copied, how references are remapped, where
 * the clone lands and when its hooks run. Hook order is read from Journal, shared with the
 * recorder components, so tests that check it clear it after building the originals and before
 * cloning. Host drives frames and scene start, and LogCapture has to be open before the call whose
 * messages are checked.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Templates;

public class InstantiateTests : EngineTestBase
{
    /// <summary>
    /// Passing false to SetParent keeps the child's local pose as it is, so the parent's pose
    /// carries over to the child. Tests rely on the returned object to hang components or deeper
    /// children on it.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void References_inside_the_tree_point_into_the_clone_and_outside_ones_are_kept()
    {
        // This object stays outside the cloned tree, so it has no counterpart in the clone and a
        // reference to it must survive unchanged.
        var outside = new GameObject("Outside");
        var root = new GameObject("Panel");
        var item = Child(root, "Item");
        var target = item.AddComponent<Target>();
        var links = root.AddComponent<Links>();
        links.child = target;
        links.self = root.transform;
        links.outside = outside;
        // The mixed array holds two objects from the tree and one from outside, so remapping has
        // to be decided element by element.
        links.objects = [item, outside, root];
        links.targets = [target];

        var clone = EngineObject.Instantiate(root);

        var cloneItem = clone.transform.Find("Item")!.gameObject;
        var copy = clone.GetComponent<Links>()!;
        Assert.Same(cloneItem.GetComponent<Target>(), copy.child);
        Assert.Same(clone.transform, copy.self);
        Assert.Same(outside, copy.outside);
        // Order matters here: the slots for item and root now hold their clones, while the middle
        // slot still holds the same outside object.
        Assert.Equal([cloneItem, outside, clone], copy.objects);
        // A shared array would let a change to the clone's elements show up in the original, so
        // the container itself must be new.
        Assert.NotSame(links.objects, copy.objects);
        Assert.Same(cloneItem.GetComponent<Target>(), Assert.Single(copy.targets));
        Assert.NotSame(links.targets, copy.targets);
        // The original is left as it was.
        Assert.Same(target, links.child);
        Assert.Equal([item, outside, root], links.objects);
    }

    [Fact]
    public void Serialised_fields_are_copied_and_the_rest_keep_the_clones_defaults()
    {
        var root = new GameObject("Root");
        var item = Child(root, "Item");
        var stats = root.AddComponent<Stats>();
        stats.baseValue = 1;
        stats.BaseSecret = 2;
        stats.number = 3;
        stats.label = "hero";
        stats.mood = Mood.Angry;
        stats.offset = new Vector3(1, 2, 3);
        stats.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // The slot carries an object reference inside a value, which checks that remapping reaches
        // below the component's own fields.
        stats.slot = new Slot { count = 4, item = item };
        stats.scores = [5, 6];
        stats.Secret = 7;
        // This value, the transient number and Plain below are set to non-zero numbers so that a
        // zero in the copy proves they were skipped.
        stats.Unmarked = 8;
        stats.transient = 9;
        stats.callback = () => { };
        stats.table["k"] = 1;
        stats.Backed = 10;
        stats.Plain = 11;

        // Cloning a component clones its whole object with the children, which is why the copy can
        // find its own "Item" further down.
        var copy = EngineObject.Instantiate(stats);

        Assert.Equal((1, 2, 3, "hero", Mood.Angry), (copy.baseValue, copy.BaseSecret, copy.number, copy.label, copy.mood));
        Assert.Equal(new Vector3(1, 2, 3), copy.offset);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), copy.tint);
        Assert.Equal(4, copy.slot.count);
        Assert.Same(copy.transform.Find("Item")!.gameObject, copy.slot.item);
        // Remapping must write to the copied slot only; the original still points at its own item.
        Assert.Same(item, stats.slot.item);
        Assert.Equal([5, 6], copy.scores);
        Assert.NotSame(stats.scores, copy.scores);
        Assert.Equal((7, 10), (copy.Secret, copy.Backed));
        // Set to 8, 9 and 11 on the original, these come out as 0, so the clone kept the values it
        // was created with.
        Assert.Equal((0, 0, 0), (copy.Unmarked, copy.transient, copy.Plain));
        Assert.Null(copy.callback);
        // The clone has a table of its own, and the "k" entry did not travel with it. Sharing the
        // instance would fail the first check, copying the entries the second.
        Assert.NotSame(stats.table, copy.table);
        Assert.Empty(copy.table);
    }

    [Fact]
    public void Serialisable_values_are_deep_copied_and_a_value_shared_by_two_fields_stays_shared()
    {
        var root = new GameObject("Root");
        var target = Child(root, "Item").AddComponent<Target>();
        var stats = root.AddComponent<Stats>();
        stats.settings = new Settings { level = 2, names = ["a"], target = target, Hidden = 3, Unmarked = 4 };
        // A second level of nesting shows that the copy goes deeper than the first Settings
        // object.
        stats.settings.next = new Settings { level = 5 };
        // Two fields now lead to one object. Copying each field on its own would produce two
        // objects and fail the alias check below.
        stats.alias = stats.settings;

        var copy = EngineObject.Instantiate(stats);
        // The copy is changed before anything is compared, so a level, list or nested object still
        // shared with the original would show as 20, "b" or 50 there.
        copy.settings.level = 20;
        copy.settings.names.Add("b");
        copy.settings.next!.level = 50;

        Assert.NotSame(stats.settings, copy.settings);
        Assert.Same(copy.settings, copy.alias);
        Assert.Equal((2, 5), (stats.settings.level, stats.settings.next.level));
        Assert.Equal(["a"], stats.settings.names);
        Assert.Equal(["a", "b"], copy.settings.names);
        // Inside a Settings value the same split applies as on a component: Hidden keeps its 3,
        // while Unmarked falls back from 4 to 0.
        Assert.Equal((3, 0), (copy.settings.Hidden, copy.settings.Unmarked));
        Assert.Same(copy.transform.Find("Item")!.GetComponent<Target>(), copy.settings.target);
    }

    [Fact]
    public void A_serialisable_value_that_refers_back_to_itself_is_cut_with_a_warning()
    {
        var stats = new GameObject("Root").AddComponent<Stats>();
        stats.settings = new Settings { level = 1 };
        // This closes a loop: level 1 leads to level 2, which leads back to level 1. A copy that
        // simply followed the references would not end.
        stats.settings.next = new Settings { level = 2, next = stats.settings };
        using var log = new LogCapture();

        var copy = EngineObject.Instantiate(stats);

        Assert.Equal(2, copy.settings.next!.level);
        // The copy holds levels 1 and 2, and the reference that would return to level 1 becomes
        // null. This differs from two sibling fields sharing a value, where the link is kept.
        Assert.Null(copy.settings.next.next);
        Assert.True(log.Has(LogType.Warning, "refers back to itself"));
    }

    [Fact]
    public void The_clone_repeats_names_flags_poses_sibling_order_and_components()
    {
        var root = new GameObject("Root") { tag = "Player", layer = 5 };
        // The expected component list below starts with SizedTransform and has no plain Transform,
        // so this component takes the transform's place instead of sitting beside it.
        var sized = root.AddComponent<SizedTransform>();
        sized.size = new Vector2(30, 40);
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.AddComponent<Target>();
        root.AddComponent<Stats>();
        var disabled = root.AddComponent<PlainRecorder>();
        disabled.enabled = false;
        foreach (var name in new[] { "c", "a", "b" }) Child(root, name);
        // Children are created as c, a, b and end up as a, b, c. The two orders differ, so the
        // check below proves that the clone follows sibling order and not creation order.
        root.transform.Find("c")!.SetAsLastSibling();
        var a = root.transform.Find("a")!;
        a.localScale = new Vector3(2, 2, 2);
        a.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        a.gameObject.hideFlags = HideFlags.HideInHierarchy;
        a.gameObject.SetActive(false);
        // The child is itself left switched on under an inactive parent, so the clone has to get
        // its inactive state from the hierarchy.
        Child(a.gameObject, "deep");

        var clone = EngineObject.Instantiate(root);

        Assert.Equal("Root(Clone)", clone.name);
        Assert.Equal(("Player", 5), (clone.tag, clone.layer));
        // Enumerating a transform yields its direct children in sibling order, so "deep" is not
        // expected in this list.
        Assert.Equal(["a", "b", "c"], clone.transform.Select(t => t.name));
        Assert.Equal(["deep"], clone.transform.Find("a")!.Select(t => t.name));
        Assert.Equal(new Vector3(1, 2, 3), clone.transform.localPosition);
        var cloneSized = Assert.IsType<SizedTransform>(clone.transform);
        Assert.Equal(new Vector2(30, 40), cloneSized.size);
        // Components must come back in the order they were added, with exact types; a missing,
        // extra or swapped one fails the comparison.
        Assert.Equal([typeof(SizedTransform), typeof(Target), typeof(Stats), typeof(PlainRecorder)],
            clone.GetComponents<Component>().Select(c => c.GetType()));
        Assert.False(clone.GetComponent<PlainRecorder>()!.enabled);
        var cloneA = clone.transform.Find("a")!;
        Assert.Equal(new Vector3(2, 2, 2), cloneA.localScale);
        Assert.Equal(a.localRotation, cloneA.localRotation);
        Assert.Equal(HideFlags.HideInHierarchy, cloneA.gameObject.hideFlags);
        Assert.False(cloneA.gameObject.activeSelf);
        Assert.False(cloneA.Find("deep")!.gameObject.activeInHierarchy);
        // An inactive child must not affect the root, which is active in the clone as it was in
        // the original.
        Assert.True(clone.activeInHierarchy);
    }

    [Fact]
    public void Hooks_run_only_once_the_whole_clone_holds_its_state()
    {
        var root = new GameObject("Root");
        var target = Child(root, "Item").AddComponent<Target>();
        // A number other than the default lets the check tell a target whose fields were already
        // copied from one that merely existed.
        target.number = 7;
        var prober = root.AddComponent<Prober>();
        prober.target = target;

        var copy = EngineObject.Instantiate(prober);

        // What the prober saw must be the clone's own target. Seeing the original's target would
        // mean that a hook ran before references were remapped.
        Assert.Same(copy.transform.Find("Item")!.GetComponent<Target>(), copy.seenTarget);
        // The 7 shows that the child's fields were filled in, and the 1 that the child was already
        // attached when the hook looked.
        Assert.Equal((7, 1), (copy.seenNumber, copy.seenChildren));
    }

    [Fact]
    public void The_clone_wakes_by_execution_order_then_top_down()
    {
        var root = new GameObject("Root");
        // Added first but expected to wake last, this recorder shows that execution order outranks
        // the order of adding.
        root.AddComponent<LateRecorder>();
        root.AddComponent<PlainRecorder>();
        var child = Child(root, "Child");
        child.AddComponent<PlainRecorder>();
        // The deepest object carries the early recorder, so a purely top-down walk would give the
        // wrong order.
        Child(child, "Deep").AddComponent<EarlyRecorder>();
        // Runs the original's pending Start calls now, so that after the clear the journal holds
        // only entries caused by the clone.
        Host.Step();
        Journal.Clear();

        EngineObject.Instantiate(root);
        // Deep comes first by execution order. The two plain recorders tie, so the root goes
        // before Child, and the root's late recorder closes the list. Awake and OnEnable run as a
        // pair per component, not in two separate passes.
        Assert.Equal(
            ["Deep:Awake", "Deep:OnEnable", "Root(Clone):Awake", "Root(Clone):OnEnable", "Child:Awake", "Child:OnEnable",
             "Root(Clone):Awake", "Root(Clone):OnEnable"],
            Journal);
        Journal.Clear();
        // Start is not part of Instantiate; it waits for the next frame and then follows the same
        // order as waking.
        Host.Step();
        Assert.Equal(["Deep:Start", "Root(Clone):Start", "Child:Start", "Root(Clone):Start"], Journal.Where(e => e.EndsWith(":Start")));
    }

    [Fact]
    public void Inactive_parts_of_the_original_stay_inactive_and_asleep_in_the_clone()
    {
        var root = new GameObject("Root");
        root.AddComponent<PlainRecorder>();
        var hidden = Child(root, "Hidden");
        hidden.AddComponent<PlainRecorder>();
        hidden.SetActive(false);
        // A second original is inactive at its root, which covers the case where the clone itself
        // starts switched off and not just a child of it.
        var off = new GameObject("Off");
        off.AddComponent<PlainRecorder>();
        off.SetActive(false);
        Journal.Clear();

        var clone = EngineObject.Instantiate(root);
        var offClone = EngineObject.Instantiate(off);
        // Only the active root may wake. An entry for Hidden or Off(Clone) would mean that hooks
        // ran on an inactive object.
        Assert.Equal(["Root(Clone):Awake", "Root(Clone):OnEnable"], Journal);
        Assert.False(clone.transform.Find("Hidden")!.gameObject.activeInHierarchy);
        Assert.False(offClone.activeSelf);

        Journal.Clear();
        // The first activation delivers the postponed Awake, followed by OnEnable, so waking was
        // delayed and not lost.
        offClone.SetActive(true);
        Assert.Equal(["Off(Clone):Awake", "Off(Clone):OnEnable"], Journal);
    }

    [Fact]
    public void Cloning_a_component_clones_its_object_and_returns_the_matching_component()
    {
        var root = new GameObject("Root");
        var item = Child(root, "Item");
        Child(item, "Leaf");
        item.AddComponent<Target>();
        // With two components of one type, returning the first match would be wrong; the result
        // has to match by position.
        var second = item.AddComponent<Target>();

        var copy = EngineObject.Instantiate(second);

        Assert.Equal("Item(Clone)", copy.gameObject.name);
        // The original sits under Root, yet a clone made without a parent argument becomes a root
        // object.
        Assert.Null(copy.transform.parent);
        Assert.Equal(["Leaf"], copy.transform.Select(t => t.name));
        Assert.Same(copy.gameObject.GetComponents<Target>()[1], copy);
        Assert.NotSame(second, copy);
        // A transform can be passed as well: its object is cloned and the new object's transform
        // comes back. Each call makes a separate clone.
        var transformCopy = EngineObject.Instantiate(item.transform);
        Assert.Same(transformCopy.gameObject.transform, transformCopy);
        Assert.NotSame(copy.gameObject, transformCopy.gameObject);
    }

    /// <summary>
    /// The first two rows keep the local pose, the next two the world pose, and the last two use a
    /// given world position and rotation. For "parent", local (1, 0, 0) is scaled by 2 and turned
    /// 90 degrees to (0, 2, 0), then moved by (0, 5, 0) to (0, 7, 0); rotation adds up to 180 and
    /// scale multiplies to 4.
    /// </summary>
    [Theory]
    [InlineData("parent", true, 0f, 7f, 0f, 'z', 180f, 4f)]
    [InlineData("parent-local", true, 0f, 7f, 0f, 'z', 180f, 4f)]
    [InlineData("parent-world", true, 11f, 0f, 0f, 'z', 90f, 2f)]
    [InlineData("none", false, 11f, 0f, 0f, 'z', 90f, 2f)]
    [InlineData("at", false, 3f, 4f, 5f, 'x', 90f, 2f)]
    [InlineData("at-parent", true, 3f, 4f, 5f, 'x', 90f, 4f)]
    public void The_clone_is_placed_by_local_or_world_pose(string how, bool underParent, float x, float y, float z, char axis, float degrees, float scale)
    {
        var holder = new GameObject("Holder");
        // The holder's offset separates local from world: the item is at (1, 0, 0) locally and
        // (11, 0, 0) in the world.
        holder.transform.localPosition = new Vector3(10, 0, 0);
        var item = Child(holder, "Item").transform;
        item.localPosition = new Vector3(1, 0, 0);
        item.localRotation = Rotation('z', 90);
        item.localScale = new Vector3(2, 2, 2);
        var parent = new GameObject("Parent").transform;
        parent.localPosition = new Vector3(0, 5, 0);
        parent.localRotation = Rotation('z', 90);
        parent.localScale = new Vector3(2, 2, 2);
        // An existing child takes index 0 under the parent, so the clone must be appended at index
        // 1.
        new GameObject("Sibling").transform.SetParent(parent, false);

        var at = new Vector3(3, 4, 5);
        var clone = how switch
        {
            "parent" => EngineObject.Instantiate(item, parent),
            "parent-local" => EngineObject.Instantiate(item, parent, false),
            "parent-world" => EngineObject.Instantiate(item, parent, true),
            "none" => EngineObject.Instantiate(item),
            "at" => EngineObject.Instantiate(item, at, Rotation('x', 90)),
            _ => EngineObject.Instantiate(item, at, Rotation('x', 90), parent),
        };

        Assert.Same(underParent ? parent : null, clone.parent);
        if (underParent) Assert.Equal(1, clone.GetSiblingIndex());
        AssertNear(new Vector3(x, y, z), clone.position);
        var rotation = Rotation(axis, degrees);
        // Subtracting the position and normalising removes offset and scale, leaving the world
        // direction of the local X axis. With the Y check below, two axes fix the whole rotation.
        AssertNear(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Normalize(clone.TransformPoint(Vector3.UnitX) - clone.position));
        AssertNear(Vector3.Transform(Vector3.UnitY, rotation), Vector3.Normalize(clone.TransformPoint(Vector3.UnitY) - clone.position));
        AssertNear(new Vector3(scale), clone.lossyScale);
        // The original stays where it was.
        AssertNear(new Vector3(11, 0, 0), item.position);
    }

    [Fact]
    public void Cloning_under_the_original_itself_does_not_clone_the_clone()
    {
        var root = new GameObject("Root");
        Child(root, "a");

        // The clone becomes a child of the very tree being copied, so a copy that read the child
        // list after attaching it would include the clone in itself.
        var clone = EngineObject.Instantiate(root, root.transform);

        Assert.Equal(["a"], clone.transform.Select(t => t.name));
        Assert.Equal(["a", "Root(Clone)"], root.transform.Select(t => t.name));
    }

    [Fact]
    public void A_clone_made_while_a_scene_builds_wakes_with_the_scene()
    {
        var original = new GameObject("Original");
        original.AddComponent<PlainRecorder>();
        // The original sleeps, so the clone starts inactive and has to be switched on inside the
        // builder.
        original.SetActive(false);
        // The original is created before the boot, so it is kept alive across scene changes for
        // the builder to clone.
        EngineObject.DontDestroyOnLoad(original);
        GameObject? clone = null;
        SceneManager.RegisterScene("CloneScene", _ =>
        {
            clone = EngineObject.Instantiate(original);
            clone.SetActive(true);
            new GameObject("Early").AddComponent<EarlyRecorder>();
            // Nothing may wake while the scene is still being built, not even an object just
            // switched on.
            Assert.Empty(Journal);
        });
        Journal.Clear();

        Host.Boot("CloneScene");

        // The clone joins the scene under construction, although its original was marked to
        // outlive scenes.
        Assert.Equal("CloneScene", clone!.scene.name);
        // Early was created last but wakes first, so waking is put off until the build ends and
        // then sorted by execution order.
        Assert.Equal(["Early:Awake", "Early:OnEnable", "Original(Clone):Awake", "Original(Clone):OnEnable"], Journal);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("destroyed object")]
    [InlineData("destroyed component")]
    public void Cloning_nothing_or_a_destroyed_object_logs_an_error_and_gives_null(string what)
    {
        var go = new GameObject("Gone");
        var target = go.AddComponent<Target>();
        if (what == "destroyed component") EngineObject.DestroyImmediate(target);
        else if (what == "destroyed object") EngineObject.DestroyImmediate(go);
        // Counted after the destruction, so the final comparison measures only what the failed
        // Instantiate call left behind.
        var count = EngineRuntime.Current.ObjectCount;
        using var log = new LogCapture();

        EngineObject? result = what switch
        {
            "null" => EngineObject.Instantiate<GameObject>(null),
            "destroyed object" => EngineObject.Instantiate(go, null, false),
            _ => EngineObject.Instantiate(target),
        };

        Assert.Null(result);
        Assert.True(log.Has(LogType.Error, "Instantiate"));
        Assert.Equal(count, EngineRuntime.Current.ObjectCount);
    }

    /// <summary>
    /// An axis other than 'x' means Z, and degrees are converted to the radians the library
    /// expects: 90 becomes about 1.5708.
    /// </summary>
    private static Quaternion Rotation(char axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(axis == 'x' ? Vector3.UnitX : Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// Sines, cosines and matrix products leave small rounding errors, so points count as equal
    /// when less than 0.0001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
