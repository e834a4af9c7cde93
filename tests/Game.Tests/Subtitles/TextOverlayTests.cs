/*
 * Checks text overlays from placement and look to time windows, live expressions and removal. The
 * constructor initialises a controller on a root rectangle; tests pass entries to StartOverlays
 * and read the resulting runtime items. What StartOverlays sets is checked at once, while a later
 * change of Time or of a variable shows only after Host.Step. Variables come from the dictionary
 * in the base class, which serves the expression lookup.
 */
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using Vector2 = System.Numerics.Vector2;

namespace Game.Tests.Subtitles;

public class TextOverlayTests : SubtitleTestBase
{
    private readonly RectTransform root;
    private readonly ScriptedTextOverlayController controller;

    public TextOverlayTests()
    {
        root = NewRect("TextOverlayRoot", null, 1000, 2000);
        controller = new GameObject("Overlays").AddComponent<ScriptedTextOverlayController>();
        controller.Initialize(root, null);
    }

    /// <summary>
    /// Also asserts that exactly one overlay exists, so it fails in tests that start several. The
    /// list is read again on each use.
    /// </summary>
    private TextOverlayController.OverlayRuntimeItem Only => Assert.Single(controller.items);

    // ---- placement and look ----

    public static TheoryData<float, float, float, float, float, float, float, float> Placements => new()
    {
        // centerX, centerY, fontSize, root width, anchor x, anchor y, width, height
        { 0.5f, 0.2f, 24f, 1000f, 0.5f, 0.8f, 288f, 52.8f },
        { 0f, 0f, 10f, 1000f, 0f, 1f, 120f, 28f },
        { 1f, 1f, 5f, 1000f, 1f, 0f, 80f, 28f },
        { -0.5f, 1.7f, 40f, 1000f, 0f, 0f, 350f, 88f },
        { 0.25f, 0.75f, 40f, 0f, 0.25f, 0.25f, 378f, 88f },
    };

    /// <summary>
    /// centerY counts from the top and anchors from the bottom, so 0.2 becomes 0.8; values outside
    /// 0 to 1 are clamped, so 1.7 becomes 1 and then 0. Height is 2.2 times the font size but at
    /// least 28: 24 gives 52.8 and 10 gives 28. Width is 12 times the font size, at least 80 and at
    /// most 35% of the root: 40 would give 480 but is held to 350. A root of width 0 still allows
    /// 378.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Overlays_sit_at_fractions_of_the_root_and_are_sized_by_their_font(
        float centerX, float centerY, float fontSize, float rootWidth, float anchorX, float anchorY, float width, float height)
    {
        // Must come before StartOverlays, since the size is checked without running a frame.
        root.sizeDelta = new Vector2(rootWidth, rootWidth);
        controller.StartOverlays(new List<TextOverlayEntry> { new() { id = "t", text = "x", centerX = centerX, centerY = centerY, fontSize = fontSize } });

        var rt = (RectTransform)Only.go!.transform;
        Assert.Same(root, rt.parent);
        Assert.Equal(new Vector2(anchorX, anchorY), rt.anchorMin);
        // Equal anchors form a single point, so sizeDelta below is the overlay's actual size.
        Assert.Equal(rt.anchorMin, rt.anchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.pivot);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(width, rt.sizeDelta.X, 3);
        Assert.Equal(height, rt.sizeDelta.Y, 3);
    }

    /// <summary>
    /// 24.5 goes down to 24 and 25.5 up to 26, both to the even number; 5 is raised to the floor of
    /// 8. Bold begins at a weight of exactly 600, as the 599 row shows.
    /// </summary>
    [Theory]
    [InlineData(24.5f, 700, 24, FontStyle.Bold)]
    [InlineData(25.5f, 600, 26, FontStyle.Bold)]
    [InlineData(5f, 599, 8, FontStyle.Normal)]
    [InlineData(31.4f, 400, 31, FontStyle.Normal)]
    public void Font_size_rounds_halves_to_even_with_a_floor_and_weight_picks_bold(float fontSize, int weight, int expectedSize, FontStyle expectedStyle)
    {
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "x", fontSize = fontSize, fontWeight = weight } });

        Assert.Equal(expectedSize, Only.text!.fontSize);
        Assert.Equal(expectedStyle, Only.text.fontStyle);
    }

    /// <summary>
    /// A width of 0.01 is kept as the distance but leaves the outline disabled, and -4 is clamped
    /// to 0. The leading # is optional, and an unreadable colour such as "purple" gives black,
    /// unlike the text colour, which falls back to white.
    /// </summary>
    [Theory]
    [InlineData(2f, "#ff0000", true, 2f, 1f, 0f, 0f)]
    [InlineData(3.5f, "00ff00", true, 3.5f, 0f, 1f, 0f)]
    [InlineData(0.01f, "#000000", false, 0.01f, 0f, 0f, 0f)]
    [InlineData(-4f, "#000000", false, 0f, 0f, 0f, 0f)]
    [InlineData(1f, "purple", true, 1f, 0f, 0f, 0f)]
    public void The_outline_takes_the_stroke_width_and_colour(float strokeWidth, string strokeColor, bool enabled, float distance, float r, float g, float b)
    {
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "x", strokeWidth = strokeWidth, strokeColor = strokeColor } });

        var outline = Only.outline!;
        Assert.Same(Only.go, outline.gameObject);
        Assert.Equal(enabled, outline.enabled);
        // The Y offset is negated, so a width of 2 gives (2, -2).
        Assert.Equal(new Vector2(distance, -distance), outline.effectDistance);
        Assert.Equal(new Color(r, g, b, 1f), outline.effectColor);
    }

    /// <summary>
    /// Short codes double each digit: the 8 in "#00f8" becomes 88 hex, or 136 of 255. Without alpha
    /// digits the colour is opaque. Surrounding spaces are ignored, while names, five-digit codes,
    /// empty text and null give white.
    /// </summary>
    [Theory]
    [InlineData("ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData(" #0f0 ", 0f, 1f, 0f, 1f)]
    [InlineData("#00f8", 0f, 0f, 1f, 136 / 255f)]
    [InlineData("red", 1f, 1f, 1f, 1f)]
    [InlineData("#12345", 1f, 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void Text_colours_read_html_codes_and_fall_back_to_white(string? color, float r, float g, float b, float a)
    {
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "x", color = color } });

        var c = Only.text!.color;
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(a, c.a, 3);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter; an unknown word or null falls back to the centre.
    /// </summary>
    [Theory]
    [InlineData("left", TextAnchor.MiddleLeft)]
    [InlineData(" RIGHT ", TextAnchor.MiddleRight)]
    [InlineData("center", TextAnchor.MiddleCenter)]
    [InlineData("justify", TextAnchor.MiddleCenter)]
    [InlineData(null, TextAnchor.MiddleCenter)]
    public void Alignment_reads_left_and_right_and_centres_the_rest(string? align, TextAnchor expected)
    {
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "x", textAlign = align } });

        Assert.Equal(expected, Only.text!.alignment);
    }

    [Fact]
    public void An_overlay_is_a_named_chinese_capable_label_that_never_catches_taps()
    {
        // The second entry has no id, so its object gets the bare name without the underscore.
        controller.StartOverlays(new List<TextOverlayEntry> { new() { id = "title", text = "第一章 觉醒" }, new() { text = "无名" } });

        var first = controller.items[0];
        Assert.Equal("TextOverlay_title", first.go!.name);
        Assert.Equal("TextOverlay", controller.items[1].go!.name);
        var text = first.text!;
        Assert.Equal("第一章 觉醒", text.text);
        // Walks the string character by character, so a failure names the missing glyph.
        Assert.All("第一章觉醒", c => Assert.True(text.font.HasCharacter(c), $"no glyph for {c}"));
        Assert.Equal(HorizontalWrapMode.Overflow, text.horizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, text.verticalOverflow);
        // Both the label and its CanvasGroup must let taps through, or an overlay could block
        // controls beneath it.
        Assert.False(text.raycastTarget);
        var group = first.go.GetComponent<CanvasGroup>()!;
        Assert.False(group.blocksRaycasts);
        Assert.False(group.interactable);
    }

    // ---- time windows ----

    [Theory]
    [InlineData(0f, -1f, 0.0, true)]
    [InlineData(0f, -1f, 999.0, true)]
    [InlineData(2f, -1f, 1.99, false)]
    [InlineData(2f, -1f, 2.0, true)]
    [InlineData(2f, -1f, 60.0, true)]
    [InlineData(-3f, 2f, 0.0, true)]
    [InlineData(-3f, 2f, 1.99, true)]
    [InlineData(-3f, 2f, 2.0, false)]
    [InlineData(1f, 2f, 2.99, true)]
    [InlineData(1f, 2f, 3.0, false)]
    [InlineData(1f, 0f, 1.0, false)]
    public void The_window_opens_at_the_start_and_closes_after_the_duration(float start, float duration, double t, bool expected)
    {
        // The start is inclusive and the end exclusive: start 1 with duration 2 is active at 2.99
        // but not at 3.0. A duration of -1 never closes and 0 never opens. A negative start counts
        // as 0, so -3 with duration 2 runs from 0 to 2, not from -3 to -1.
        Assert.Equal(expected, TextOverlayController.IsActiveAt(new TextOverlayEntry { startTime = start, duration = duration }, t));
    }

    [Fact]
    public void Overlays_start_hidden_and_follow_the_players_time_frame_by_frame()
    {
        controller.StartOverlays(new List<TextOverlayEntry>
        {
            new() { id = "early", text = "a", startTime = 0, duration = 1 },
            new() { id = "late", text = "b", startTime = 2, duration = -1 },
        });
        var early = controller.items[0].go!;
        var late = controller.items[1].go!;
        // No frame has run yet: StartOverlays itself applies the window for the current time of 0.
        Assert.True(early.activeSelf);
        Assert.False(late.activeSelf);

        // 1.5 falls in the gap between the end of "early" at 1 and the start of "late" at 2.
        controller.Time = 1.5;
        Host.Step();
        Assert.False(early.activeSelf);
        Assert.False(late.activeSelf);

        controller.Time = 2;
        Host.Step();
        Assert.True(late.activeSelf);

        controller.Time = 500;
        Host.Step(10);
        Assert.True(late.activeSelf);

        // Going back reopens "early", so an overlay past its window is only deactivated and not
        // destroyed.
        controller.Time = 0.5;
        Host.Step();
        Assert.True(early.activeSelf);
        Assert.False(late.activeSelf);
    }

    [Fact]
    public void A_text_with_an_expression_shows_the_new_value_the_frame_after_the_variable_changes()
    {
        Variables["金币"] = 100;
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "金币：{金币}" } });
        Host.Step();
        Assert.Equal("金币：100", Only.text!.text);

        Variables["金币"] = 250;
        Host.Step();

        // Reads the text after a single frame, the longest delay allowed for a changed variable.
        Assert.Equal("金币：250", Only.text.text);
        Assert.Equal("金币：250", Only.lastResolved);
    }

    [Fact]
    public void A_hidden_overlay_picks_up_the_current_value_when_its_window_opens()
    {
        Variables["hp"] = 1;
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "hp={hp}", startTime = 5 } });
        // Changed while the overlay is hidden: its text was resolved once at the start and stays
        // "hp=1" through three frames, because hidden overlays are not refreshed.
        Variables["hp"] = 9;
        Host.Step(3);
        Assert.Equal("hp=1", Only.text!.text);

        // Opening the window must refresh the text in the same frame, or the old value would show
        // briefly.
        controller.Time = 5;
        Host.Step();

        Assert.Equal("hp=9", Only.text.text);
    }

    // ---- lifecycle ----

    [Fact]
    public void Starting_again_or_stopping_removes_the_overlays_on_screen()
    {
        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "a" }, new() { text = "b" } });
        // Copied out first, because the restart replaces the contents of the controller's list.
        var old = controller.items.Select(i => i.go!).ToList();

        controller.StartOverlays(new List<TextOverlayEntry> { new() { text = "c" } });
        Host.Step();
        // The copied references are still held, so == null relies on the engine's own equality,
        // which reports destroyed objects as null. Assert.Null tests the bare reference and would
        // not do.
        Assert.All(old, go => Assert.True(go == null));
        Assert.Single(controller.items);

        controller.StopOverlays();
        Host.Step();
        Assert.Empty(controller.items);
        Assert.Equal(0, root.childCount);

        // A null list is accepted and leaves no overlays.
        controller.StartOverlays(null);
        Assert.Empty(controller.items);
    }

    [Fact]
    public void An_absent_entry_is_skipped()
    {
        // The null entry must neither throw nor leave an empty item, which Only confirms by
        // requiring exactly one.
        controller.StartOverlays(new List<TextOverlayEntry> { null!, new() { id = "ok", text = "x" } });

        Assert.Equal("TextOverlay_ok", Only.go!.name);
    }

    [Fact]
    public void Without_a_root_nothing_is_placed()
    {
        var bare = new GameObject("Bare").AddComponent<TextOverlayController>();
        bare.Initialize(null, null);
        bare.StartOverlays(new List<TextOverlayEntry> { new() { text = "x" } });

        Assert.False(bare.IsInitialized);
        Assert.Empty(bare.items);
        Assert.True(Log.Has(LogType.Error, "【文字叠加】初始化失败：容器为空"));
        Assert.True(Log.Has("【文字叠加】控制器未初始化，跳过"));
    }
}
