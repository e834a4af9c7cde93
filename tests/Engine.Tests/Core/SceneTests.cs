/*
 * Tests scene loading, startup hooks and singletons against the host that the base class supplies.
 * Scenes are registered under a name with a builder, Host.Boot loads the first one, and Host.Step
 * advances a frame, which is when a requested load takes effect. Recorder components write their
 * lifecycle calls to the Journal under the name of their object, so a test can check the order of
 * teardown and build. The startup hooks are static and report through a shared static list, which
 * the test clears before booting.
 */
namespace Engine.Tests.Core;

public class SceneTests : EngineTestBase
{
    private void RegisterScenes()
    {
        // The builder makes the root when the scene loads, so the tests can tell which scene is
        // present by looking for its root by name.
        SceneManager.RegisterScene("Menu", _ => new GameObject("MenuRoot").AddComponent<PlainRecorder>());
        SceneManager.RegisterScene("Story", _ => new GameObject("StoryRoot").AddComponent<PlainRecorder>());
    }

    [Fact]
    public void A_single_load_replaces_the_scene_at_the_next_frame_and_persistent_objects_survive()
    {
        RegisterScenes();
        Host.Boot("Menu");
        var menuRoot = GameObject.Find("MenuRoot")!;
        // Taken before the load, because the destroyed root can no longer be relied on to lead to
        // its old scene.
        var menuScene = menuRoot.scene;
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<PlainRecorder>();
        EngineObject.DontDestroyOnLoad(keeper);
        Scene? loaded = null;
        SceneManager.sceneLoaded += (s, _) => loaded = s;

        SceneManager.LoadScene("Story");
        Assert.True(menuRoot != null); // loads wait for the next frame
        // Drops the entries written by the boot and by adding the recorder to Keeper, so the first
        // four entries read below come from the scene change.
        Journal.Clear();
        Host.Step();

        // The variable still holds its reference. Engine objects compare equal to null once
        // destroyed, which is what this checks.
        Assert.True(menuRoot == null);
        Assert.False(menuScene.isLoaded);
        Assert.False(menuScene.IsValid());
        Assert.True(keeper != null);
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
        Assert.Equal("Story", loaded?.name);
        Assert.Same(loaded, SceneManager.GetActiveScene());
        Assert.True(GameObject.Find("StoryRoot")!.scene.isLoaded);
        // The old scene is torn down completely before the new one wakes. Keeper has a recorder
        // too, so a disable or destroy call on it during the swap would disturb this list.
        Assert.Equal(["MenuRoot:OnDisable", "MenuRoot:OnDestroy", "StoryRoot:Awake", "StoryRoot:OnEnable"], Journal.Take(4));
    }

    [Fact]
    public void An_additive_load_keeps_the_scenes_already_loaded()
    {
        RegisterScenes();
        Host.Boot("Menu");
        // The operation stays unfinished until the next frame, just as the plain load waits.
        var op = SceneManager.LoadSceneAsync("Story", LoadSceneMode.Additive);
        Assert.False(op.isDone);
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        // An additive load adds a scene but does not move the active one, so Menu stays active
        // while the count goes to 2.
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_leaves_the_current_one()
    {
        using var log = new LogCapture();
        RegisterScenes();
        Host.Boot("Menu");
        var op = SceneManager.LoadSceneAsync("Nowhere");
        Host.Step();
        // The operation finishes even though nothing was loaded, so code waiting on it is not left
        // hanging.
        Assert.True(op.isDone);
        Assert.True(log.Has(LogType.Error, "Nowhere"));
        Assert.NotNull(GameObject.Find("MenuRoot"));
    }

    [Fact]
    public void Only_the_root_is_made_persistent_and_children_come_along()
    {
        RegisterScenes();
        Host.Boot("Menu");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        // The request names a component on the child, not the root. The whole tree still has to
        // survive the single load, with parent and child in the same scene.
        EngineObject.DontDestroyOnLoad(child.AddComponent<PlainRecorder>());
        SceneManager.LoadScene("Story");
        Host.Step();
        Assert.True(root != null && child != null);
        Assert.Same(root.scene, child.scene);
    }
}

public class StartupHookTests : EngineTestBase
{
    /// <summary>
    /// Static because the hooks are static methods and have no test instance to write to.
    /// </summary>
    internal static readonly List<string> Calls = new();

    /// <summary>
    /// The hooks are declared in a different order from the one they run in, so the expected list
    /// shows that the load type decides and not the position in the class.
    /// </summary>
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterSceneLoad)]
    private static void AfterScene() => Calls.Add("after:" + (GameObject.Find("FirstRoot") != null));

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void BeforeScene() => Calls.Add("before:" + (GameObject.Find("FirstRoot") != null));

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
    private static void Registration() => Calls.Add("registration");

    /// <summary>
    /// Shares its load type with BeforeScene. The later after entry proves that this exception does
    /// not stop the startup.
    /// </summary>
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void Failing() => throw new InvalidOperationException("hook failed");

    [Fact]
    public void Hooks_run_around_the_first_scene_in_their_order_and_a_failing_one_is_logged()
    {
        using var log = new LogCapture();
        Calls.Clear();
        SceneManager.RegisterScene("First", _ => new GameObject("FirstRoot"));
        // The assembly passed here is the one that holds the hooks above.
        Host.Boot("First", typeof(StartupHookTests).Assembly);
        // FirstRoot is made by the scene builder, so the lookup gives False before the load and
        // True after it.
        Assert.Equal(["registration", "before:False", "after:True"], Calls);
        Assert.True(log.Has(LogType.Exception, "hook failed"));
    }
}

public class SingletonTests : EngineTestBase
{
    public sealed class Service : SingletonBehaviour<Service>
    {
        public int Awakes;

        protected override void Awake()
        {
            base.Awake();
            // Read after base.Awake, so a duplicate leaves its count at 0 while the kept instance
            // reaches 1.
            if (IsPrimaryInstance) Awakes++;
        }
    }

    /// <summary>
    /// Derives from Behaviour directly, so it has no creating Instance property of its own and is
    /// looked up through Singleton.
    /// </summary>
    public sealed class SceneOnlyService : Behaviour;

    [Fact]
    public void Instance_creates_one_persistent_object_named_after_the_class()
    {
        var first = Service.Instance;
        Assert.Same(first, Service.Instance);
        Assert.Equal("Service", first.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene.name);
        Assert.Equal(1, first.Awakes);
    }

    [Fact]
    public void A_second_instance_destroys_itself()
    {
        var first = Service.Instance;
        var second = new GameObject("Second").AddComponent<Service>();
        // Read before the step, while the duplicate still exists. It is gone once the frame has
        // run.
        var duplicateAwakes = second.Awakes;
        Host.Step();
        Assert.True(second == null);
        Assert.Same(first, Service.Instance);
        Assert.Equal(0, duplicateAwakes);
    }

    [Fact]
    public void A_placed_instance_is_found_and_a_destroyed_one_is_replaced()
    {
        var placed = new GameObject("Placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);
        // Immediate destruction needs no step, so the very next read of Instance has to produce a
        // new object.
        EngineObject.DestroyImmediate(placed.gameObject);
        var next = Service.Instance;
        Assert.NotSame(placed, next);
        Assert.True(next != null);
    }

    [Fact]
    public void The_find_only_variant_reports_a_missing_instance()
    {
        var reports = new List<string>();
        Assert.Null(Singleton<SceneOnlyService>.FindOrReport(reports.Add));
        Assert.Single(reports);
        // Unlike Instance, this lookup creates nothing: a miss gives null, one report and an
        // object count still at 0.
        Assert.Equal(0, Host.Runtime.ObjectCount);

        var placed = new GameObject("Placed");
        // The object is switched off before the component is added, which shows that inactive
        // objects are found too. The report count then stays at 1.
        placed.SetActive(false);
        var service = placed.AddComponent<SceneOnlyService>();
        Assert.Same(service, Singleton<SceneOnlyService>.FindOrReport(reports.Add));
        Assert.Single(reports);
    }
}
