/*
 * Checks that execution order decides which behaviour gets a hook first, with lower numbers first
 * and creation order as the tie-break. The recorder types carry the orders -100, 0 and 50, and the
 * tests compare the journal with the expected sequence.
 */
namespace Engine.Tests.Core;

public class ExecutionOrderTests : EngineTestBase
{
    [Fact]
    public void Hooks_run_by_execution_order_then_by_creation()
    {
        new GameObject("late").AddComponent<LateRecorder>();
        new GameObject("plain1").AddComponent<PlainRecorder>();
        new GameObject("early").AddComponent<EarlyRecorder>();
        new GameObject("plain2").AddComponent<PlainRecorder>();
        // Awake and OnEnable already ran inside AddComponent, in creation order, so they are
        // dropped before the sorted hooks are checked.
        Journal.Clear();

        Host.Step();
        string[] order = ["early", "plain1", "plain2", "late"];
        Assert.Equal(order.Select(n => n + ":Start"), Journal.Where(e => e.EndsWith(":Start")));
        Assert.Equal(order.Select(n => n + ":Update"), Journal.Where(e => e.EndsWith(":Update")));
        Assert.Equal(order.Select(n => n + ":LateUpdate"), Journal.Where(e => e.EndsWith(":LateUpdate")));
    }

    [Fact]
    public void A_built_scene_wakes_its_behaviours_by_execution_order()
    {
        SceneManager.RegisterScene("Main", _ =>
        {
            new GameObject("late").AddComponent<LateRecorder>();
            new GameObject("plain").AddComponent<PlainRecorder>();
            var deep = new GameObject("early");
            deep.transform.SetParent(new GameObject("holder").transform);
            deep.AddComponent<EarlyRecorder>();
            Assert.Empty(Journal); // nothing wakes while the builder runs
        });
        Host.Boot("Main");
        // Each behaviour gets Awake and OnEnable as a pair before the next one wakes. The early
        // one comes first though it was created last and sits under a parent.
        Assert.Equal(["early:Awake", "early:OnEnable", "plain:Awake", "plain:OnEnable", "late:Awake", "late:OnEnable"], Journal);
    }

    [Fact]
    public void Execution_order_is_inherited()
    {
        Assert.Equal(-100, new GameObject("x").AddComponent<EarlyRecorder>().ExecutionOrder);
        Assert.Equal(0, new GameObject("y").AddComponent<PlainRecorder>().ExecutionOrder);
        Assert.Equal(-100, new GameObject("z").AddComponent<DerivedEarly>().ExecutionOrder);
    }

    [ExecutionOrder(-100)]
    private class EarlyBase : Behaviour;

    /// <summary>
    /// Carries no attribute itself, so its -100 can only come from EarlyBase.
    /// </summary>
    private sealed class DerivedEarly : EarlyBase;
}
