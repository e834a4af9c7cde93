/*
 * Checks the debug console from log capture through to the overlay. PlatformLog calls end up in a
 * bounded buffer read with GetLines, and a view under the console's root object shows the same
 * lines as Text components, read here with ShownLines. The constructor installs, hides and clears
 * the console, so a test starts hidden and empty. The view and the keyboard act on frames, so
 * tests log or report input first, call Host.Step, and then compare the view with the buffer.
 */
using Engine.Tests.Core;
using Engine.Tests.UIEvents;
using Engine.UI;

namespace Engine.Tests.UIExtras;

public class DebugConsoleTests : UIEventsTestBase
{
    private readonly LogCapture _log = new();

    public DebugConsoleTests()
    {
        // LoadScene("Next") needs a registered scene; the empty setup action means that whatever
        // console appears there was not built by the scene itself.
        SceneManager.RegisterScene("Next", _ => { });
        DebugConsole.Install();
        DebugConsole.Hide();
        DebugConsole.Clear();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Looked up again on each access, because a scene load replaces the root object. Keep the
    /// result in a local to compare the old root with the new one.
    /// </summary>
    private static GameObject Root => DebugConsoleContext.Current.Root!;

    private static List<Text> ShownLines()
    {
        var view = Root.GetComponent<DebugConsoleView>()!;
        return view.Content.GetComponentsInChildren<Text>().ToList();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so a second call with the same key
    /// counts as a new press.
    /// </summary>
    private void PressKey(KeyCode key)
    {
        Host.Input.ReportKey(key, true);
        Host.Step();
        Host.Input.ReportKey(key, false);
        Host.Step();
    }

    [Fact]
    public void Lines_from_any_thread_are_captured_in_order_with_their_severity()
    {
        PlatformLog.Log("main info");
        var worker = new Thread(() =>
        {
            PlatformLog.LogWarning("worker warning");
            PlatformLog.LogError("worker error");
        });
        worker.Start();
        // Joining before the exception is logged fixes the order: without it the worker's two
        // lines could land after the exception.
        worker.Join();
        PlatformLog.LogException(new InvalidOperationException("boom"));

        var lines = DebugConsole.GetLines();

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], lines.Select(l => l.type));
        Assert.Equal(["main info", "worker warning", "worker error"], lines.Take(3).Select(l => l.message));
        Assert.Contains("boom", lines[3].message);
    }

    [Fact]
    public void Many_threads_at_once_lose_nothing_below_the_limit()
    {
        // Four threads of 40 lines give 160, which has to stay within MaxLines or the ring itself
        // would drop some.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 40; i++) PlatformLog.Log($"t{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var lines = DebugConsole.GetLines().Select(l => l.message).ToList();

        Assert.Equal(160, lines.Count);
        for (var t = 0; t < 4; t++)
        {
            // Order is checked per thread, since the interleaving between threads is up to the
            // scheduler.
            var own = lines.Where(m => m.StartsWith($"t{t}-", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 40).Select(i => $"t{t}-{i}"), own);
        }
    }

    /// <summary>
    /// The long line logged after the loop makes the total written + 1, so MaxLines - 1 fills the
    /// ring exactly, MaxLines drops one line, and the last case goes round it several times.
    /// </summary>
    [Theory]
    [InlineData(DebugConsole.MaxLines - 1)]
    [InlineData(DebugConsole.MaxLines)]
    [InlineData(DebugConsole.MaxLines + 5)]
    [InlineData(3 * DebugConsole.MaxLines + 7)]
    public void The_ring_keeps_the_newest_lines_up_to_the_limit_and_so_does_the_view(int written)
    {
        for (var i = 0; i < written; i++) PlatformLog.Log($"line {i}");
        PlatformLog.Log(new string('x', DebugConsole.MaxMessageLength + 10));

        var lines = DebugConsole.GetLines();
        var kept = Math.Min(written + 1, DebugConsole.MaxLines);
        Assert.Equal(kept, lines.Length);
        Assert.Equal($"line {written - kept + 1}", lines[0].message);
        // A message 10 characters too long is cut to the limit, plus one character.
        Assert.Equal(DebugConsole.MaxMessageLength + 1, lines[^1].message.Length);

        DebugConsole.Show();
        Host.Step();
        Assert.Equal(lines.Select(l => l.message), ShownLines().Select(t => t.text));

        PlatformLog.LogWarning("one more");
        Host.Step();
        var shown = ShownLines();
        // In these four cases the ring is already full, so the warning has to push the oldest line
        // out of the view as well as the buffer.
        Assert.Equal(Math.Min(kept + 1, DebugConsole.MaxLines), shown.Count);
        Assert.Equal("one more", shown[^1].text);
        Assert.Equal(DebugConsoleView.ColorFor(LogType.Warning), shown[^1].color);
    }

    [Fact]
    public void While_hidden_the_overlay_is_inactive_and_builds_no_lines()
    {
        PlatformLog.Log("before");
        // Gives the hidden view frames in which it could wrongly build lines; "before" must wait
        // in the buffer until Show.
        Host.Step(3);

        Assert.False(DebugConsole.isVisible);
        Assert.False(Root.activeInHierarchy);
        Assert.Empty(ShownLines());

        DebugConsole.Show();
        PlatformLog.LogError("after");
        Host.Step();
        Assert.Equal(["before", "after"], ShownLines().Select(t => t.text));
        Assert.Equal(DebugConsoleView.ColorFor(LogType.Error), ShownLines()[1].color);
        Assert.Equal(DebugConsoleView.ColorFor(LogType.Log), ShownLines()[0].color);
        // Without this, the colour checks above would also pass if the severities shared one
        // colour.
        Assert.NotEqual(DebugConsoleView.ColorFor(LogType.Log), DebugConsoleView.ColorFor(LogType.Error));
        Assert.Equal(DebugConsole.SortingOrder, Root.GetComponent<Canvas>()!.sortingOrder);
    }

    [Theory]
    [InlineData(KeyCode.F12)]
    [InlineData(KeyCode.BackQuote)]
    public void The_toggle_key_shows_and_hides_the_console(KeyCode key)
    {
        PressKey(key);
        Assert.True(DebugConsole.isVisible);
        Assert.True(Root.activeSelf);

        PressKey(key);
        Assert.False(DebugConsole.isVisible);

        PressKey(KeyCode.A);
        Assert.False(DebugConsole.isVisible);
    }

    [Fact]
    public void Show_hide_and_toggle_switch_the_root_object_and_follow_it_when_switched_from_outside()
    {
        DebugConsole.Toggle();
        Assert.True(DebugConsole.isVisible);
        Assert.Same(Root, GameObject.FindWithTag(DebugConsole.ObjectTag));
        DebugConsole.Toggle();
        Assert.False(DebugConsole.isVisible);

        // A hidden console is still found by name among the active scene's objects.
        var found = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.name == DebugConsole.ObjectName);
        // Switches the object directly, bypassing DebugConsole, so isVisible has to follow the
        // object's own active state.
        found.SetActive(true);
        Assert.True(DebugConsole.isVisible);
        found.SetActive(false);
        Assert.False(DebugConsole.isVisible);
        DebugConsole.Show();
        Assert.True(found.activeSelf);
    }

    [Fact]
    public void A_scene_load_brings_the_console_back_in_the_new_scene_as_it_was()
    {
        DebugConsole.Show();
        PlatformLog.Log("kept across scenes");
        Host.Step();
        var before = Root;

        SceneManager.LoadScene("Next");
        Host.Step();

        Assert.NotSame(before, Root);
        Assert.Equal("Next", Root.scene.name);
        Assert.True(DebugConsole.isVisible);
        Assert.Contains(ShownLines(), t => t.text == "kept across scenes");
    }

    [Fact]
    public void The_clear_button_empties_the_buffer_and_the_view()
    {
        PlatformLog.Log("old");
        DebugConsole.Show();
        Host.Step();
        Assert.NotEmpty(ShownLines());

        var clear = Root.GetComponentsInChildren<Button>().Single();
        // Corners 0 and 2 lie diagonally opposite, so their average is the button's centre.
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)clear.transform).GetWorldCorners(corners);
        Click((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);

        Assert.Empty(DebugConsole.GetLines());
        Assert.Empty(ShownLines());
        // Logging again after the clear shows that the view picks up from the emptied buffer
        // without bringing "old" back.
        PlatformLog.Log("new");
        Host.Step();
        Assert.Equal(["new"], ShownLines().Select(t => t.text));
    }
}
