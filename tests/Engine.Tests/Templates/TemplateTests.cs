/*
 * Checks the two ways to use a registered template: TemplateRegistry.Instantiate builds a fresh
 * tree from the builder, while Resources.Load builds a sleeping prefab once, caches it and leaves
 * cloning to EngineObject.Instantiate. Most builders go through BuildView, whose recorders write
 * to Journal and show when hooks run. Counters inside the builders reveal how often a template was
 * really built.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Templates;

public class TemplateTests : EngineTestBase
{
    /// <summary>Registrations outlive a test, so every test uses paths of its own.</summary>
    private static string UniquePath(string name) => $"Templates/Tests/{Guid.NewGuid():N}/{name}";

    /// <summary>A root with a recorder, a child with a recorder, and the root's link to the child.</summary>
    private static void BuildView(GameObject root)
    {
        root.AddComponent<PlainRecorder>();
        var item = new GameObject("Item");
        item.transform.SetParent(root.transform, false);
        // The early recorder sits on the child, so Item wakes before the root. The journals below
        // can therefore tell execution order from tree order.
        item.AddComponent<EarlyRecorder>();
        // The link runs from root to child, which lets tests check that a built or cloned prober
        // sees the target of its own tree.
        root.AddComponent<Prober>().target = item.AddComponent<Target>();
    }

    [Fact]
    public void A_registered_template_builds_a_fresh_tree_that_wakes_after_the_build()
    {
        var path = UniquePath("InventoryView");
        TemplateRegistry.Register(path, root =>
        {
            BuildView(root);
            // Hooks must not run during the build. The registry catches what a builder throws, so
            // a failure here would surface as a null view below.
            Assert.Empty(Journal);
        });
        var parent = new GameObject("Canvas").transform;

        var view = TemplateRegistry.Instantiate(path, parent)!;

        // The object's name comes from the last segment of the path, without the "(Clone)" suffix
        // that a cloned prefab gets.
        Assert.Equal("InventoryView", view.name);
        Assert.Same(parent, view.transform.parent);
        Assert.True(view.activeInHierarchy);
        Assert.Equal(["Item:Awake", "Item:OnEnable", "InventoryView:Awake", "InventoryView:OnEnable"], Journal);
        Assert.Same(view.transform.Find("Item")!.GetComponent<Target>(), view.GetComponent<Prober>()!.seenTarget);
        // Comes after the journal check because this second build wakes a tree too and would add
        // its own entries.
        Assert.NotSame(view, TemplateRegistry.Instantiate(path));
    }

    [Theory]
    [InlineData("Templates/UI/Inventory/InventoryView", true)]
    [InlineData("templates/ui/inventory/inventoryview", true)]
    [InlineData("Templates\\UI\\Inventory\\InventoryView", true)]
    [InlineData("/Templates//UI/Inventory/InventoryView/", true)]
    [InlineData("Templates/UI/Inventory", false)]
    [InlineData("Templates/UI/Inventory/InventoryView2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Paths_compare_without_case_or_separator_differences(string? query, bool found)
    {
        // The random prefix keeps the rows from seeing each other's registrations, which would
        // make the two "not found" paths unreliable.
        var prefix = $"P{Guid.NewGuid():N}/";
        TemplateRegistry.Register(prefix + "Templates/UI/Inventory/InventoryView", BuildView);
        // Null and empty queries go in bare, since a prefix would turn them into ordinary paths.
        // For the query with a leading slash, the prefix's own slash makes a double separator,
        // which must collapse too.
        var path = query == null ? null : query.Length == 0 ? query : prefix + query;

        Assert.Equal(found, TemplateRegistry.IsRegistered(path));
        // Loading has to agree with IsRegistered on each spelling, including null and empty, which
        // give null instead of throwing.
        Assert.Equal(found, Resources.Load<GameObject>(path!) != null);
    }

    [Fact]
    public void An_unknown_path_gives_null_with_a_warning()
    {
        var path = UniquePath("Missing");
        using var log = new LogCapture();

        Assert.Null(TemplateRegistry.Instantiate(path));
        Assert.Null(Resources.Load<GameObject>(path));
        Assert.Null(Resources.Load(path, typeof(GameObject)));

        // Three lookups must give exactly three warnings that name the path: none may fail
        // silently or warn twice.
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains(path)));
    }

    [Fact]
    public void A_failing_builder_leaves_nothing_behind()
    {
        var path = UniquePath("Broken");
        var builds = 0;
        TemplateRegistry.Register(path, root =>
        {
            builds++;
            // The tree is complete before the throw, so there are real objects to clean up and
            // hooks that could wrongly run.
            BuildView(root);
            throw new InvalidOperationException("broken template");
        });
        var count = EngineRuntime.Current.ObjectCount;
        using var log = new LogCapture();

        Assert.Null(TemplateRegistry.Instantiate(path));
        // An equal object count proves that the root and its Item were destroyed along with the
        // failed build.
        Assert.Equal(count, EngineRuntime.Current.ObjectCount);
        Assert.Null(Resources.Load<GameObject>(path));
        Assert.Null(Resources.Load<GameObject>(path));

        // The builder's exception is logged and not passed on to the caller, who only gets null.
        Assert.True(log.Has(LogType.Exception, "broken template"));
        // One Instantiate and two loads make three attempts.
        Assert.Equal(3, builds); // a failed prefab is not cached
        Assert.Empty(Journal);
    }

    [Fact]
    public void A_loaded_prefab_clones_into_an_active_tree_whose_hooks_run()
    {
        var path = UniquePath("Dialog");
        TemplateRegistry.Register(path, root =>
        {
            BuildView(root);
            // The builder sets flags of its own to show below that they reach the clone.
            root.hideFlags = HideFlags.DontSaveInBuild;
        });
        var parent = new GameObject("Canvas").transform;

        var prefab = Resources.Load<GameObject>(path)!;
        var dialog = EngineObject.Instantiate(prefab, parent);

        Assert.Equal("Dialog(Clone)", dialog.name);
        Assert.Same(parent, dialog.transform.parent);
        Assert.True(dialog.activeInHierarchy);
        // The clone gets the flags chosen by the builder. The cached prefab is marked
        // HideAndDontSave, and that mark must not leak into clones.
        Assert.Equal(HideFlags.DontSaveInBuild, dialog.hideFlags);
        // Only the clone's names appear, so loading the prefab woke nothing.
        Assert.Equal(["Item:Awake", "Item:OnEnable", "Dialog(Clone):Awake", "Dialog(Clone):OnEnable"], Journal);
        var prober = dialog.GetComponent<Prober>()!;
        Assert.Same(dialog.transform.Find("Item")!.GetComponent<Target>(), prober.seenTarget);
        Host.Step();
        Assert.Contains("Dialog(Clone):Start", Journal);
    }

    [Fact]
    public void The_cached_prefab_is_built_once_never_wakes_and_is_hidden_from_scene_queries()
    {
        var path = UniquePath("Card");
        var builds = 0;
        TemplateRegistry.Register(path, root =>
        {
            builds++;
            root.tag = "Card";
            BuildView(root);
        });
        SceneManager.RegisterScene("Next", _ => { });

        var prefab = Resources.Load<GameObject>(path)!;
        // A frame, a scene change and two more frames give the prefab several chances to wake or
        // be destroyed.
        Host.Step();
        SceneManager.LoadScene("Next");
        Host.Step(2);

        Assert.Same(prefab, Resources.Load<GameObject>(path));
        // Asking for the base type finds the same cached object as asking for GameObject.
        Assert.Same(prefab, Resources.Load(path, typeof(EngineObject)));
        Assert.True(prefab != null);
        Assert.Equal(1, builds);
        Assert.Empty(Journal);
        // The prefab's own switch stays on while the hierarchy keeps it inactive. That is why it
        // never wakes, yet its clones come out active.
        Assert.True(prefab.activeSelf);
        Assert.False(prefab.activeInHierarchy);
        Assert.Equal(HideFlags.HideAndDontSave, prefab.hideFlags);
        // The search includes inactive objects, so being inactive is not enough to hide the
        // prefab; it has to be left out of scene queries altogether.
        Assert.Null(GameObject.Find("Card", includeInactive: true));
        Assert.Null(GameObject.Find("Item", includeInactive: true));
        Assert.Null(GameObject.FindWithTag("Card"));
        Assert.Empty(EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Null(EngineObject.FindFirstObjectByType<Prober>(includeInactive: true));

        var clone = EngineObject.Instantiate(prefab);
        Assert.Same(clone, GameObject.Find("Card(Clone)"));
        // The two recorders are those of the clone's root and its Item; the prefab's own pair
        // would make it four.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>().Length);
        // This builder set no flags, so the clone has none, although the prefab it came from is
        // hidden.
        Assert.Equal(HideFlags.None, clone.hideFlags);
    }

    [Fact]
    public void Registering_a_path_again_replaces_its_prefab()
    {
        var path = UniquePath("Row");
        TemplateRegistry.Register(path, root => root.AddComponent<Target>().number = 1);
        var first = Resources.Load<GameObject>(path)!;

        TemplateRegistry.Register(path, root => root.AddComponent<Target>().number = 2);
        var second = Resources.Load<GameObject>(path)!;

        // The variable still holds a reference, but a destroyed object compares equal to null, so
        // this shows that the old prefab was destroyed and not just dropped from the cache.
        Assert.True(first == null);
        Assert.Equal(2, second.GetComponent<Target>()!.number);
        Assert.Equal(2, EngineObject.Instantiate(second).GetComponent<Target>()!.number);
    }

    [Fact]
    public void A_destroyed_prefab_is_built_again_on_the_next_load()
    {
        var path = UniquePath("Toast");
        var builds = 0;
        TemplateRegistry.Register(path, _ => builds++);
        var first = Resources.Load<GameObject>(path)!;

        EngineObject.DestroyImmediate(first);
        // The cache must notice that its entry is dead and run the builder again instead of
        // handing back the destroyed object.
        var second = Resources.Load<GameObject>(path);

        Assert.True(second != null);
        Assert.NotSame(first, second);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Templates_answer_only_for_object_types()
    {
        var path = UniquePath("Panel");
        TemplateRegistry.Register(path, BuildView);
        using var log = new LogCapture();

        // BuildView does add a Target, yet a template cannot be loaded as one of its components;
        // the caller has to load the object first.
        Assert.Null(Resources.Load<Target>(path));
        Assert.Null(Resources.Load(path, typeof(string)));
        // One warning per refused type.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
    }
}
