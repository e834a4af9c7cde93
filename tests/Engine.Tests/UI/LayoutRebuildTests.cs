/*
 * Checks when layout groups place their children: by the end of the frame that changed something,
 * at once when forced, and not again while nothing changes. The tests build a canvas and a group,
 * change something, run frames with Host.Step and then read rects back. NewRow and AddCell give
 * the row tests a fixed geometry, so expected left edges are multiples of 110. OnNextUpdate moves
 * a change inside a running frame, and CountingRow counts layout passes.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutRebuildTests : UITestBase
{
    /// <summary>A 500x100 row at the screen centre; children 100 wide, placed from the left with spacing 10.</summary>
    private static CountingRow NewRow()
    {
        var canvas = NewCanvas();
        var row = NewCentered("Row", canvas.transform, V(500, 100)).gameObject.AddComponent<CountingRow>();
        row.spacing = 10;
        // Without this the row's spare width would be shared among the cells, and they would not
        // stay 100 wide.
        row.childForceExpandWidth = false;
        return row;
    }

    private static RectTransform AddCell(Component row, string name)
    {
        // The cell starts at 1x1, so a width of 100 can only have come from a layout pass.
        var rt = NewCentered(name, row.transform, V(1, 1));
        rt.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        return rt;
    }

    private static float Left(RectTransform child, Component row) => Box(child, (RectTransform)row.transform).X;

    [Fact]
    public void A_change_made_in_an_update_is_laid_out_by_the_end_of_that_frame()
    {
        var row = NewRow();
        var cell = AddCell(row, "Cell");
        // Settles the first layout, so the later result comes from the width change alone.
        Host.Step();
        var script = new GameObject("Script").AddComponent<OnNextUpdate>();
        Host.Step();

        // Only stored here; it runs inside the Update of the next step, and the assertion allows
        // no further frame for layout.
        script.Action = () => cell.GetComponent<LayoutElement>()!.preferredWidth = 250;
        Host.Step();

        Assert.Equal(250f, cell.rect.width);
    }

    [Fact]
    public void Ui_built_inside_an_update_is_laid_out_in_the_same_frame()
    {
        var script = new GameObject("Script").AddComponent<OnNextUpdate>();
        Host.Step();
        RectTransform? second = null;
        CountingRow? row = null;
        script.Action = () =>
        {
            row = NewRow();
            AddCell(row, "First");
            second = AddCell(row, "Second");
        };

        Host.Step();

        // The second cell starts after one width and one gap: 100 + 10 = 110.
        AssertNear(110f, Left(second!, row!));
    }

    [Fact]
    public void Children_added_reordered_or_hidden_are_seen_by_the_next_frame()
    {
        var row = NewRow();
        var a = AddCell(row, "A");
        var b = AddCell(row, "B");
        Host.Step();

        var c = AddCell(row, "C");
        Host.Step();
        // Two cells and two gaps come before C: 2 * (100 + 10) = 220.
        AssertNear(220f, Left(c, row));

        c.SetAsFirstSibling();
        Host.Step();
        Assert.Equal((0f, 110f, 220f), (Left(c, row), Left(a, row), Left(b, row)));

        // An inactive child gives up its slot and its gap, so the order is C at 0 and B at 110.
        a.gameObject.SetActive(false);
        Host.Step();
        AssertNear(110f, Left(b, row));

        // The row drives its children's size, so a size written by hand lasts only until the next
        // layout, which restores the preferred 100.
        b.sizeDelta = V(1, 1);
        Host.Step();
        Assert.Equal(100f, b.rect.width);
    }

    [Fact]
    public void Layout_runs_once_per_change_and_not_every_frame()
    {
        var row = NewRow();
        var cell = AddCell(row, "A");
        Host.Step(3);
        // The settled count is a baseline; only differences from it are checked, so the cost of
        // the first layout is left open.
        var settled = row.Runs;

        Host.Step(5);
        Assert.Equal(settled, row.Runs);

        // Two writes before a step must merge into one pass, hence settled + 1 below.
        row.spacing = 20;
        row.spacing = 30;
        Host.Step(5);
        Assert.Equal(settled + 1, row.Runs);

        // Resizing the children must not read as a change of children made by someone else.
        cell.GetComponent<LayoutElement>()!.preferredWidth = 60;
        Host.Step(5);
        Assert.Equal(settled + 2, row.Runs);
    }

    [Fact]
    public void Resizing_the_screen_lays_out_stretched_groups_again()
    {
        var canvas = NewCanvas();
        var column = NewRect("Column", canvas.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0)).gameObject.AddComponent<VerticalLayoutGroup>();
        var child = NewCentered("Child", column.transform, V(1, 1));
        Host.Step();
        // The stretched column fills the 1280x720 screen, and its only child is grown from 1x1 to
        // that full size.
        Assert.Equal(V(1280, 720), child.rect.size);

        Screen.SetSize(800, 600);
        Host.Step();

        Assert.Equal(V(800, 600), child.rect.size);
    }

    [Fact]
    public void Forced_rebuilds_apply_at_once()
    {
        var row = NewRow();
        AddCell(row, "A");
        var b = AddCell(row, "B");

        // No Host.Step is called in this test, so both results must come from the forced calls
        // themselves.
        Canvas.ForceUpdateCanvases();
        AssertNear(110f, Left(b, row));

        b.GetComponent<LayoutElement>()!.preferredWidth = 40;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.rectTransform);
        Assert.Equal(40f, b.rect.width);
    }

    [Fact]
    public void A_destroyed_driver_is_made_again()
    {
        var row = NewRow();
        var cell = AddCell(row, "Cell");
        Host.Step();
        var driver = GameObject.Find("[UI Layout]");
        Assert.NotNull(driver);
        // Removes the layout object between frames. The width change that follows must still be
        // laid out in the next step, which needs a new driver.
        EngineObject.DestroyImmediate(driver);

        cell.GetComponent<LayoutElement>()!.preferredWidth = 70;
        Host.Step();

        Assert.Equal(70f, cell.rect.width);
        Assert.NotNull(GameObject.Find("[UI Layout]"));
    }

    [Fact]
    public void A_new_runtime_gets_its_own_layout_state()
    {
        var first = NewRow();
        AddCell(first, "A");
        Host.Step();

        // The second host starts while the first is still in use. Objects built from here on
        // belong to it, so its canvas list must hold the new row's canvas and not the first one.
        using var second = new TestHost();
        var row = NewRow();
        AddCell(row, "A");
        var b = AddCell(row, "B");
        second.Step();

        AssertNear(110f, Left(b, row));
        Assert.Equal(new[] { row.GetComponentInParent<Canvas>()! }, Canvas.GetCanvasesInDrawOrder());
    }

    [Fact]
    public void Marks_on_rects_that_nothing_lays_out_are_dropped()
    {
        var canvas = NewCanvas();
        var plain = NewCentered("Plain", canvas.transform, V(10, 10));

        // The rect has no layout group on it or on its parent, so the mark has nothing to run and
        // the size must stay as set.
        LayoutRebuilder.MarkLayoutForRebuild(plain);
        Host.Step();

        Assert.Equal(V(10, 10), plain.rect.size);
    }

    public sealed class CountingRow : HorizontalLayoutGroup
    {
        public int Runs { get; private set; }

        /// <summary>
        /// Counts one run per horizontal pass. The base call has to stay, because it does the
        /// actual placing that the other tests measure.
        /// </summary>
        public override void SetLayoutHorizontal()
        {
            Runs++;
            base.SetLayoutHorizontal();
        }
    }

    private sealed class OnNextUpdate : Behaviour
    {
        public Action? Action { get; set; }

        protected override void Update()
        {
            var action = Action;
            // Cleared before the call, so an action runs once even if it throws, and an action
            // that sets a new one keeps it for the next Update.
            Action = null;
            action?.Invoke();
        }
    }
}
