/*
 * Checks two ways of animating a graphic over time: tweens that change its own colour or fill
 * amount, and cross-fades that change the separate crossFadeColor. Each test starts an animation
 * on a new image, moves the clock with Host.Step and Quarter, and compares the value part-way or
 * at the end. Time.timeScale is shared, so the test that changes it puts it back.
 */
using Engine.Tests.Core;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UIGraphics;

/// <summary>Colour tweens and cross-fades of graphics, on the manual clock in steps of a quarter second.</summary>
public class GraphicAnimationTests : UIGraphicsTestBase
{
    private const double Quarter = 0.25;

    private Image NewImage() => Add<Image>("img", NewCanvas().transform, V(10, 10));

    [Fact]
    public void DOColor_and_DOFade_tween_the_graphic_colour()
    {
        var image = NewImage();
        image.color = new Color(1, 0, 0, 1);
        image.DOColor(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        // Two quarters are half of the one-second tween, so with linear easing red and blue both
        // stand at 0.5.
        Host.Step(2, Quarter);
        Assert.Equal(0.5f, image.color.r, 3);
        Assert.Equal(0.5f, image.color.b, 3);
        Host.Step(2, Quarter);
        Assert.Equal(new Color(0, 0, 1, 1), image.color);

        image.DOFade(0f, 1f).SetEase(Ease.Linear);
        Host.Step(1, Quarter);

        Assert.Equal(new Color(0, 0, 1, 0.75f), image.color);
        Host.Step(3, Quarter);
        Assert.Equal(0f, image.color.a);
    }

    [Fact]
    public void DOFillAmount_ends_within_zero_to_one_and_DOKill_stops_it()
    {
        var image = NewImage();
        image.type = Image.Type.Filled;
        image.fillAmount = 0f;
        // The target is limited to 1 before the tween starts: half-way gives 0.5, whereas running
        // towards 3 would already have reached 1.5.
        image.DOFillAmount(3f, 1f).SetEase(Ease.Linear);
        Host.Step(2, Quarter);
        Assert.Equal(0.5f, image.fillAmount, 3);

        image.DOKill();
        // Enough time for the tween to have finished, had it not been killed.
        Host.Step(4, Quarter);

        Assert.Equal(0.5f, image.fillAmount, 3);
        Assert.False(Tweens.IsTweening(image));
    }

    [Fact]
    public void Shortcuts_on_destroyed_graphics_or_bad_values_warn_and_animate_nothing()
    {
        using var log = new LogCapture();
        var image = NewImage();
        image.DOFade(float.NaN, 1f);
        var gone = NewImage();
        EngineObject.DestroyImmediate(gone);

        // Calling the shortcut on a destroyed image must not throw; it returns an inactive tween
        // and, like the NaN fade, logs one warning.
        var tween = gone.DOColor(Color.red, 1f);
        Host.Step(4, Quarter);

        Assert.False(tween.IsActive());
        Assert.Equal(1f, image.color.a);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("[Tween]")));
    }

    /// <summary>
    /// With the time scale at 0, the fade that ignores it reaches 0.5 while the scaled one stays at
    /// 1; at scale 1 the scaled fade moves as well.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.5f)]
    [InlineData(false, 0f, 1f)]
    [InlineData(false, 1f, 0.5f)]
    public void Cross_fade_follows_scaled_or_unscaled_time(bool ignoreTimeScale, float timeScale, float alphaAfterHalf)
    {
        var image = NewImage();
        Host.Step();
        Time.timeScale = timeScale;
        try
        {
            image.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
            Host.Step(2, Quarter);

            Assert.Equal(alphaAfterHalf, image.crossFadeColor.a, 3);
            Assert.Equal(1f, image.color.a);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void Cross_fade_colour_keeps_alpha_unless_asked_and_ends_on_the_target()
    {
        var image = NewImage();
        Host.Step();
        // A duration of 0 sets the alpha at once, giving the colour fade a value to preserve: its
        // target alpha of 1 must not replace 0.5.
        image.CrossFadeAlpha(0.5f, 0f, true);

        image.CrossFadeColor(new Color(0, 1, 0, 1), 1f, true, useAlpha: false);
        // Five quarters run past the one-second fade, so this also shows that it stops on the
        // target.
        Host.Step(5, Quarter);

        Assert.Equal(new Color(0, 1, 0, 0.5f), image.crossFadeColor);
    }

    [Fact]
    public void Cross_fade_of_an_inactive_graphic_is_immediate_and_disabling_finishes_a_running_one()
    {
        var image = NewImage();
        image.gameObject.SetActive(false);
        image.CrossFadeAlpha(0.25f, 1f, false);
        Assert.Equal(0.25f, image.crossFadeColor.a);
        image.gameObject.SetActive(true);
        Host.Step();

        image.CrossFadeAlpha(1f, 1f, false);
        Host.Step(1, Quarter);
        // Only a quarter of the fade has run; disabling the graphic jumps straight to the target
        // alpha of 1.
        image.enabled = false;

        Assert.Equal(1f, image.crossFadeColor.a);
    }
}
