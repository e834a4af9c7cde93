using Engine.Tests.Core;

namespace Engine.Tests.Tweening;

/// <summary>A fresh host per test, stepped in frames of 0.1 s so that tween times are whole frames.</summary>
public abstract class TweenTestBase : EngineTestBase
{
    protected const double Frame = 0.1;

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time, a whole number of frames.</summary>
    protected void Run(double seconds)
    {
        var frames = Math.Round(seconds / Frame);
        if (Math.Abs(frames * Frame - seconds) > 1e-9) throw new ArgumentException($"{seconds} s is not a whole number of frames");
        Host.Step((int)frames, Frame);
    }
}

/// <summary>A value with a journal of what happened to it, for tweens over plain fields.</summary>
public sealed class Probe
{
    public float Value;
    public int Writes;
    public List<string> Events { get; } = new();

    public float Get() => Value;

    public void Set(float v)
    {
        Value = v;
        Writes++;
    }
}

/// <summary>Runs <see cref="Make"/> once, inside its first update.</summary>
public sealed class MakeInUpdate : Behaviour
{
    public Action? Make;

    protected override void Update()
    {
        Make?.Invoke();
        Make = null;
    }
}
