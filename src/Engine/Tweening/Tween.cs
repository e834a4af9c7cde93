namespace Engine.Tweening;

/// <summary>How the rounds of a looping tween follow each other.</summary>
public enum LoopType
{
    /// <summary>Every round starts again from the start.</summary>
    Restart,
    /// <summary>Every other round runs backwards, retracing the round before it, curve included.</summary>
    Yoyo,
    /// <summary>Every round adds the change once more: 0 → 10 over three rounds ends at 30.</summary>
    Incremental,
}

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
    // Set when the tween has begun once and must read its start again where it is next reached.
    private bool _beginAgain;
    // Set while its start differs from the one read first, which a rewind goes back to.
    private bool _rebased;
    private bool _touched;
    private bool _playing = true;
    private int _cycle;
    private double _lastPosition = -1;
    // Counts jumps back (rewinds, new incremental bases); a callback that caused one ends the pass that called it.
    private int _epoch;

    internal Tween(double duration) => CycleDuration = duration;

    /// <summary>Seconds of one cycle, delay excluded.</summary>
    internal double CycleDuration { get; private protected set; }
    internal double Delay { get; set; }
    /// <summary>Number of cycles; -1 repeats for ever.</summary>
    internal int Loops { get; set; } = 1;
    internal LoopType LoopType { get; set; }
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
    /// <summary>False while paused: a top-level tween then stays where it is.</summary>
    internal bool Playing => _playing;

    /// <summary>Delay, then every cycle; infinite for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + CycleDuration * Loops;

    /// <summary>True once the tween has been advanced or placed in a sequence; its timing is fixed from then on.</summary>
    internal bool IsLocked => _touched || Parent != null;
    internal bool IsDead => _dead;
    /// <summary>True once the tween got past its delay in the current run; false again while a new start is due.</summary>
    internal bool HasBegun => _begun;

    /// <summary>The round being played, from 0.</summary>
    private protected int CurrentRound => _cycle;
    private protected int Epoch => _epoch;

    /// <summary>True for the rounds that run backwards: every second one of a yoyo loop.</summary>
    private protected bool IsReversed(int round) => LoopType == LoopType.Yoyo && (round & 1) == 1;

    /// <summary>True while the tween (and the sequence holding it, if any) has been neither killed nor finished.</summary>
    public bool IsActive() => !_dead && (Parent == null || Parent.IsActive());

    /// <summary>True once the tween reached its end (inside a looping sequence: in the current round).</summary>
    public bool IsComplete() => _completed;

    /// <summary>True while the tween is alive and not paused; a tween inside a sequence plays when its sequence does.</summary>
    public bool IsPlaying() => !_dead && (Parent == null ? _playing : Parent.IsPlaying());

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (CanControl(nameof(Pause))) _playing = false;
    }

    /// <summary>Resumes a paused tween; a playing one goes on as it was.</summary>
    public void Play()
    {
        if (CanControl(nameof(Play))) _playing = true;
    }

    public void TogglePause()
    {
        if (CanControl(nameof(TogglePause))) _playing = !_playing;
    }

    /// <summary>Back to the start values and the start of the delay, then plays; the start values are not read again.</summary>
    public void Restart()
    {
        if (!CanControl(nameof(Restart))) return;
        Elapsed = 0;
        Rewind();
        _playing = true;
    }

    /// <summary>For a top-level tween that is still alive; false otherwise.</summary>
    internal bool SetPlaying(bool playing)
    {
        if (_dead || Parent != null) return false;
        _playing = playing;
        return true;
    }

    // Silent for a tween that is over, which screens often meet; a nested one is driven by its sequence.
    private bool CanControl(string operation)
    {
        if (_dead) return false;
        if (Parent == null) return true;
        PlatformLog.LogWarning($"[Tween] {operation} on a tween inside a sequence; control the sequence instead");
        return false;
    }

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
            // Rounds of no length all happen at once.
            cycle = Loops > 0 ? Loops - 1 : 0;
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

        var epoch = _epoch;
        if (!_begun)
        {
            _begun = true;
            var again = _beginAgain;
            _beginAgain = false;
            if (!Begin(again) || _dead) return false;
        }
        if (cycle != _cycle)
        {
            var previous = _cycle;
            _cycle = cycle;
            _completed = false;
            _lastPosition = -1;
            ChangeRound(previous, cycle);
            if (_dead || epoch != _epoch) return false;
        }
        if (position != _lastPosition)
        {
            _lastPosition = position;
            Apply(IsReversed(cycle) ? CycleDuration - position : position);
            if (_dead || epoch != _epoch) return false;
            Invoke(UpdateCallback);
            if (_dead || epoch != _epoch) return false;
        }
        if (!finished) _completed = false;
        else if (!_completed)
        {
            _completed = true;
            Invoke(CompleteCallback);
            if (epoch != _epoch) return false;
        }
        return finished;
    }

    /// <summary>Back to the state before the first cycle, with the values captured at the very first start.</summary>
    internal void Rewind()
    {
        if (_dead) return;
        if (_rebased)
        {
            _rebased = false;
            _beginAgain = false;
            _begun = true;
            Restore();
        }
        if (!_begun) return;
        _epoch++;
        _cycle = 0;
        _completed = false;
        _lastPosition = -1;
        ApplyRewind();
    }

    /// <summary>
    /// A new round of an incremental sequence: back to the first cycle without writing anything, to read the
    /// start again from the values now when the sequence next reaches this tween.
    /// </summary>
    internal void Rebase()
    {
        if (_dead) return;
        _epoch++;
        _cycle = 0;
        _completed = false;
        _lastPosition = -1;
        if (_begun)
        {
            _begun = false;
            _beginAgain = true;
            _rebased = true;
        }
        OnRebase();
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

    /// <summary>Runs when the tween first gets past its delay; <paramref name="again"/> after a <see cref="Rebase"/>. False when it cannot run.</summary>
    private protected abstract bool Begin(bool again);
    /// <summary>Applies the state at <paramref name="position"/> seconds into the current cycle, counted in the cycle's own direction.</summary>
    private protected abstract void Apply(double position);
    /// <summary>
    /// The tween goes from round <paramref name="from"/> to round <paramref name="to"/>; the round it leaves
    /// may not have been applied to its end.
    /// </summary>
    private protected virtual void ChangeRound(int from, int to) { }
    private protected abstract void ApplyRewind();
    /// <summary>Undoes the new start of a <see cref="Rebase"/>.</summary>
    private protected virtual void Restore() { }
    private protected virtual void OnRebase() { }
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
    private readonly TweenTrack _track;
    // Writes of the start are skipped while nothing has moved since, so that a sequence can put its later
    // steps back every frame without writing over what the earlier ones wrote to a shared value.
    private bool _atStart;

    internal Tweener(double duration, TweenTrack track, Ease ease = Tweens.DefaultEase) : base(duration)
    {
        _track = track;
        EaseType = ease;
    }

    internal Ease EaseType { get; set; }
    internal float Overshoot { get; set; } = EaseCurves.DefaultOvershoot;

    private protected override bool Begin(bool again)
    {
        try
        {
            if (!again) return _track.Capture();
            _track.Rebase();
            return true;
        }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            Die();
            return false;
        }
    }

    private protected override void Apply(double position)
    {
        // Rounds of no length are over as soon as they begin: at the end, or at the start when running backwards.
        var share = CycleDuration > 0 ? (float)(position / CycleDuration) : IsReversed(CurrentRound) ? 0f : 1f;
        var laps = LoopType == LoopType.Incremental ? CurrentRound : 0;
        _atStart = false;
        Write(laps, EaseCurves.Evaluate(EaseType, share, Overshoot));
    }

    private protected override void ApplyRewind()
    {
        if (_atStart) return;
        _atStart = true;
        Write(0, 0f);
    }

    private protected override void Restore()
    {
        _track.Restore();
        _atStart = false;
    }

    private void Write(int laps, float eased)
    {
        try { _track.Write(laps, eased); }
        catch (Exception e)
        {
            // A failing setter would fail again every frame; one report is enough.
            PlatformLog.LogException(e);
            Die();
        }
    }
}
