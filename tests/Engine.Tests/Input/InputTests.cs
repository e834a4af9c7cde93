/*
 * Checks how raw input reports become per-frame input state. A test plays the window by calling
 * the Report methods on Host.Input, runs a frame with Host.Step, and then reads the result through
 * the static Engine.Input. Reports show up only after the next Step, so their place relative to it
 * decides what each test means. The last test covers the static Clipboard and its replaceable
 * backend.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Input;

public class InputTests : EngineTestBase
{
    [Fact]
    public void A_key_is_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        Host.Input.ReportKey(KeyCode.Space, true);
        Host.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Space) && Engine.Input.GetKey(KeyCode.Space));
        // No new report comes in before this frame, so only the held state may remain.
        Host.Step();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.GetKey(KeyCode.Space));
        Host.Input.ReportKey(KeyCode.Space, false);
        Host.Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Space));
        Assert.False(Engine.Input.GetKey(KeyCode.Space));
        Host.Step();
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void A_tap_between_two_frames_still_counts_as_down_and_up_once()
    {
        // Both reports fall before the same Step. Down and up must each be seen in that frame,
        // though the key is never seen as held.
        Host.Input.ReportKey(KeyCode.Escape, true);
        Host.Input.ReportKey(KeyCode.Escape, false);
        Host.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Key_repeat_from_the_window_does_not_make_a_second_down()
    {
        Host.Input.ReportKey(KeyCode.A, true);
        Host.Step();
        // A held key is reported as pressed again; only a change from released to pressed counts
        // as down.
        Host.Input.ReportKey(KeyCode.A, true);
        Host.Step();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.A));
        Assert.True(Engine.Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void Losing_focus_releases_held_keys()
    {
        Host.Input.ReportKey(KeyCode.LeftShift, true);
        Host.Step();
        // No key release is reported here, so the up seen after the next Step must come from the
        // loss of focus.
        Host.SetFocus(false);
        Host.Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.LeftShift));
        Assert.False(Engine.Input.anyKey);
    }

    [Fact]
    public void Text_and_composition_arrive_per_frame()
    {
        Host.Input.ReportComposition("ni");
        Host.Step();
        Assert.Equal("ni", Engine.Input.compositionString);
        Assert.Equal("", Engine.Input.inputString);
        // An empty composition ends the one in progress, and both texts that follow in the same
        // frame are joined in order.
        Host.Input.ReportComposition("");
        Host.Input.ReportText("你");
        Host.Input.ReportText("好");
        Host.Step();
        Assert.Equal("你好", Engine.Input.inputString);
        Assert.Equal("", Engine.Input.compositionString);
        // A frame without reported text clears the string, so typed text is never read twice.
        Host.Step();
        Assert.Equal("", Engine.Input.inputString);
    }

    [Fact]
    public void The_primary_mouse_button_stands_for_a_finger()
    {
        // Moving the mouse with no button pressed does not make a touch.
        Host.Input.ReportMousePosition(new Vector2(100, 200));
        Host.Step();
        Assert.Equal(0, Engine.Input.touchCount);

        Host.Input.ReportMouseButton(0, true);
        Host.Step();
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(100, 200), Engine.Input.GetTouch(0).position);

        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);
        // The delta is measured from the last frame's position: (110 - 100, 190 - 200) = (10,
        // -10).
        Host.Input.ReportMousePosition(new Vector2(110, 190));
        Host.Step();
        var moved = Engine.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -10)), (moved.phase, moved.deltaPosition));

        Host.Input.ReportMouseButton(0, false);
        Host.Step();
        // The ended touch can still be read for this one frame; after the next Step index 0 is out
        // of range.
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        Host.Step();
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }

    [Fact]
    public void Scroll_accumulates_between_frames_and_resets()
    {
        Host.Input.ReportScroll(new Vector2(0, 1));
        Host.Input.ReportScroll(new Vector2(0, 2));
        // Both reports fall into one frame and are summed, 1 + 2 = 3.
        Host.Step();
        Assert.Equal(new Vector2(0, 3), Engine.Input.mouseScrollDelta);
        Host.Step();
        Assert.Equal(Vector2.Zero, Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void The_clipboard_falls_back_to_memory_and_survives_a_failing_backend()
    {
        // With neither hook set, the text is kept in memory and read back from there.
        Clipboard.Reader = null;
        Clipboard.Writer = null;
        Clipboard.Text = "复制的文字";
        Assert.Equal("复制的文字", Clipboard.Text);

        using var log = new LogCapture();
        Clipboard.Reader = () => throw new InvalidOperationException("no display");
        try
        {
            // A throwing reader gives an empty string and a warning, not the text stored earlier.
            Assert.Equal("", Clipboard.Text);
            Assert.True(log.Has(LogType.Warning, "no display"));
        }
        finally
        {
            // The hook is static, so a throwing reader left behind would reach other tests.
            Clipboard.Reader = null;
        }
    }
}
