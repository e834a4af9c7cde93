namespace Engine.Tweening;

/// <summary>
/// The value a <see cref="Tweener"/> moves: how it reads its start and writes a share of its change.
/// Getters and setters may throw; the tweener reports that and ends.
/// </summary>
internal abstract class TweenTrack
{
    /// <summary>Reads the start value; false when it cannot.</summary>
    public abstract bool Capture();

    /// <summary>
    /// Reads the start again from the value now and keeps the change of the first capture, so that a round of an
    /// incremental sequence goes on from wherever the steps before it left a shared value.
    /// </summary>
    public abstract void Rebase();

    /// <summary>Back to the start and end of the first capture.</summary>
    public abstract void Restore();

    /// <summary>
    /// Writes the start plus <paramref name="laps"/> whole changes plus the eased share <paramref name="eased"/>
    /// of one more; laps are the rounds an incremental loop has already added.
    /// </summary>
    public abstract void Write(int laps, float eased);

    /// <summary>What bad input gets: it never starts.</summary>
    public static readonly TweenTrack None = new NoTrack();

    private sealed class NoTrack : TweenTrack
    {
        public override bool Capture() => false;
        public override void Rebase() { }
        public override void Restore() { }
        public override void Write(int laps, float eased) { }
    }
}

/// <summary>A value that changes along a straight line from its start to a fixed end.</summary>
internal sealed class LinearTrack<T> : TweenTrack where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _end;
    private readonly Func<T, T, double, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly Func<T, T, T> _subtract;
    private T _first;
    private T _from;
    private T _to;

    /// <param name="lerp">Weighted so that 0 gives the first value and 1 the second exactly; beyond 1 it goes on along the line.</param>
    public LinearTrack(Func<T> get, Action<T> set, T end, Func<T, T, double, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract)
    {
        _get = get;
        _set = set;
        _end = end;
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
    }

    public override bool Capture()
    {
        _first = _from = _get();
        _to = _end;
        return true;
    }

    public override void Rebase()
    {
        var change = _subtract(_end, _first);
        _from = _get();
        _to = _add(_from, change);
    }

    public override void Restore()
    {
        _from = _first;
        _to = _end;
    }

    public override void Write(int laps, float eased) => _set(_lerp(_from, _to, laps + (double)eased));
}
