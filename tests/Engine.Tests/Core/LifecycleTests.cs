/*
 * Checks which hooks a behaviour gets, in which order and when, by reading recorder entries from
 * the journal. Awake and OnEnable run inside AddComponent or SetActive, while Start and the
 * updates need a Host.Step. Destroy likewise waits for the end of a frame, and DestroyImmediate
 * acts at once. Some tests clear the journal after the set-up, so that the expected list holds
 * only what follows.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void Hooks_run_in_engine_order_with_start_before_the_first_update()
    {
        var go = new GameObject("A");
        go.AddComponent<PlainRecorder>();
        Assert.Equal(["A:Awake", "A:OnEnable"], Journal);

        Host.Step();
        Host.Step();
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate"], Journal);
    }

    [Fact]
    public void Updates_of_all_behaviours_run_before_any_late_update()
    {
        new GameObject("A").AddComponent<PlainRecorder>();
        new GameObject("B").AddComponent<PlainRecorder>();
        Host.Step();
        Journal.Clear();
        Host.Step();
        Assert.Equal(["A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate"], Journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_first_becomes_active()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        go.AddComponent<PlainRecorder>();
        Host.Step(3);
        Assert.Empty(Journal);

        go.SetActive(true);
        Assert.Equal(["A:Awake", "A:OnEnable"], Journal);
        Host.Step();
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate"], Journal);
    }

    [Fact]
    public void Start_waits_for_the_first_enable_and_runs_once()
    {
        var go = new GameObject("A");
        var r = go.AddComponent<PlainRecorder>();
        // The component was enabled on creation, so OnEnable has already run. Switching it off
        // before the first frame leaves Start pending.
        r.enabled = false;
        Host.Step(2);
        Assert.Equal(["A:Awake", "A:OnEnable", "A:OnDisable"], Journal);

        Journal.Clear();
        r.enabled = true;
        Host.Step();
        // Off and on between two frames gives an OnDisable and OnEnable pair, but no second Start.
        r.enabled = false;
        r.enabled = true;
        Host.Step();
        Assert.Equal(["A:OnEnable", "A:Start", "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnEnable", "A:Update", "A:LateUpdate"], Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_does_not_wake_them_again()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<PlainRecorder>();
        Host.Step();
        Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Host.Step();
        parent.SetActive(true);
        Host.Step();
        // No second Awake or Start appears, and the step with the parent switched off adds
        // nothing.
        Assert.Equal(["C:OnDisable", "C:OnEnable", "C:Update", "C:LateUpdate"], Journal);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables()
    {
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var go = new GameObject("A");
        go.AddComponent<PlainRecorder>();
        Journal.Clear();

        go.transform.SetParent(hidden.transform);
        Assert.Equal(["A:OnDisable"], Journal);
        Assert.False(go.activeInHierarchy);
    }

    [Fact]
    public void Destroy_completes_at_the_end_of_the_frame()
    {
        var go = new GameObject("A");
        var r = go.AddComponent<PlainRecorder>();
        Host.Step();
        Journal.Clear();

        // Has to be set before the step, because the Killer's Start reads it in that frame.
        Destroyer.Target = go;
        new GameObject("Killer").AddComponent<Destroyer>();
        Host.Step();

        // The object was alive through the frame it was destroyed in, and gone after.
        Assert.Contains("A:Update", Journal);
        Assert.Contains("A:LateUpdate", Journal);
        // Looks only at A's entries after its LateUpdate, which shows that teardown comes later in
        // the frame. IndexOf finds the right entry because the journal was cleared and one frame
        // has run since.
        Assert.Equal(["A:OnDisable", "A:OnDestroy"], Journal.Skip(Journal.IndexOf("A:LateUpdate") + 1).Where(e => e.StartsWith("A:")));
        // The variables still hold references; the null comparison and the conversion to bool
        // report that the engine has destroyed the objects.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("A", includeInactive: true));
        Assert.Null(EngineObject.FindFirstObjectByType<PlainRecorder>(includeInactive: true));
    }

    private sealed class Destroyer : Behaviour
    {
        public static GameObject? Target;

        protected override void Start()
        {
            EngineObject.Destroy(Target);
            Assert.True(Target != null); // still there until the frame ends
        }
    }

    [Fact]
    public void DestroyImmediate_runs_hooks_at_once_children_included()
    {
        var parent = new GameObject("P");
        parent.AddComponent<PlainRecorder>();
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<PlainRecorder>();
        Journal.Clear();

        EngineObject.DestroyImmediate(parent);
        // There are two passes, parent first in both: the whole tree is disabled before the first
        // OnDestroy runs.
        Assert.Equal(["P:OnDisable", "C:OnDisable", "P:OnDestroy", "C:OnDestroy"], Journal);
        Assert.True(child == null);
        Assert.Equal(0, Host.Runtime.ObjectCount);
    }

    [Fact]
    public void An_object_that_never_woke_gets_no_destroy_hook()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        go.AddComponent<PlainRecorder>();
        EngineObject.DestroyImmediate(go);
        // Awake did not run, so OnDestroy has nothing to undo and is left out.
        Assert.Empty(Journal);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("A");
        var r = go.AddComponent<PlainRecorder>();
        EngineObject.Destroy(r);
        // Destroy only marks the component, which can still be found until the frame ends.
        Assert.Same(r, go.GetComponent<PlainRecorder>());
        Host.Step();
        Assert.Null(go.GetComponent<PlainRecorder>());
        Assert.True(go != null);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        var go = new GameObject("A");
        EngineObject.Destroy(go, 0.5f);
        // Half a second is about 30 frames: the object is still there after 29 and gone after 31.
        Host.Step(29);
        Assert.True(go != null);
        Host.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        new GameObject("Bad").AddComponent<Thrower>();
        // Both have execution order 0 and Bad is created first, so Good gets its Update after the
        // exception and shows that the pass went on.
        new GameObject("Good").AddComponent<PlainRecorder>();
        Host.Step();
        Assert.True(log.Has(LogType.Exception, "update failed"));
        Assert.Contains("Good:Update", Journal);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Focus_pause_and_quit_reach_awake_behaviours()
    {
        var go = new GameObject("A");
        go.AddComponent<PlainRecorder>();
        var sleeping = new GameObject("Z");
        sleeping.SetActive(false);
        sleeping.AddComponent<PlainRecorder>();
        Journal.Clear();

        Host.SetFocus(false);
        Host.SetPaused(true);
        // Shutdown sends Quit before it tears the objects down. Z gets nothing, since it did not
        // wake. The base class still disposes the host afterwards, so that must work after a
        // shutdown.
        Host.Shutdown();
        Assert.Equal(["A:Focus:False", "A:Pause:True", "A:Quit", "A:OnDisable", "A:OnDestroy"], Journal);
    }

    [Fact]
    public void Application_quit_is_reported_to_the_host()
    {
        Assert.False(Host.QuitRequested);
        // No step is needed: the request shows on the host as soon as the call returns.
        Application.Quit();
        Assert.True(Host.QuitRequested);
    }
}
