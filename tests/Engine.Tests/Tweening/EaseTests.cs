/*
 * Checks the ease curves as pure functions of progress, with no host or running tween. Exact tests
 * pin both ends and the clamping outside 0 to 1, a table pins points in between, and a mirror test
 * ties each in, out and in-out family together. Overshoot is measured by sampling a curve densely
 * and taking its highest value.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added curve is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    /// <summary>
    /// Compares without a tolerance: a curve ending on 0.9999999 fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1_and_holds_outside(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Compared to five decimal places. An in-out curve at 0.25 is half its in curve at 0.5, so
    /// InOutQuad gives 0.25 / 2 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Mirroring means out(t) = 1 − in(1 − t): InQuad is 0.25 at 0.5, so OutQuad is 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    public void An_out_curve_is_its_in_curve_played_backwards_and_in_out_is_symmetric(Ease inCurve, Ease outCurve, Ease inOut)
    {
        for (var i = 1; i < 20; i++)
        {
            var t = i / 20f;
            Assert.Equal(1 - EaseCurves.Evaluate(inCurve, 1 - t), EaseCurves.Evaluate(outCurve, t), 4);
            Assert.Equal(1 - EaseCurves.Evaluate(inOut, 1 - t), EaseCurves.Evaluate(inOut, t), 4);
        }
    }

    /// <summary>
    /// Samples 1001 points including both ends, so an out curve peaks at 1 or more.
    /// </summary>
    private static float Peak(Ease ease, float overshoot)
    {
        var peak = float.MinValue;
        for (var i = 0; i <= 1000; i++) peak = Math.Max(peak, EaseCurves.Evaluate(ease, i / 1000f, overshoot));
        return peak;
    }

    [Fact]
    public void Back_curves_overshoot_by_the_amount_asked()
    {
        // The usual overshoot goes about 10 % past the end; a larger one goes further, none is a plain cubic.
        Assert.Equal(1.0998f, Peak(Ease.OutBack, EaseCurves.DefaultOvershoot), 3);
        Assert.True(Peak(Ease.OutBack, 2f) > Peak(Ease.OutBack, 1.2f));
        Assert.True(Peak(Ease.OutBack, 1.2f) > 1.02f);
        // Without overshoot the highest sample is the end itself.
        Assert.Equal(1f, Peak(Ease.OutBack, 0f));
        Assert.Equal(EaseCurves.Evaluate(Ease.InCubic, 0.4f), EaseCurves.Evaluate(Ease.InBack, 0.4f, 0f), 6);
        Assert.True(EaseCurves.Evaluate(Ease.InOutBack, 0.1f) < 0 && EaseCurves.Evaluate(Ease.InOutBack, 0.9f) > 1);
    }
}
