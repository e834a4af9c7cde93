namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append(Tween)"/> places a tween after everything
/// so far, <see cref="Join"/> starts one together with the last placed step. A sequence is built in the
/// frame it is made and is fixed once it starts running; the tweens it holds follow its clock and its
/// update mode, and each captures its start value when the sequence reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Step
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Step> _steps = new();
    private double _lastStart;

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

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange(nameof(AppendInterval))) return this;
        if (!(seconds >= 0) || float.IsInfinity(seconds))
        {
            PlatformLog.LogWarning($"[Tween] interval of {seconds} s is not valid; ignored");
            return this;
        }
        _lastStart = CycleDuration;
        CycleDuration += Seconds(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence gets to its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (!CanChange(nameof(AppendCallback))) return this;
        if (callback == null)
        {
            PlatformLog.LogWarning("[Tween] AppendCallback was given no callback; ignored");
            return this;
        }
        _lastStart = CycleDuration;
        _steps.Add(new Step { At = CycleDuration, Callback = callback });
        return this;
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

    private void Place(Tween tween, double at)
    {
        if (tween.Loops < 0)
        {
            PlatformLog.LogWarning("[Tween] a tween inside a sequence cannot loop for ever; it plays once");
            tween.Loops = 1;
        }
        tween.Manager?.Release(tween);
        tween.Parent = this;
        _steps.Add(new Step { At = at, Tween = tween });
        _lastStart = at;
        CycleDuration = Math.Max(CycleDuration, at + tween.FullDuration);
    }

    private protected override bool Begin() => true;

    // Steps are placed in order of their start times, so going through them in order lets a later step
    // overwrite what an earlier one left on a shared value, even when one frame crosses several steps.
    private protected override void Apply(double position)
    {
        foreach (var step in _steps)
        {
            if (step.Callback != null)
            {
                if (!step.Fired && position + Epsilon >= step.At)
                {
                    step.Fired = true;
                    Invoke(step.Callback);
                }
            }
            else if (step.Tween is { IsDead: false } tween && position + Epsilon >= step.At)
            {
                tween.GoTo(Math.Min(position - step.At, tween.FullDuration));
            }
            if (IsDead) return;
        }
    }

    private protected override void StartNextRound()
    {
        // Finish the round that ended (a long frame may have skipped its tail), then put every step back,
        // latest first, so that shared values end at what the first step started from. A frame longer
        // than a whole round counts as one round.
        Apply(CycleDuration);
        if (IsDead) return;
        ApplyRewind();
    }

    private protected override void ApplyRewind()
    {
        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            var step = _steps[i];
            step.Fired = false;
            step.Tween?.Rewind();
        }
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
