namespace Engine.Tweening;

/// <summary>
/// A running animation: one value change (<see cref="Tweener"/>) or a timeline of them (<see cref="Sequence"/>).
/// Tweens play as soon as they are made and advance from the next frame on, on the tween engine's own
/// update (after every behaviour's update, before routines resume). A tween that ends or is killed is gone
/// for good; making a new one is the way to replay. Main thread only.
/// </summary>
public abstract class Tween
{
    /// <summary>Slack for time comparisons, so that a sum of frame steps lands on the end it aims at.</summary>
    internal const double Epsilon = 1e-9;

    private bool _dead;
    private bool _completed;
    private bool _begun;
    private bool _touched;
    private int _cycle;
    private double _lastPosition = -1;

    internal Tween(double duration) => CycleDuration = duration;

    /// <summary>Seconds of one cycle, delay excluded.</summary>
    internal double CycleDuration { get; private protected set; }
    internal double Delay { get; set; }
    /// <summary>Number of cycles; -1 repeats for ever.</summary>
    internal int Loops { get; set; } = 1;
    internal bool IndependentUpdate { get; set; }
    internal object? Target { get; set; }
    internal Action? UpdateCallback { get; set; }
    internal Action? CompleteCallback { get; set; }
    internal Action? KillCallback { get; set; }

    /// <summary>The engine that advances this tween while it is a top-level one; null once nested or inert.</summary>
    internal TweenManager? Manager { get; set; }
    internal Sequence? Parent { get; set; }
    /// <summary>Frame in which the tween was made; it starts advancing in the frame after.</summary>
    internal int CreatedFrame { get; set; }
    /// <summary>Seconds a top-level tween has run, delay included.</summary>
    internal double Elapsed { get; set; }

    /// <summary>Delay, then every cycle; infinite for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + CycleDuration * Loops;

    /// <summary>True once the tween has been advanced or placed in a sequence; its timing is fixed from then on.</summary>
    internal bool IsLocked => _touched || Parent != null;
    internal bool IsDead => _dead;

    /// <summary>True while the tween (and the sequence holding it, if any) has been neither killed nor finished.</summary>
    public bool IsActive() => !_dead && (Parent == null || Parent.IsActive());

    /// <summary>True once the tween reached its end (inside a looping sequence: in the current round).</summary>
    public bool IsComplete() => _completed;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_dead) return;
        if (complete) Complete();
        else Die();
    }

    /// <summary>Jumps to the end (an endless loop ends its current round), reports completion, and ends the tween.</summary>
    public void Complete()
    {
        if (_dead) return;
        if (Loops < 0) Loops = _cycle + 1;
        GoTo(FullDuration);
        Die();
    }

    /// <summary>For routines: waits until the tween has completed or was killed.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(() => IsActive() && !IsComplete());

    /// <summary>
    /// Moves the tween to <paramref name="elapsed"/> seconds after its start (delay included) and applies that
    /// state. True when that is its end.
    /// </summary>
    internal bool GoTo(double elapsed)
    {
        if (_dead) return false;
        _touched = true;
        if (Target is EngineObject { IsDestroyed: true })
        {
            // What it animates is gone: writing to it would only touch a dead object.
            Die();
            return false;
        }
        if (elapsed + Epsilon < Delay) return false;

        var t = Math.Max(0, elapsed - Delay);
        var finished = false;
        int cycle;
        double position;
        if (CycleDuration <= 0)
        {
            cycle = 0;
            position = 0;
            finished = Loops >= 0;
        }
        else if (Loops >= 0 && t + Epsilon >= CycleDuration * Loops)
        {
            cycle = Loops - 1;
            position = CycleDuration;
            finished = true;
        }
        else
        {
            var rounds = Math.Floor((t + Epsilon) / CycleDuration);
            cycle = rounds >= int.MaxValue ? int.MaxValue : (int)rounds;
            position = Math.Max(0, t - rounds * CycleDuration);
        }

        if (!_begun)
        {
            _begun = true;
            if (!Begin() || _dead) return false;
        }
        if (cycle != _cycle)
        {
            _cycle = cycle;
            _completed = false;
            _lastPosition = -1;
            StartNextRound();
            if (_dead) return false;
        }
        if (position != _lastPosition)
        {
            _lastPosition = position;
            Apply(position);
            if (_dead) return false;
            Invoke(UpdateCallback);
            if (_dead) return false;
        }
        if (finished && !_completed)
        {
            _completed = true;
            Invoke(CompleteCallback);
        }
        return finished;
    }

    /// <summary>Back to the state before the first cycle, keeping the values captured at the start.</summary>
    internal void Rewind()
    {
        if (!_begun || _dead) return;
        _cycle = 0;
        _completed = false;
        _lastPosition = -1;
        ApplyRewind();
    }

    /// <summary>Ends the tween: no more updates, the kill callback runs once.</summary>
    internal void Die()
    {
        if (_dead) return;
        _dead = true;
        OnDie();
        Invoke(KillCallback);
    }

    /// <summary>Ends the tween without any callback, for when the engine itself goes away.</summary>
    internal void Drop()
    {
        if (_dead) return;
        _dead = true;
        OnDrop();
    }

    /// <summary>Runs once, when the tween first gets past its delay; false when it cannot run.</summary>
    private protected abstract bool Begin();
    /// <summary>Applies the state at <paramref name="position"/> seconds into the current cycle.</summary>
    private protected abstract void Apply(double position);
    /// <summary>A new cycle begins; the previous one may not have been applied to its end.</summary>
    private protected virtual void StartNextRound() { }
    private protected abstract void ApplyRewind();
    private protected virtual void OnDie() { }
    private protected virtual void OnDrop() { }

    /// <summary>
    /// Seconds given as a float, read as the decimal number they were written as: 0.1f is 0.1 s, not
    /// 0.100000001 s, so that a tween of 0.1 s ends after the frames that add up to 0.1 s.
    /// </summary>
    internal static double Seconds(float seconds) =>
        Math.Abs(seconds) < 1e9f ? (double)(decimal)seconds : seconds;

    internal static void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }
}

/// <summary>A tween of one value, from what it holds when the tween starts to an end value, along an easing curve.</summary>
public sealed class Tweener : Tween
{
    private readonly Func<bool> _capture;
    private readonly Action<float> _write;

    /// <param name="capture">Reads the start value; false when it cannot.</param>
    /// <param name="write">Writes the value for an eased share of the change (0 is the start, 1 the end).</param>
    internal Tweener(double duration, Func<bool> capture, Action<float> write, Ease ease = Tweens.DefaultEase) : base(duration)
    {
        _capture = capture;
        _write = write;
        EaseType = ease;
    }

    internal Ease EaseType { get; set; }
    internal float Overshoot { get; set; } = EaseCurves.DefaultOvershoot;

    private protected override bool Begin()
    {
        try { return _capture(); }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            Die();
            return false;
        }
    }

    private protected override void Apply(double position)
    {
        var share = CycleDuration > 0 ? (float)(position / CycleDuration) : 1f;
        Write(EaseCurves.Evaluate(EaseType, share, Overshoot));
    }

    private protected override void ApplyRewind() => Write(0f);

    private void Write(float eased)
    {
        try { _write(eased); }
        catch (Exception e)
        {
            // A failing setter would fail again every frame; one report is enough.
            PlatformLog.LogException(e);
            Die();
        }
    }
}
