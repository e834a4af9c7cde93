/*
 * Checks how a scroll view turns drags, releases, wheel input and normalized positions into
 * content movement. NewScroll builds the view and records its change events in _changes; the tests
 * then step frames through DragBy or the mouse helpers and read the content's anchoredPosition.Y.
 * The content hangs from its top edge and Y grows upward, so 0 is the top, positive values scroll
 * down and negative values are a pull past the top. With the default height, 600 - 200 leaves 400
 * px of travel.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class ScrollRectTests : UIEventsTestBase
{
    /// <summary>
    /// Filled from the moment NewScroll subscribes, which is before its settling frame, and not
    /// cleared afterwards. Judge it by its last entry, not by its count.
    /// </summary>
    private readonly List<Vector2> _changes = new();

    /// <summary>A 200x200 vertical scroll view at the screen centre (y 260..460) over content of the given height, top at the top.</summary>
    private ScrollRect NewScroll(ScrollRect.MovementType movement, float contentHeight = 600f)
    {
        var canvas = NewEventCanvas();
        var view = NewImage("Scroll", canvas.transform, V(200, 200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var viewport = NewRect("Viewport", view.transform, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Anchors and pivot sit on the top edge, so the content's Y reads directly as the distance
        // scrolled. The width stretches with the viewport, which leaves nothing to scroll
        // sideways.
        var content = NewRect("Content", viewport, V(0, 1), V(1, 1), V(0.5f, 1), Vector2.Zero, V(0, contentHeight));
        content.gameObject.AddComponent<Image>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.onValueChanged.AddListener(_changes.Add);
        Settle();
        return scroll;
    }

    /// <summary>
    /// Each move runs its own frame, so the drag arrives in two halves. With release set to false
    /// the button stays down, and the caller must release it at the same end point to avoid adding
    /// movement.
    /// </summary>
    private void DragBy(float dy, bool release = true)
    {
        Press(640, 360);
        MoveTo(640, 360 + dy / 2);
        MoveTo(640, 360 + dy);
        if (release) Release(640, 360 + dy);
    }

    [Fact]
    public void Drag_moves_the_content_with_the_pointer_from_the_press()
    {
        var scroll = NewScroll(ScrollRect.MovementType.Elastic);
        scroll.inertia = false;

        DragBy(100f);

        // The content covers the full 100 px of pointer travel, so nothing is lost before the drag
        // starts. Normalized position is 1 at the top: 1 - 100 / 400 = 0.75.
        AssertNear(100f, scroll.content!.anchoredPosition.Y);
        AssertNear(0.75f, scroll.verticalNormalizedPosition);
        Assert.NotEmpty(_changes);
        AssertNear(0.75f, _changes[^1].Y);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f, -100f)]
    public void Pulling_past_the_top_edge_depends_on_the_movement_type(ScrollRect.MovementType movement, float whileHeld, float afterRelease)
    {
        var scroll = NewScroll(movement);
        scroll.inertia = false;

        DragBy(-100f, release: false);
        AssertNear(whileHeld, scroll.content!.anchoredPosition.Y);
        Release(640, 260);
        // Sixty frames give a spring-back time to show itself, so the unrestricted row proves that
        // its -100 is a resting position.
        Host.Step(60);

        AssertNear(afterRelease, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Elastic_pull_past_the_edge_gives_way_less_than_the_pointer_and_springs_back()
    {
        var scroll = NewScroll(ScrollRect.MovementType.Elastic);

        DragBy(-100f, release: false);
        var held = scroll.content!.anchoredPosition.Y;
        Release(640, 260);
        Host.Step(3);
        var returning = scroll.content.anchoredPosition.Y;
        Host.Step(60);

        // A 100 px pull must move the content by only 20 to 60 px. Three frames after release it
        // must have started back without having arrived, which tells a spring from a snap.
        Assert.InRange(held, -60f, -20f);
        Assert.InRange(returning, held + 0.01f, -0.01f);
        AssertNear(0f, scroll.content.anchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_ever_slower_until_it_stops()
    {
        // The tall content leaves 4800 px of travel, keeping the bottom edge far away so that its
        // elastic pull does not disturb the slowdown.
        var scroll = NewScroll(ScrollRect.MovementType.Elastic, contentHeight: 5000f);
        Press(640, 300);
        for (var i = 1; i <= 6; i++) MoveTo(640, 300 + 20 * i);
        Release(640, 420);
        var positions = new List<float> { scroll.content!.anchoredPosition.Y };
        var speeds = new List<float> { scroll.velocity.Y };

        // The limit of 600 frames ends the loop if the glide does not stop; the check for a final
        // speed of 0 then fails instead of the test hanging.
        for (var i = 0; i < 600 && scroll.velocity != Vector2.Zero; i++)
        {
            Host.Step();
            positions.Add(scroll.content.anchoredPosition.Y);
            speeds.Add(scroll.velocity.Y);
        }

        Assert.True(speeds[0] > 100f, $"release speed {speeds[0]}");
        Assert.Equal(0f, speeds[^1]);
        // The last sample is left out because the frame that sets the speed to zero need not move
        // the content any further.
        for (var i = 1; i < speeds.Count - 1; i++) Assert.True(speeds[i] < speeds[i - 1] && positions[i] > positions[i - 1]);
        Assert.True(positions[^1] > positions[0] + 100f);
    }

    [Fact]
    public void Without_inertia_the_content_stops_on_release_and_stop_movement_halts_a_glide()
    {
        var scroll = NewScroll(ScrollRect.MovementType.Elastic, contentHeight: 5000f);
        scroll.inertia = false;
        DragBy(100f);
        var released = scroll.content!.anchoredPosition.Y;
        Host.Step(10);
        AssertNear(released, scroll.content.anchoredPosition.Y);

        scroll.inertia = true;
        scroll.velocity = new Vector2(0f, 500f);
        Host.Step(2);
        scroll.StopMovement();
        var stopped = scroll.content.anchoredPosition.Y;
        Host.Step(10);
        AssertNear(stopped, scroll.content.anchoredPosition.Y);
        // Shows that the glide really moved the content before StopMovement. Without this, the
        // halt check would also pass if the velocity had been ignored.
        Assert.True(stopped > released);
    }

    /// <summary>
    /// A negative wheel step scrolls down: -1 at sensitivity 30 gives Y = 30. A positive step at
    /// the top asks for -30, which Clamped holds at 0 and Unrestricted lets through.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, -1f, 30f)]
    [InlineData(ScrollRect.MovementType.Clamped, 1f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, 1f, -30f)]
    public void Wheel_scrolls_by_the_sensitivity(ScrollRect.MovementType movement, float wheel, float expectedY)
    {
        var scroll = NewScroll(movement);
        scroll.scrollSensitivity = 30f;
        // The pointer must be over the view before the wheel is reported, because it starts each
        // test parked off screen.
        MoveTo(640, 360);

        Host.Input.ReportScroll(new Vector2(0f, wheel));
        Host.Step();

        AssertNear(expectedY, scroll.content!.anchoredPosition.Y);
    }

    /// <summary>
    /// The expected Y is (1 - normalized) * 400, so 0.25 gives 300.
    /// </summary>
    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(0.25f, 300f)]
    [InlineData(1f, 0f)]
    public void Normalized_position_round_trips_through_the_content_position(float normalized, float contentY)
    {
        var scroll = NewScroll(ScrollRect.MovementType.Clamped);

        scroll.verticalNormalizedPosition = normalized;

        AssertNear(contentY, scroll.content!.anchoredPosition.Y);
        AssertNear(normalized, scroll.verticalNormalizedPosition);
        AssertNear(normalized, scroll.normalizedPosition.Y);
    }

    [Fact]
    public void Content_shorter_than_the_view_cannot_scroll()
    {
        var scroll = NewScroll(ScrollRect.MovementType.Elastic, contentHeight: 100f);

        DragBy(80f);
        // The result is read after sixty frames, so this fixes where short content comes to rest,
        // not how it behaves during the drag.
        Host.Step(60);

        AssertNear(0f, scroll.content!.anchoredPosition.Y);
        AssertNear(0f, scroll.horizontalNormalizedPosition);
    }
}
