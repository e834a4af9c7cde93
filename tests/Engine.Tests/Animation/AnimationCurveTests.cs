/*
 * Checks AnimationCurve's evaluation, wrapping, key editing and reaction to bad input against
 * numbers worked out by hand. The evaluation theory names its curve by a string, since attribute
 * arguments must be constants; Curve turns that name into a new curve, with help from Wrapped for
 * those that differ only in wrap modes. The remaining tests build their own curves and compare
 * return values, key times and captured warnings. Nothing is shared between tests, so each can be
 * changed alone.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// As a tangent, infinity turns a segment into a step: the left key's value holds until the
    /// right key's time, whichever of the two keys carries the infinite slope.
    /// </summary>
    private const float Inf = float.PositiveInfinity;

    /// <summary>
    /// A name without a case throws, so a typo in the test data fails loudly instead of testing
    /// some default curve.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "empty" => new AnimationCurve(),
        "single" => new AnimationCurve(new Keyframe(2f, 7f, 3f, 3f)) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.PingPong },
        "linear" => AnimationCurve.Linear(0f, 0f, 1f, 10f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        // Only the leaving slope of the first key and the arriving slope of the second one shape the segment.
        "tangents" => new AnimationCurve(new Keyframe(0f, 0f, 5f, 1f), new Keyframe(1f, 1f, 0f, 5f)),
        "step-out" => new AnimationCurve(new Keyframe(0f, 0f, 0f, Inf), new Keyframe(1f, 5f, 5f, 5f), new Keyframe(2f, 10f, 5f, 5f)),
        "step-in" => new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 5f, Inf, 0f)),
        "loop" => Wrapped(WrapMode.Loop, WrapMode.Loop),
        "pingpong" => Wrapped(WrapMode.PingPong, WrapMode.PingPong),
        "clamp-then-loop" => Wrapped(WrapMode.Clamp, WrapMode.Loop),
        "offset-loop" => new AnimationCurve(new Keyframe(2f, 0f, 5f, 5f), new Keyframe(4f, 10f, 5f, 5f)) { postWrapMode = WrapMode.Loop },
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The first mode governs times before the first key and the second those after the last, so
    /// giving them different values shows that each side is looked up separately.
    /// </summary>
    private static AnimationCurve Wrapped(WrapMode pre, WrapMode post)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        curve.preWrapMode = pre;
        curve.postWrapMode = post;
        return curve;
    }

    /// <summary>
    /// Smooth segments are cubic Hermite. "ease" at 0.25 gives 3·0.0625 − 2·0.015625 = 0.15625;
    /// "tangents" at 0.5 gives 0.5 from the values plus 0.125 × slope 1 = 0.625, while the unused
    /// slopes of 5 would give 0.5. Looping keeps the remainder within the key span: "offset-loop"
    /// spans 2 to 4, so time 5 lands on 3, halfway, and yields 5. Ping-pong mirrors, so 1.25 reads
    /// 0.75. "single" has a span of zero length, which looping must survive.
    /// </summary>
    [Theory]
    [InlineData("empty", 0.5f, 0f)]
    [InlineData("single", -3f, 7f)]
    [InlineData("single", 2f, 7f)]
    [InlineData("single", 50f, 7f)]
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 0.25f, 2.5f)]
    [InlineData("linear", 0.5f, 5f)]
    [InlineData("linear", 1f, 10f)]
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 3f, 10f)]
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    [InlineData("tangents", 0.5f, 0.625f)]
    [InlineData("step-out", 0.99f, 0f)]
    [InlineData("step-out", 1f, 5f)]
    [InlineData("step-out", 1.5f, 7.5f)]
    [InlineData("step-in", 0.5f, 0f)]
    [InlineData("step-in", 1f, 5f)]
    [InlineData("loop", 1.25f, 2.5f)]
    [InlineData("loop", 3.5f, 5f)]
    [InlineData("loop", -0.25f, 7.5f)]
    [InlineData("pingpong", 1.25f, 7.5f)]
    [InlineData("pingpong", 2.5f, 5f)]
    [InlineData("pingpong", -0.25f, 2.5f)]
    [InlineData("clamp-then-loop", -1f, 0f)]
    [InlineData("clamp-then-loop", 1.5f, 5f)]
    [InlineData("offset-loop", 5f, 5f)]
    [InlineData("offset-loop", 1f, 0f)]
    public void Evaluate(string curve, float time, float expected)
    {
        Assert.Equal(expected, Curve(curve).Evaluate(time), 1e-4);
    }

    [Fact]
    public void FlatTangents_EaseInAndOut_WithoutOvershoot()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var previous = 0f;
        for (var i = 1; i <= 20; i++)
        {
            var value = curve.Evaluate(i / 20f);
            // Taking the previous sample as lower bound tests that the curve never falls, along
            // with the upper limit of 1.
            Assert.InRange(value, previous, 1f);
            previous = value;
        }
        // Slow at both ends compared with a straight line.
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        // The curve is 3t² − 2t³, so it reads 0.028 at 0.1 and 0.972 at 0.9.
        Assert.True(curve.Evaluate(0.9f) > 0.9f);
    }

    [Fact]
    public void AddKey_KeepsKeysSorted_AndRefusesATakenTime()
    {
        var curve = new AnimationCurve();

        // The result is the index after sorting: time 0 goes in front of time 1 and gets index 0,
        // then 0.5 lands between them at index 1. A refused key gives -1.
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(new Keyframe(0.5f, 3f)));
        Assert.Equal(-1, curve.AddKey(0.5f, 99f));

        Assert.Equal([0f, 0.5f, 1f], curve.keys.Select(k => k.time));
        // Shows that the refused 99 did not overwrite the value already at that time.
        Assert.Equal(3f, curve.Evaluate(0.5f));
        Assert.Equal(3, curve.length);
    }

    [Fact]
    public void KeysSetter_SortsACopy_AndTheGetterHandsOutACopy()
    {
        var given = new[] { new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f) };
        var curve = new AnimationCurve { keys = given };
        // Writes to the caller's array after assignment, and below to the array read back. If the
        // curve shared either one, a time of 5 or -1 would show up in its keys.
        given[0] = new Keyframe(5f, 50f);

        var read = curve.keys;
        read[0] = new Keyframe(-1f, -1f);

        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(20f, curve.Evaluate(2f));
    }

    [Fact]
    public void MoveKey_ResortsAndReturnsTheNewIndex_ButNeverStacksTwoKeysOnOneTime()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        // Time 3 lies beyond both other keys, so the moved key goes from index 0 to index 2.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 30f)));
        Assert.Equal([1f, 2f, 3f], curve.keys.Select(k => k.time));

        // 1 is taken by another key, so the key keeps its time 2 and takes the new value.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(1f, 99f)));
        Assert.Equal([1f, 2f, 3f], curve.keys.Select(k => k.time));
        Assert.Equal(99f, curve[1].value);
    }

    /// <summary>
    /// The curve has two keys, so -1 and 2 are the nearest indices outside the valid range on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData("move", -1)]
    [InlineData("move", 2)]
    [InlineData("remove", 2)]
    [InlineData("remove", -1)]
    public void BadKeyIndex_IsLoggedAndChangesNothing(string operation, int index)
    {
        using var log = new LogCapture();
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);

        if (operation == "move") Assert.Equal(-1, curve.MoveKey(index, new Keyframe(0.5f, 0f)));
        else curve.RemoveKey(index);

        Assert.Equal([0f, 1f], curve.keys.Select(k => k.time));
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains($"index {index}"));
    }

    [Fact]
    public void RemoveKey_ReshapesTheCurve()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f), new Keyframe(2f, 0f, -10f, -10f));

        // Without the key at time 2 the curve ends at time 1 with value 10, and the default wrap
        // mode holds that value where 0 was read before.
        curve.RemoveKey(2);

        Assert.Equal(2, curve.length);
        Assert.Equal(10f, curve.Evaluate(2f));
    }

    [Theory]
    [InlineData("linear")]
    [InlineData("ease")]
    [InlineData("constant")]
    public void Presets_OverAnEmptyTimeSpan_HoldOneKey(string preset)
    {
        // Start and end both lie at time 1, and two keys cannot share a time. The start value 4
        // survives and the end value 8 is dropped, so every time evaluates to 4.
        var curve = preset switch
        {
            "linear" => AnimationCurve.Linear(1f, 4f, 1f, 8f),
            "ease" => AnimationCurve.EaseInOut(1f, 4f, 1f, 8f),
            _ => AnimationCurve.Constant(1f, 1f, 4f),
        };

        Assert.Equal(1, curve.length);
        Assert.Equal(4f, curve.Evaluate(0f));
        Assert.Equal(4f, curve.Evaluate(9f));
    }

    [Fact]
    public void Constant_HoldsItsValueAcrossTheRange()
    {
        var curve = AnimationCurve.Constant(0f, 2f, 3f);

        Assert.Equal(2, curve.length);
        Assert.Equal(3f, curve.Evaluate(1.3f));
    }

    [Fact]
    public void NonFiniteInput_IsLoggedAndGivesANeutralResult()
    {
        using var log = new LogCapture();
        var curve = AnimationCurve.Linear(0f, 1f, 1f, 2f);

        Assert.Equal(-1, curve.AddKey(float.NaN, 5f));
        // The curve starts at 1 rather than 0, so this result can be told apart from a plain zero:
        // it matches the first key's value.
        Assert.Equal(1f, curve.Evaluate(float.NaN));
        Assert.Equal(2, curve.length);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
    }
}
