/*
 * Tests the listener list of BindableEvent and its versions with arguments. Each listener appends
 * a label to a shared list, so one comparison shows both who ran and in what order. The main rule
 * under test is that an Invoke works on a snapshot: changes made by a listener count from the next
 * Invoke, including a nested one. Other tests cover duplicate, null and throwing listeners, and
 * allocation.
 */
using Engine.Events;
using Engine.Tests.Core;

namespace Engine.Tests.Events;

public class BindableEventTests
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Each call returns a new delegate with its own captured label, and two of them are not equal
    /// even for the same label. A test that removes a listener must therefore keep the delegate in
    /// a variable.
    /// </summary>
    private Action Note(string label) => () => _calls.Add(label);

    [Fact]
    public void Invoke_RunsListenersInRegistrationOrder_AndPassesArguments()
    {
        var plain = new BindableEvent();
        plain.AddListener(Note("a"));
        plain.AddListener(Note("b"));
        plain.AddListener(Note("c"));
        var one = new BindableEvent<int>();
        one.AddListener(x => _calls.Add($"one:{x}"));
        var two = new BindableEvent<string, float>();
        two.AddListener((s, f) => _calls.Add($"two:{s}:{f}"));

        plain.Invoke();
        one.Invoke(7);
        two.Invoke("x", 1.5f);

        Assert.Equal(["a", "b", "c", "one:7", "two:x:1.5"], _calls);
        Assert.Equal(3, plain.ListenerCount);
    }

    [Fact]
    public void ListenerAddedDuringInvoke_RunsFromTheNextInvoke()
    {
        var e = new BindableEvent();
        var late = Note("late");
        e.AddListener(() =>
        {
            _calls.Add("adder");
            // Clearing the list below makes the count 1 again, so the second Invoke registers late
            // once more. That addition waits as well, which is why late appears only once.
            if (_calls.Count == 1) e.AddListener(late);
        });
        e.AddListener(Note("after"));

        e.Invoke();
        Assert.Equal(["adder", "after"], _calls);

        _calls.Clear();
        e.Invoke();
        Assert.Equal(["adder", "after", "late"], _calls);
    }

    [Fact]
    public void ListenerRemovedDuringInvoke_StillRunsThisTime_ButNotNext()
    {
        var e = new BindableEvent();
        var victim = Note("victim");
        e.AddListener(() =>
        {
            _calls.Add("remover");
            // Removes a listener that stands later in the same run. The snapshot already holds it,
            // so it still runs this time.
            e.RemoveListener(victim);
        });
        e.AddListener(victim);

        e.Invoke();
        Assert.Equal(["remover", "victim"], _calls);

        _calls.Clear();
        e.Invoke();
        Assert.Equal(["remover"], _calls);
    }

    [Fact]
    public void RemoveAllListenersDuringInvoke_LetsTheCurrentInvokeFinish()
    {
        var e = new BindableEvent();
        e.AddListener(() =>
        {
            _calls.Add("clearer");
            e.RemoveAllListeners();
        });
        e.AddListener(Note("b"));

        e.Invoke();
        // The second call finds an empty list and adds nothing, so the labels are those of the
        // first call alone.
        e.Invoke();

        Assert.Equal(["clearer", "b"], _calls);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void NestedInvoke_SeesTheChangedList_WhileTheOuterKeepsItsSnapshot()
    {
        var e = new BindableEvent();
        var depth = 0;
        e.AddListener(() =>
        {
            _calls.Add($"first@{depth}");
            if (depth > 0) return;
            // The label is built here, at depth 0, so it stays added@0 even when the listener runs
            // inside the nested call. The second@ label is built when its listener runs and shows
            // the current depth.
            e.AddListener(Note($"added@{depth}"));
            depth++;
            e.Invoke();
            depth--;
        });
        e.AddListener(() => _calls.Add($"second@{depth}"));

        e.Invoke();

        // The outer call runs first@0, then the nested call runs first@1, second@1 and the new
        // listener. Back at depth 0, the outer snapshot has only second@0 left.
        Assert.Equal(["first@0", "first@1", "second@1", "added@0", "second@0"], _calls);
    }

    [Fact]
    public void RemoveListener_TakesOutOneRegistration_TheLatest()
    {
        var e = new BindableEvent();
        var a = Note("a");
        e.AddListener(a);
        e.AddListener(Note("b"));
        e.AddListener(a);

        // From a, b, a the last registration goes, leaving a, b. Taking the first instead would
        // leave b, a.
        e.RemoveListener(a);
        // A delegate that was never registered, and null, are both ignored without changing the
        // list.
        e.RemoveListener(Note("never added"));
        e.RemoveListener(null);
        e.Invoke();

        Assert.Equal(["a", "b"], _calls);
        Assert.Equal(2, e.ListenerCount);
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndTheOthersStillRun()
    {
        using var log = new LogCapture();
        var e = new BindableEvent<int>();
        e.AddListener(x => _calls.Add($"before:{x}"));
        e.AddListener(_ => throw new InvalidOperationException("listener broke"));
        e.AddListener(x => _calls.Add($"after:{x}"));

        e.Invoke(1);
        e.Invoke(2);

        Assert.Equal(["before:1", "after:1", "before:2", "after:2"], _calls);
        // One entry for each of the two invokes, so the throwing listener stays registered after
        // its first failure.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("listener broke")));
    }

    [Fact]
    public void NullListener_IsRefusedWithAWarning()
    {
        using var log = new LogCapture();
        var e = new BindableEvent<int, int>();

        e.AddListener(null);
        e.Invoke(1, 2);

        // The null is turned away when it is added, so it is not counted and Invoke has nothing to
        // call.
        Assert.Equal(0, e.ListenerCount);
        Assert.True(log.Has(LogType.Warning, "null listener"));
    }

    [Fact]
    public void Invoke_WithAnUnchangedList_DoesNotAllocate()
    {
        var e = new BindableEvent<int>();
        var sum = 0;
        e.AddListener(x => sum += x);
        e.AddListener(x => sum -= 2 * x);
        // Must come before the first reading, or the cost of building the snapshot would be
        // counted against the loop.
        e.Invoke(1); // builds the snapshot

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) e.Invoke(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each call adds x and takes off 2x, a net of -x. The first call gives -1 and the loop
        // takes off 0 to 999, which is 499500, for a total of -499501.
        Assert.Equal(-1 - 999 * 1000 / 2, sum);
    }
}
