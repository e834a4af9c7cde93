/*
 * Drives Animator components frame by frame and checks which states they enter, when, and what
 * they log. Door builds a small three-state controller whose callbacks write to _entered and
 * _poses, and NewAnimator puts a controller on a new game object. Assigning the controller enters
 * its first added state at once; after that, a test sets parameters or calls Play and then steps
 * Host, since transitions are followed only during a step. xUnit creates a new instance of the
 * class for each test case, so both lists start empty.
 */
using Engine.Tests.Core;
using static Engine.AnimatorCondition;

namespace Engine.Tests.Animation;

public class AnimatorTests : EngineTestBase
{
    // Exactly representable, and below the longest scaled frame step, so elapsed times add up exactly.
    private const double Frame = 0.25;

    /// <summary>
    /// Gathers entries from all animators a test builds with Door, in the order they happen,
    /// without telling which animator made them.
    /// </summary>
    private readonly List<string> _entered = new();
    /// <summary>
    /// Receives the values handed to the motion callback of "Opening", the only Door state that has
    /// one.
    /// </summary>
    private readonly List<float> _poses = new();

    /// <summary>Closed --Open (when not Locked)--> Opening (1 s) --end--> Open --Close--> Closed.</summary>
    private AnimatorController Door() => new AnimatorController { name = "Door" }
        .AddTrigger("Open")
        .AddTrigger("Close")
        .AddBool("Locked")
        .AddState("Closed", loop: true, onEnter: () => _entered.Add("Closed"))
        .AddState("Opening", 1f, motion: t => _poses.Add(t), onEnter: () => _entered.Add("Opening"))
        .AddState("Open", loop: true, onEnter: () => _entered.Add("Open"))
        .AddTransition("Closed", "Opening", If("Open"), IfNot("Locked"))
        .AddExitTimeTransition("Opening", "Open")
        .AddTransition("Open", "Closed", If("Close"));

    /// <summary>
    /// Passing null gives an animator without a controller. The object's name "door" matters,
    /// because the unknown-name test looks for it in the warning text.
    /// </summary>
    private Animator NewAnimator(AnimatorController? controller, AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var animator = new GameObject("door").AddComponent<Animator>();
        animator.updateMode = mode;
        // The first state's enter callback has already run when this assignment returns, so tests
        // find "Closed" in _entered before any step.
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void Assigning_EntersTheDefaultState_WithFreshParameters()
    {
        var controller = Door();
        var first = NewAnimator(controller);
        // Set before the second animator exists, so a value stored in the shared controller
        // instead of in the animator would show up in the second one.
        first.SetBool("Locked", true);

        var second = NewAnimator(controller);
        Host.Step();

        Assert.Equal("Closed", second.GetCurrentStateName());
        Assert.True(second.IsInState("Closed"));
        Assert.False(second.GetBool("Locked"));
        Assert.True(first.GetBool("Locked"));
        // One entry for each animator; the step after assignment does not enter the state again.
        Assert.Equal(["Closed", "Closed"], _entered);
    }

    [Fact]
    public void Trigger_TakesItsTransition_AndIsConsumed()
    {
        var animator = NewAnimator(Door());
        Host.Step();

        animator.SetTrigger("Open");
        Host.Step(1, Frame);

        Assert.True(animator.IsInState("Opening"));
        Assert.False(animator.GetBool("Open"));
        Assert.Equal(["Closed", "Opening"], _entered);
        // The frame that takes the transition poses the new state at 0. Its 0.25 s are not spent
        // in "Opening", which starts to advance on the following frame.
        Assert.Equal([0f], _poses);
    }

    [Fact]
    public void Trigger_WithoutATransitionFromTheCurrentState_WaitsUntilOneExists_OrItIsReset()
    {
        var animator = NewAnimator(Door());
        // "Closed" has no transition on Close, so this trigger stays set through the steps below,
        // while Open would fire at once if it were not reset first.
        animator.SetTrigger("Close");
        animator.SetTrigger("Open");
        animator.ResetTrigger("Open");
        Host.Step(3, Frame);

        Assert.True(animator.IsInState("Closed"));
        Assert.True(animator.GetBool("Close"));
        Assert.False(animator.GetBool("Open"));

        // The pending Close fires as soon as a state with a Close transition is reached.
        animator.Play("Open");
        Host.Step(1, Frame);
        Assert.True(animator.IsInState("Closed"));
        Assert.False(animator.GetBool("Close"));
    }

    /// <summary>
    /// "Opening" lasts 1 s, so the frame count is 1 / (0.25 × speed): 4 at normal speed, 2 at
    /// double and 8 at half.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(2f, 2)]
    [InlineData(0.5f, 8)]
    public void ExitTime_MovesOnWhenTheOneShotStateEnds_AfterItsFinalPose(float speed, int frames)
    {
        var animator = NewAnimator(Door());
        animator.speed = speed;
        animator.Play("Opening");
        // Drops whatever was posed on entry, so that the count at the end is exactly one pose for
        // each stepped frame.
        _poses.Clear();

        Host.Step(frames - 1, Frame);
        Assert.True(animator.IsInState("Opening"));
        // One frame before the end. At speed 2 that is one of two frames, so the normalized time
        // is 0.5.
        Assert.Equal((frames - 1) / (float)frames, animator.normalizedTime, 1e-5);

        Host.Step(1, Frame);
        Assert.True(animator.IsInState("Open"));
        // The frame that reaches the end still poses the state at 1 before moving on, so a motion
        // is not cut off just short of its last position.
        Assert.Equal(1f, _poses[^1]);
        Assert.Equal(frames, _poses.Count);
        Assert.Equal(["Closed", "Opening", "Open"], _entered);
    }

    [Fact]
    public void BoolCondition_HoldsATransitionBack_UntilItIsMet()
    {
        var animator = NewAnimator(Door());
        animator.SetBool("Locked", true);
        animator.SetTrigger("Open");
        // The trigger alone is not enough, since all conditions of a transition must hold
        // together. A transition held back does not consume it either, which is why the unlock
        // below needs no second SetTrigger.
        Host.Step(2, Frame);
        Assert.True(animator.IsInState("Closed"));

        animator.SetBool("Locked", false);
        Host.Step(1, Frame);
        Assert.True(animator.IsInState("Opening"));
    }

    /// <summary>
    /// Values equal to the threshold are there to show that Greater and Less are strict: 0.5 is
    /// neither greater nor less than 0.5. Integer cases pass floats too, so that one signature
    /// serves both kinds.
    /// </summary>
    [Theory]
    [InlineData("float", AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData("float", AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData("float", AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData("float", AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData("int", AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData("int", AnimatorConditionMode.Equals, 3f, 2f, false)]
    [InlineData("int", AnimatorConditionMode.NotEqual, 3f, 2f, true)]
    [InlineData("int", AnimatorConditionMode.NotEqual, 3f, 3f, false)]
    [InlineData("int", AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData("int", AnimatorConditionMode.Less, 3f, 3f, false)]
    public void NumericCondition(string kind, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var condition = new AnimatorCondition(mode, "v", threshold);
        var controller = new AnimatorController();
        if (kind == "float") controller.AddFloat("v");
        else controller.AddInteger("v");
        // "A" is added first and is therefore the starting state. "B" has no way out, so the
        // second of the two frames below cannot hide a move that took place.
        controller.AddState("A", loop: true).AddState("B", loop: true).AddTransition("A", "B", condition);
        var animator = NewAnimator(controller);

        if (kind == "float") animator.SetFloat("v", value);
        else animator.SetInteger("v", (int)value);
        Host.Step(2, Frame);

        Assert.Equal(moves ? "B" : "A", animator.GetCurrentStateName());
    }

    [Fact]
    public void TransitionsAreTriedInOrder_AndOnlyOneIsTakenPerFrame()
    {
        // "B" and "Flash" neither loop nor have a duration, so they are finished on entry. Both
        // transitions out of "A" wait for the same trigger, which leaves the order of adding to
        // decide: "B" wins over "C".
        var controller = new AnimatorController()
            .AddTrigger("Go")
            .AddState("A", loop: true).AddState("B").AddState("C", loop: true).AddState("D", loop: true).AddState("Flash")
            .AddTransition("A", "B", If("Go"))
            .AddTransition("A", "C", If("Go"))
            .AddExitTimeTransition("B", "D")
            .AddExitTimeTransition("Flash", "A");
        var animator = NewAnimator(controller);
        animator.SetTrigger("Go");

        // B is over as soon as it starts, yet it is entered and left on separate frames.
        Host.Step(1, Frame);
        Assert.Equal("B", animator.GetCurrentStateName());
        Host.Step(1, Frame);
        Assert.Equal("D", animator.GetCurrentStateName());

        animator.Play("Flash");
        // A state of zero length reports 1 straight after Play, without a step and without a
        // division by its duration showing through as NaN.
        Assert.Equal(1f, animator.normalizedTime);
        Host.Step(1, Frame);
        Assert.Equal("A", animator.GetCurrentStateName());
    }

    [Fact]
    public void UnscaledMode_KeepsRunning_WhileTheTimeScaleIsZero()
    {
        var scaled = NewAnimator(Door());
        var unscaled = NewAnimator(Door(), AnimatorUpdateMode.UnscaledTime);
        Host.Step();
        scaled.Play("Opening");
        unscaled.Play("Opening");
        // Stopped only after both animators are in "Opening", so any later difference between them
        // comes from the update mode alone.
        Time.timeScale = 0f;

        // Two frames make 0.5 s of unscaled time, half of the 1 s state, and no scaled time at
        // all.
        Host.Step(2, Frame);
        Assert.Equal(0f, scaled.normalizedTime);
        Assert.Equal(0.5f, unscaled.normalizedTime, 1e-5);

        Host.Step(2, Frame);
        Assert.True(scaled.IsInState("Opening"));
        Assert.True(unscaled.IsInState("Open"));

        // A paused scaled animator does not follow triggers either, until time moves again.
        scaled.Play("Closed");
        scaled.SetTrigger("Open");
        Host.Step(1, Frame);
        Assert.True(scaled.IsInState("Closed"));

        // The trigger set during the pause is still pending, so the first frame with moving time
        // takes the transition.
        Time.timeScale = 1f;
        Host.Step(1, Frame);
        Assert.True(scaled.IsInState("Opening"));
    }

    /// <summary>
    /// The last two cases use a parameter that exists but has another type; it is treated like an
    /// unknown name, with one warning and no change.
    /// </summary>
    [Theory]
    [InlineData("Play")]
    [InlineData("IsInState")]
    [InlineData("SetTrigger")]
    [InlineData("ResetTrigger")]
    [InlineData("SetBool")]
    [InlineData("GetFloat")]
    [InlineData("SetTrigger on a bool")]
    [InlineData("SetInteger on a trigger")]
    public void UnknownName_LogsOneWarning_AndChangesNothing(string call)
    {
        var animator = NewAnimator(Door());
        // Gives the "nothing changes" check something to lose: SetInteger with 0 must not clear
        // this pending trigger.
        animator.SetTrigger("Close");
        // Starts after the setup, so the single line expected below can come only from the call
        // under test.
        using var log = new LogCapture();

        switch (call)
        {
            case "Play": animator.Play("Nope"); break;
            case "IsInState": Assert.False(animator.IsInState("Nope")); break;
            case "SetTrigger": animator.SetTrigger("Nope"); break;
            case "ResetTrigger": animator.ResetTrigger("Nope"); break;
            case "SetBool": animator.SetBool("Nope", true); break;
            case "GetFloat": Assert.Equal(0f, animator.GetFloat("Nope")); break;
            case "SetTrigger on a bool": animator.SetTrigger("Locked"); break;
            case "SetInteger on a trigger": animator.SetInteger("Close", 0); break;
        }

        Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, log.Lines[0].Type);
        Assert.Contains("door", log.Lines[0].Message);
        Assert.Equal("Closed", animator.GetCurrentStateName());
        Assert.False(animator.GetBool("Locked"));
        Assert.True(animator.GetBool("Close"));
        Assert.Equal(["Closed"], _entered);
    }

    [Fact]
    public void WithoutController_CallsWarn_AndUpdatesDoNothing()
    {
        var animator = NewAnimator(null);
        using var log = new LogCapture();

        animator.SetTrigger("Open");
        animator.Play("Open");
        Host.Step(2, Frame);

        Assert.Null(animator.GetCurrentStateName());
        Assert.Equal(0f, animator.normalizedTime);
        // One warning each for SetTrigger and Play. The steps and the two reads above come before
        // this count, so it also proves that they do not add such a warning.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("no controller")));
    }

    [Fact]
    public void ThrowingCallbacks_AreLogged_AndTheStateMachineGoesOn()
    {
        var controller = new AnimatorController()
            .AddState("A", 0.5f, motion: _ => throw new InvalidOperationException("pose broke"))
            .AddState("B", loop: true, onEnter: () => throw new InvalidOperationException("enter broke"))
            .AddExitTimeTransition("A", "B");
        // Opened before the animator is made, so that an exception from a callback run during
        // assignment is captured as well.
        using var log = new LogCapture();
        var animator = NewAnimator(controller);

        // Two frames fill the 0.5 s of "A". The throwing motion neither stops its time nor blocks
        // the exit, and the throwing enter callback does not undo the move to "B".
        Host.Step(2, Frame);

        Assert.Equal("B", animator.GetCurrentStateName());
        Assert.True(log.Has(LogType.Exception, "pose broke"));
        Assert.True(log.Has(LogType.Exception, "enter broke"));
    }

    [Theory]
    [InlineData("unknown state")]
    [InlineData("no condition")]
    [InlineData("unknown parameter")]
    [InlineData("mode does not fit the type")]
    [InlineData("exit time on a loop")]
    public void BadTransition_IsLoggedAndLeftOut(string mistake)
    {
        var controller = new AnimatorController()
            .AddBool("flag")
            .AddState("A", 1f).AddState("Loop", loop: true);
        using var log = new LogCapture();

        // Name of the state whose transition list is checked at the end. The looping case changes
        // it inside the call's argument, because there the transition would start at "Loop".
        var from = "A";
        switch (mistake)
        {
            case "unknown state": controller.AddTransition("A", "Nowhere", If("flag")); break;
            case "no condition": controller.AddTransition("A", "Loop"); break;
            case "unknown parameter": controller.AddTransition("A", "Loop", If("missing")); break;
            case "mode does not fit the type": controller.AddTransition("A", "Loop", Greater("flag", 0f)); break;
            case "exit time on a loop": controller.AddExitTimeTransition(from = "Loop", "A"); break;
        }

        // A refused transition must not be stored on its source state, where a later frame would
        // try it.
        Assert.Empty(controller.FindState(from)!.transitions);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void DuplicateNames_AreLoggedAndTheFirstIsKept()
    {
        using var log = new LogCapture();
        var controller = new AnimatorController()
            .AddState("A", 1f).AddState("A", 2f)
            .AddBool("p", true).AddFloat("p");

        // The second "A" and the float "p" are dropped whole: duration and type stay those of the
        // first, rather than being merged or overwritten.
        Assert.Single(controller.states);
        Assert.Equal(1f, controller.FindState("A")!.duration);
        Assert.Equal(AnimatorControllerParameterType.Bool, controller.FindParameter("p")!.type);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("already exists")));
    }
}
