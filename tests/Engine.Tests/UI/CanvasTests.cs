/*
 * Tests canvases, canvas groups and the mapping from screen points into rects, on a screen that
 * starts at 1280 × 720. The canvas tests change the screen size, scaler settings or enabled states
 * and read the resulting factor, rect size, root status and draw order. The group tests query
 * alpha, interactability and raycast blocking from an object below a chain of groups. The rect
 * tests convert pixels to local points under rotation and scale.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests : UITestBase
{
    /// <summary>
    /// No frame is stepped, so the root canvas must answer the new size by the time its rect is
    /// read. Corner 0 is the lower left and corner 2 the upper right.
    /// </summary>
    [Fact]
    public void Root_canvas_follows_screen_size_changes()
    {
        var canvas = NewCanvas();

        Screen.SetSize(720, 1280);

        Assert.Equal(new Vector2(720, 1280), canvas.rectTransform.rect.size);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        var corners = WorldCorners(canvas.rectTransform);
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(720, 1280, 0), corners[2]);
    }

    /// <summary>
    /// Neither call may raise the event: 0 × 500 is refused with a warning, and 1280 × 720 is the
    /// size already set.
    /// </summary>
    [Fact]
    public void Screen_refuses_empty_sizes()
    {
        using var log = new LogCapture();
        var raised = 0;
        Action handler = () => raised++;
        Screen.sizeChanged += handler;
        try
        {
            Screen.SetSize(0, 500);
            Screen.SetSize(1280, 720);
        }
        finally
        {
            // Detached even when a call throws, so that the handler does not stay subscribed after
            // the test.
            Screen.sizeChanged -= handler;
        }

        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal(0, raised);
        Assert.True(log.Has(LogType.Warning, "0x500"));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
    }

    /// <summary>
    /// The two ratios are width / 1920 and height / 1080. Match 0 takes the first, match 1 the
    /// second, and 0.5 their geometric mean: for 720 × 1280, sqrt(0.375 × 1.1852) = 2/3, where a
    /// plain average would give 0.78. Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    public static TheoryData<int, int, CanvasScaler.ScreenMatchMode, float, float> ScalerCases => new()
    {
        // screen width, height, match mode, match, expected factor (reference 1920x1080)
        { 1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f / 3f },
        { 1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f / 3f },
        { 1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 2f / 3f },
        { 720, 1280, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 0.375f },
        { 720, 1280, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f / 3f },
        { 720, 1280, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1280f / 1080f },
        { 2560, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.1547005f },
        { 720, 1280, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.375f },
        { 720, 1280, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1280f / 1080f },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Scaler_with_screen_size_sets_the_canvas_factor_and_size(int width, int height, CanvasScaler.ScreenMatchMode mode,
        float match, float expected)
    {
        var canvas = NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;

        Screen.SetSize(width, height);

        AssertNear(expected, canvas.scaleFactor, 1e-4f);
        // The canvas measures pixels divided by the factor, so 720 × 1280 at 0.375 becomes 1920 ×
        // 3413.3 units. The world corners still span the screen in pixels, whatever the factor.
        AssertNear(new Vector2(width / expected, height / expected), canvas.rectTransform.rect.size, 0.05f);
        AssertNear(new Vector3(width, height, 0), WorldCorners(canvas.rectTransform)[2], 0.01f);
    }

    /// <summary>
    /// A factor of 2 halves the canvas to 640 × 360 as soon as it is set. Disabling the scaler puts
    /// the factor back to 1 and so restores the full size.
    /// </summary>
    [Fact]
    public void Scaler_applies_changed_settings_and_resets_the_factor_when_disabled()
    {
        var canvas = NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();

        scaler.scaleFactor = 2;
        Assert.Equal(new Vector2(640, 360), canvas.rectTransform.rect.size);

        // Another script writes the factor; the scaler's own setting wins again by the next frame.
        canvas.scaleFactor = 3;
        Host.Step();
        Assert.Equal(2f, canvas.scaleFactor);

        scaler.enabled = false;
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Vector2(1280, 720), canvas.rectTransform.rect.size);
    }

    /// <summary>
    /// Only a root canvas takes a factor from its scaler. The nested one reports the root's factor
    /// of 1 although its own scaler asks for 4.
    /// </summary>
    [Fact]
    public void Scaler_on_a_nested_canvas_leaves_the_root_alone()
    {
        var root = NewCanvas("Root");
        var nested = NewCentered("Nested", root.transform, V(100, 100)).gameObject.AddComponent<Canvas>();
        var scaler = nested.gameObject.AddComponent<CanvasScaler>();

        scaler.scaleFactor = 4;

        Assert.Equal(1f, root.scaleFactor);
        Assert.Equal(1f, nested.scaleFactor);
        Assert.False(nested.isRootCanvas);
        Assert.Same(root, nested.rootCanvas);
    }

    /// <summary>
    /// Sorts by order, then by creation for the tie between A and C at 10. The disabled and
    /// inactive canvases have order 5, which would put them between B and A if they were listed.
    /// </summary>
    [Fact]
    public void Draw_order_sorts_root_canvases_and_overriding_nested_canvases()
    {
        var a = NewCanvas("A", 10);
        var b = NewCanvas("B", 0);
        var c = NewCanvas("C", 10);
        var inB = NewCentered("InB", b.transform, V(10, 10)).gameObject.AddComponent<Canvas>();
        inB.overrideSorting = true;
        // Above the largest signed 16-bit value, 32767. Wrapped to 16 bits it would be -25536 and
        // sort first; the expected list has it last.
        inB.sortingOrder = 40000;
        var inA = NewCentered("InA", a.transform, V(10, 10)).gameObject.AddComponent<Canvas>();
        inA.sortingOrder = 99999;
        var inC = NewCentered("InC", c.transform, V(10, 10)).gameObject.AddComponent<Canvas>();
        inC.overrideSorting = true;
        inC.sortingOrder = 10;
        var disabled = NewCanvas("Disabled", 5);
        disabled.enabled = false;
        var inactive = NewCanvas("Inactive", 5);
        inactive.gameObject.SetActive(false);

        var order = Canvas.GetCanvasesInDrawOrder().Select(x => x.name);

        // InA has no override: it draws as part of A. InC ties with C and draws after it.
        Assert.Equal(new[] { "B", "A", "C", "InC", "InB" }, order);
    }

    /// <summary>
    /// While nested, the inner canvas is stretched with a margin, 100 units smaller than its parent
    /// on each axis. Once the outer one is disabled it becomes a root and must take the full screen
    /// size instead.
    /// </summary>
    [Fact]
    public void A_disabled_parent_canvas_makes_the_child_canvas_a_root()
    {
        var outer = NewCanvas("Outer");
        var inner = NewRect("Inner", outer.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-100, -100)).gameObject.AddComponent<Canvas>();
        Assert.False(inner.isRootCanvas);

        outer.enabled = false;
        // Brings the canvases up to date without stepping a frame.
        Canvas.ForceUpdateCanvases();

        Assert.True(inner.isRootCanvas);
        Assert.Equal(new Vector2(1280, 720), inner.rectTransform.rect.size);
        Assert.Contains(inner, Canvas.GetCanvasesInDrawOrder());
    }

    /// <summary>
    /// Both assignments keep the previous value and log one warning each. A factor of 0 could not
    /// be used, as the canvas size is the screen size divided by it.
    /// </summary>
    [Fact]
    public void Unsupported_render_modes_are_refused()
    {
        var canvas = NewCanvas();
        using var log = new LogCapture();

        canvas.renderMode = RenderMode.WorldSpace;
        canvas.scaleFactor = 0;

        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
    }
}

/// <summary>
/// Covers how the settings of nested groups combine for the objects beneath them, and what applies
/// where there is no group.
/// </summary>
public class CanvasGroupTests : UITestBase
{
    /// <summary>
    /// Alphas multiply from leaf to root: 0.5 × 0.5 × 0.5 = 0.125 in the second case. A middle
    /// group that ignores its parents cuts off the root, leaving 0.4 × 0.5 = 0.2 and the root's
    /// interactable flag without effect. Disabled, the middle group drops out, its ignore flag and
    /// raycast setting included, so the root counts again: 0.5 × 0.5 = 0.25.
    /// </summary>
    [Theory]
    // rootAlpha, rootInteractable, midAlpha, midIgnoresParents, midEnabled, midBlocks, leafAlpha, alpha, interactable, blocks
    [InlineData(0.5f, true, 0.5f, false, true, true, 1f, 0.25f, true, true)]
    [InlineData(0.5f, true, 0.5f, false, true, true, 0.5f, 0.125f, true, true)]
    [InlineData(0.5f, false, 0.4f, true, true, true, 0.5f, 0.2f, true, true)]
    [InlineData(0.5f, false, 0.4f, true, false, true, 0.5f, 0.25f, false, true)]
    [InlineData(1f, true, 1f, false, true, false, 1f, 1f, true, false)]
    [InlineData(1f, true, 1f, false, false, false, 1f, 1f, true, true)]
    public void Groups_combine_down_the_hierarchy(float rootAlpha, bool rootInteractable, float midAlpha, bool midIgnores, bool midEnabled,
        bool midBlocks, float leafAlpha, float alpha, bool interactable, bool blocks)
    {
        var root = new GameObject("Root").AddComponent<CanvasGroup>();
        root.alpha = rootAlpha;
        root.interactable = rootInteractable;
        var mid = new GameObject("Mid").AddComponent<CanvasGroup>();
        mid.transform.SetParent(root.transform);
        mid.alpha = midAlpha;
        mid.ignoreParentGroups = midIgnores;
        mid.blocksRaycasts = midBlocks;
        mid.enabled = midEnabled;
        var leaf = new GameObject("Leaf").AddComponent<CanvasGroup>();
        leaf.transform.SetParent(mid.transform);
        leaf.alpha = leafAlpha;
        // Has no group of its own, so the queries must climb to its ancestors.
        var below = new GameObject("Below");
        below.transform.SetParent(leaf.transform);

        AssertNear(alpha, CanvasGroup.GetEffectiveAlpha(below.transform));
        Assert.Equal(interactable, CanvasGroup.IsInteractable(below.transform));
        Assert.Equal(blocks, CanvasGroup.BlocksRaycasts(below.transform));
        // Settings flow downwards only: the root's answer depends on its own flag and not on the
        // groups below.
        Assert.Equal(rootInteractable, CanvasGroup.IsInteractable(root.transform));
    }

    /// <summary>
    /// Values outside 0 to 1 are stored as the nearest bound. With no group to ask, and for a null
    /// transform, the alpha is 1.
    /// </summary>
    [Fact]
    public void Alpha_is_clamped_and_objects_without_groups_are_opaque()
    {
        var group = new GameObject("Group").AddComponent<CanvasGroup>();

        group.alpha = 1.5f;
        Assert.Equal(1f, group.alpha);
        group.alpha = -1f;
        Assert.Equal(0f, group.alpha);
        Assert.Equal(1f, CanvasGroup.GetEffectiveAlpha(new GameObject("Alone").transform));
        Assert.Equal(1f, CanvasGroup.GetEffectiveAlpha(null));
    }
}

public class RectTransformUtilityTests : UITestBase
{
    /// <summary>
    /// The 200 × 100 target is centred on (640, 360), so local points inside lie within ±100 and
    /// ±50. Turned by 90°, a screen offset of (0, 90) becomes local (90, 0), inside, and (100, 0)
    /// becomes (0, -100), outside. At scale 2, 150 pixels are 75 local units.
    /// </summary>
    [Theory]
    // rotation z, scale, screen x, y, expected local x, y, inside
    [InlineData(0f, 1f, 640f, 360f, 0f, 0f, true)]
    [InlineData(0f, 1f, 739f, 409f, 99f, 49f, true)]
    [InlineData(0f, 1f, 745f, 360f, 105f, 0f, false)]
    [InlineData(90f, 1f, 640f, 450f, 90f, 0f, true)]
    [InlineData(90f, 1f, 740f, 360f, 0f, -100f, false)]
    [InlineData(0f, 2f, 790f, 360f, 75f, 0f, true)]
    public void Screen_points_map_into_the_rect(float angle, float scale, float sx, float sy, float lx, float ly, bool inside)
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Target", canvas.transform, V(200, 100));
        rt.localEulerAngles = new Vector3(0, 0, angle);
        rt.localScale = new Vector3(scale, scale, 1);

        // Succeeds for points outside the rect too: the conversion works on the rect's plane, and
        // containment is a separate question.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, V(sx, sy), null, out var local));

        AssertNear(V(lx, ly), local);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, V(sx, sy)));
    }

    /// <summary>
    /// At factor 0.5 the 200 units cover 100 pixels, so the edge lies 50 pixels from the centre: 45
    /// is inside and 60 is not.
    /// </summary>
    [Fact]
    public void Canvas_scale_shrinks_the_rect_on_screen()
    {
        var canvas = NewCanvas();
        canvas.scaleFactor = 0.5f;
        var rt = NewCentered("Target", canvas.transform, V(200, 100));

        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, V(640 + 45, 360)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, V(640 + 60, 360)));
    }

    /// <summary>
    /// Turned by 90° about y, the rect's plane runs along the viewing direction, so a screen point
    /// has no single place on it. A null rect contains nothing and does not throw.
    /// </summary>
    [Fact]
    public void A_rect_seen_edge_on_or_missing_has_no_local_point()
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Target", canvas.transform, V(200, 100));
        rt.localEulerAngles = new Vector3(0, 90, 0);

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, V(640, 360), null, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(null, V(640, 360)));
    }
}
