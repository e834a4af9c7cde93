namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append(Tween)"/> places a tween after everything
/// so far, <see cref="Join"/> starts one together with the last placed step, <see cref="Insert"/> at a given
/// time, <see cref="Prepend"/> before everything (which moves the rest later). A sequence is built in the
/// frame it is made and is fixed once it starts running; the tweens it holds follow its clock and its
/// update mode, and each captures its start value when the sequence reaches it. A yoyo round plays the
/// timeline backwards, callbacks included; an incremental round starts each step again from what the round
/// before left. Callbacks fire once per round, in the order of the timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Step
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
    }

    /// <summary>Rounds played out one by one in a single advance; a frame that spans more drops the ones in between.</summary>
    internal const int MaxRoundsPerAdvance = 1000;

    // Ordered by start time, steps at the same time in the order they were placed.
    private readonly List<Step> _steps = new();
    private double _lastStart;
    // Where the last pass left the timeline; callbacks fire when a pass crosses their time, in either direction.
    // While a pass is under way it also holds the index of the callback it fired last, which tells the
    // callbacks that share its time apart; -1 when every callback at the cursor's time is done.
    private double _cursor = double.NegativeInfinity;
    private int _cursorIndex = -1;

    internal Sequence() : base(0) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (CanAdd(tween, nameof(Append))) Place(tween, CycleDuration);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the step placed last, so both run together.</summary>
    public Sequence Join(Tween tween)
    {
        if (CanAdd(tween, nameof(Join))) Place(tween, _lastStart);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start <paramref name="atSeconds"/> after the start of the sequence; the sequence grows to hold it.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (CanAdd(tween, nameof(Insert)) && CheckTime(atSeconds, nameof(Insert))) Place(tween, Seconds(atSeconds));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend))) return this;
        CheckLoops(tween);
        Shift(tween.FullDuration);
        Place(tween, 0);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange(nameof(AppendInterval)) || !CheckTime(seconds, nameof(AppendInterval))) return this;
        _lastStart = CycleDuration;
        CycleDuration += Seconds(seconds);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange(nameof(PrependInterval)) || !CheckTime(seconds, nameof(PrependInterval))) return this;
        Shift(Seconds(seconds));
        _lastStart = 0;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence gets to its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (CanChange(nameof(AppendCallback)) && CheckCallback(callback, nameof(AppendCallback))) PlaceCallback(callback, CycleDuration);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence gets to <paramref name="atSeconds"/>, once per round.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (CanChange(nameof(InsertCallback)) && CheckCallback(callback, nameof(InsertCallback)) && CheckTime(atSeconds, nameof(InsertCallback)))
            PlaceCallback(callback, Seconds(atSeconds));
        return this;
    }

    private static bool CheckTime(float seconds, string operation)
    {
        if (seconds >= 0 && !float.IsInfinity(seconds)) return true;
        PlatformLog.LogWarning($"[Tween] {operation} with a time of {seconds} s is not valid; ignored");
        return false;
    }

    private static bool CheckCallback(Action? callback, string operation)
    {
        if (callback != null) return true;
        PlatformLog.LogWarning($"[Tween] {operation} was given no callback; ignored");
        return false;
    }

    private bool CanChange(string operation)
    {
        if (IsDead)
        {
            PlatformLog.LogWarning($"[Tween] {operation} on a sequence that was already killed or finished; ignored");
            return false;
        }
        if (IsLocked)
        {
            PlatformLog.LogWarning($"[Tween] {operation} on a sequence that is already running or nested; build a sequence in the frame it is made");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? tween, string operation)
    {
        if (!CanChange(operation)) return false;
        string? problem = tween switch
        {
            null => "no tween",
            _ when ReferenceEquals(tween, this) => "the sequence itself",
            { IsDead: true } => "a tween that was already killed or finished",
            { Parent: not null } => "a tween that already belongs to a sequence",
            { IsLocked: true } => "a tween that is already running",
            _ => null,
        };
        if (problem != null)
        {
            PlatformLog.LogWarning($"[Tween] {operation} was given {problem}; ignored");
            return false;
        }
        return true;
    }

    private static void CheckLoops(Tween tween)
    {
        if (tween.Loops >= 0) return;
        PlatformLog.LogWarning("[Tween] a tween inside a sequence cannot loop for ever; it plays once");
        tween.Loops = 1;
    }

    private void Place(Tween tween, double at)
    {
        CheckLoops(tween);
        tween.Manager?.Release(tween);
        tween.Parent = this;
        AddStep(new Step { At = at, Tween = tween });
        CycleDuration = Math.Max(CycleDuration, at + tween.FullDuration);
    }

    private void PlaceCallback(Action callback, double at)
    {
        AddStep(new Step { At = at, Callback = callback });
        CycleDuration = Math.Max(CycleDuration, at);
    }

    private void AddStep(Step step)
    {
        var index = _steps.FindIndex(s => s.At > step.At + Epsilon);
        _steps.Insert(index < 0 ? _steps.Count : index, step);
        _lastStart = step.At;
    }

    private void Shift(double seconds)
    {
        foreach (var step in _steps) step.At += seconds;
        CycleDuration += seconds;
    }

    private protected override bool Begin(bool again) => true;

    private protected override void Apply(double position)
    {
        var epoch = Epoch;
        if (position >= _cursor)
        {
            for (var i = 0; i < _steps.Count; i++)
            {
                var step = _steps[i];
                if (step.At > position + Epsilon) break;
                if (step.Callback == null || !Ahead(step.At, i, forward: true)) continue;
                if (!Fire(i, epoch)) return;
            }
        }
        else
        {
            for (var i = _steps.Count - 1; i >= 0; i--)
            {
                var step = _steps[i];
                if (step.At < position - Epsilon) break;
                if (step.Callback == null || !Ahead(step.At, i, forward: false)) continue;
                if (!Fire(i, epoch)) return;
            }
        }
        Settle(position, _steps.Count);
        _cursor = position;
        _cursorIndex = -1;
    }

    /// <summary>True when a pass in the given direction has not yet got to the step at <paramref name="at"/>, <paramref name="index"/>.</summary>
    private bool Ahead(double at, int index, bool forward)
    {
        if (Math.Abs(at - _cursor) <= Epsilon) return _cursorIndex >= 0 && (forward ? index > _cursorIndex : index < _cursorIndex);
        return forward ? at > _cursor : at < _cursor;
    }

    /// <summary>Brings the steps to the time of the callback at <paramref name="index"/>, then calls it; false when the pass must end.</summary>
    private bool Fire(int index, int epoch)
    {
        var step = _steps[index];
        // A callback sees the steps as they are at its time, even when one frame crosses several of them.
        Settle(step.At, index);
        if (IsDead || epoch != Epoch) return false;
        _cursor = step.At;
        _cursorIndex = index;
        Invoke(step.Callback);
        // A callback that moved the sequence itself (completing it, say) has played the rest already.
        return !IsDead && epoch == Epoch && _cursor == step.At && _cursorIndex == index;
    }

    /// <summary>
    /// Puts the tween steps among the first <paramref name="count"/> in their state at <paramref name="time"/>: those
    /// not yet begun by then go back to their start, latest first, then the others are moved in order, so that
    /// of the steps on a shared value the one that began last writes last, in either direction of play.
    /// Steps past <paramref name="count"/> count as not begun.
    /// </summary>
    private void Settle(double time, int count)
    {
        var epoch = Epoch;
        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            // One waiting to read its start again holds no state of this round to undo.
            if (_steps[i].Tween is { IsDead: false, HasBegun: true } tween && !Reached(_steps[i], tween, time, i, count)) tween.Rewind();
        }
        for (var i = 0; i < count; i++)
        {
            var step = _steps[i];
            if (step.Tween is not { IsDead: false } tween || !Reached(step, tween, time, i, count)) continue;
            tween.GoTo(Math.Min(time - step.At, tween.FullDuration));
            if (IsDead || epoch != Epoch) return;
        }
    }

    private static bool Reached(Step step, Tween tween, double time, int index, int count) =>
        index < count && time - step.At + Epsilon >= tween.Delay;

    private protected override void ChangeRound(int from, int to)
    {
        var epoch = Epoch;
        var direction = to > from ? 1 : -1;
        for (var round = from; round != to;)
        {
            // Play out what is left of the round being left, in the direction time moves through it.
            var endsAtStart = IsReversed(round) == direction > 0;
            Apply(endsAtStart ? 0 : CycleDuration);
            if (IsDead || epoch != Epoch) return;

            var next = round + direction;
            var left = Math.Abs(to - next);
            if (left > MaxRoundsPerAdvance)
            {
                // Keep a yoyo on the same side: drop whole pairs of rounds.
                var drop = left - MaxRoundsPerAdvance;
                if (LoopType == LoopType.Yoyo) drop -= drop & 1;
                next += direction * drop;
            }
            EnterRound(next, direction > 0);
            round = next;
        }
    }

    private void EnterRound(int round, bool forward)
    {
        if (forward)
        {
            switch (LoopType)
            {
                case LoopType.Restart:
                    RewindSteps();
                    break;
                case LoopType.Incremental:
                    foreach (var step in _steps) step.Tween?.Rebase();
                    break;
            }
        }
        // A reversed round is entered at its end when time runs forward, a plain one when it runs back.
        _cursor = IsReversed(round) == forward ? double.PositiveInfinity : double.NegativeInfinity;
        _cursorIndex = -1;
    }

    private protected override void ApplyRewind()
    {
        RewindSteps();
        _cursor = double.NegativeInfinity;
        _cursorIndex = -1;
    }

    // Latest first, so that shared values end at what the first step started from.
    private void RewindSteps()
    {
        for (var i = _steps.Count - 1; i >= 0; i--) _steps[i].Tween?.Rewind();
    }

    private protected override void OnRebase()
    {
        foreach (var step in _steps) step.Tween?.Rebase();
        _cursor = double.NegativeInfinity;
        _cursorIndex = -1;
    }

    private protected override void OnDie()
    {
        foreach (var step in _steps) step.Tween?.Die();
    }

    private protected override void OnDrop()
    {
        foreach (var step in _steps) step.Tween?.Drop();
    }

    /// <summary>Kills the nested tweens that animate <paramref name="target"/>; the sequence itself goes on.</summary>
    internal int KillNested(object target, bool complete)
    {
        var count = 0;
        foreach (var step in _steps)
        {
            if (step.Tween is not { IsDead: false } tween) continue;
            if (ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                count++;
            }
            else if (tween is Sequence inner) count += inner.KillNested(target, complete);
        }
        return count;
    }

    internal bool HasNested(object target)
    {
        foreach (var step in _steps)
        {
            if (step.Tween is not { IsDead: false } tween) continue;
            if (ReferenceEquals(tween.Target, target)) return true;
            if (tween is Sequence inner && inner.HasNested(target)) return true;
        }
        return false;
    }
}
