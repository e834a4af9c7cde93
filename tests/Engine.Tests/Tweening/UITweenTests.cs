/*
 * Exercises the tween shortcuts on canvas groups and rect transforms, stepping the host and
 * comparing the animated property half way and at the end. NewRect supplies a known starting rect,
 * from which the expected values in the case tables are worked out. Other tests cover what a
 * shortcut must leave alone, which tweens a kill by component reaches, and how bad arguments end
 * in one warning and an inactive tween.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class UITweenTests : TweenTestBase
{
    private static RectTransform NewRect()
    {
        var rect = new GameObject("Panel", typeof(RectTransform)).GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(10, 20);
        rect.sizeDelta = new Vector2(100, 100);
        return rect;
    }

    /// <summary>
    /// Tolerates rounding on values read mid-way; end values are compared exactly instead.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The group starts opaque, so 0.2 s of a 0.5 s fade leaves 1 - 0.4 = 0.6.
    /// </summary>
    [Fact]
    public void DOFade_fades_a_canvas_group_to_its_end()
    {
        var group = new GameObject("Popup").AddComponent<CanvasGroup>();
        var tween = group.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        Run(0.2);
        Assert.Equal(0.6f, group.alpha, 4);
        Run(0.3);
        Assert.Equal(0f, group.alpha);
        Assert.False(tween.IsActive());
    }

    /// <summary>
    /// Halfway values are the mean of start and end: DOAnchorPos gives ((10 + 110) / 2, (20 - 80) /
    /// 2) = (60, -30). The single-axis rows keep the other coordinate at its starting value.
    /// </summary>
    public static TheoryData<string, Func<RectTransform, Tweener>, bool, Vector2, Vector2> RectCases => new()
    {
        // shortcut, reads the size (else the anchored position), halfway, end; the rect starts at (10, 20), size 100 × 100
        { "DOAnchorPos", r => r.DOAnchorPos(new Vector2(110, -80), 1f), false, new Vector2(60, -30), new Vector2(110, -80) },
        { "DOAnchorPosX", r => r.DOAnchorPosX(50f, 1f), false, new Vector2(30, 20), new Vector2(50, 20) },
        { "DOAnchorPosY", r => r.DOAnchorPosY(-20f, 1f), false, new Vector2(10, 0), new Vector2(10, -20) },
        { "DOSizeDelta", r => r.DOSizeDelta(new Vector2(300, 50), 1f), true, new Vector2(200, 75), new Vector2(300, 50) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_shortcuts_move_their_own_property_and_nothing_else(string _, Func<RectTransform, Tweener> make, bool size,
        Vector2 halfway, Vector2 end)
    {
        var rect = NewRect();
        make(rect).SetEase(Ease.Linear);
        // Taken before any frame runs, so the last assertion compares the other property with its
        // state before the animation.
        var untouched = size ? rect.anchoredPosition : rect.sizeDelta;
        Run(0.5);
        Near(halfway, size ? rect.sizeDelta : rect.anchoredPosition);
        Run(0.5);
        Assert.Equal(end, size ? rect.sizeDelta : rect.anchoredPosition);
        Assert.Equal(untouched, size ? rect.anchoredPosition : rect.sizeDelta);
    }

    /// <summary>
    /// The y written half way must survive, so the shortcut may write only x and has to keep
    /// whatever y the rect holds at that frame.
    /// </summary>
    [Fact]
    public void DOAnchorPosX_leaves_y_to_whoever_moves_it_meanwhile()
    {
        var rect = NewRect();
        rect.DOAnchorPosX(50f, 1f).SetEase(Ease.Linear);
        Run(0.5);
        rect.anchoredPosition = rect.anchoredPosition with { Y = 99 };
        Run(0.5);
        Assert.Equal(new Vector2(50, 99), rect.anchoredPosition);
    }

    /// <summary>
    /// The canvas group sits on the same game object as the rect, yet killing by the rect counts
    /// its 2 tweens and leaves the fade for DOKill on the group.
    /// </summary>
    [Fact]
    public void Killing_by_a_component_stops_only_the_tweens_on_it()
    {
        var rect = NewRect();
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        rect.DOAnchorPos(new Vector2(110, 20), 1f).SetEase(Ease.Linear);
        rect.DOSizeDelta(new Vector2(200, 200), 1f).SetEase(Ease.Linear);
        group.DOFade(0f, 1f).SetEase(Ease.Linear);
        Run(0.5);

        Assert.Equal(2, Tweens.Kill(rect));
        Assert.False(Tweens.IsTweening(rect));
        Assert.Equal(1, group.DOKill());
        // Another half second must change nothing: the values stay at their halfway points, (10 +
        // 110) / 2 = 60 and (100 + 200) / 2 = 150, and are not pushed to the end.
        Run(0.5);
        Near(new Vector2(60, 20), rect.anchoredPosition);
        Near(new Vector2(150, 150), rect.sizeDelta);
        Assert.Equal(0.5f, group.alpha, 4);
    }

    /// <summary>
    /// Each call is wrapped in a function so that its objects are made when the test invokes it,
    /// inside the log capture, and not while the table is built.
    /// </summary>
    public static TheoryData<string, Func<Tweener>, string> BadCalls => new()
    {
        {
            "a destroyed canvas group",
            () =>
            {
                var group = new GameObject("Gone").AddComponent<CanvasGroup>();
                // Destroys the component at once, so the shortcut receives a reference that is not
                // null but no longer usable.
                EngineObject.DestroyImmediate(group);
                return group.DOFade(0f, 1f);
            },
            "DOFade on a missing or destroyed canvas group"
        },
        { "no rect", () => ((RectTransform)null!).DOAnchorPos(Vector2.One, 1f), "DOAnchorPos on a missing or destroyed rect transform" },
        { "a fade to NaN", () => new GameObject("G").AddComponent<CanvasGroup>().DOFade(float.NaN, 1f), "DOFade to NaN is not valid" },
        { "an endless size", () => NewRect().DOSizeDelta(new Vector2(float.PositiveInfinity, 1), 1f), "DOSizeDelta to" },
        { "an x of NaN", () => NewRect().DOAnchorPosX(float.NaN, 1f), "DOAnchorPosX to NaN is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_are_logged_once_and_animate_nothing(string _, Func<Tweener> call, string warning)
    {
        using var log = new LogCapture();
        var tween = call();
        // Running frames after the call shows that the warning comes once and not per frame. The
        // shortcut still returns a tween object, so callers can chain on it after a bad call.
        Run(0.5);
        Assert.False(tween.IsActive());
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains(warning, line.Message);
    }
}
