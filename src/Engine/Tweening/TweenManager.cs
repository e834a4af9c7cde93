using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// The top-level tweens of one engine runtime, advanced once per frame by a hidden persistent runner
/// object that is made with the first tween. Each runtime (each test host) has its own.
/// </summary>
internal sealed class TweenManager
{
    private static readonly ConditionalWeakTable<EngineRuntime, TweenManager> ByRuntime = new();

    private readonly EngineRuntime _runtime;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _pass = new();
    private TweenRunner? _runner;

    private TweenManager(EngineRuntime runtime) => _runtime = runtime;

    public static TweenManager Current => ByRuntime.GetValue(EngineRuntime.Current, static r => new TweenManager(r));

    /// <summary>Live top-level tweens.</summary>
    public int Count => _tweens.Count(t => Owns(t));

    internal bool HasRunner => _runner.IsLive();

    public void Add(Tween tween)
    {
        EnsureRunner();
        tween.Manager = this;
        tween.CreatedFrame = _runtime.Clock.FrameCount;
        _tweens.Add(tween);
    }

    /// <summary>The tween moved into a sequence, which advances it from now on.</summary>
    public void Release(Tween tween)
    {
        if (ReferenceEquals(tween.Manager, this)) tween.Manager = null;
    }

    private bool Owns(Tween tween) => !tween.IsDead && ReferenceEquals(tween.Manager, this);

    private void EnsureRunner()
    {
        if (_runner.IsLive() || _runtime.IsShutDown) return;
        var go = new GameObject("[Tweens]") { hideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<TweenRunner>();
        _runner.Manager = this;
    }

    /// <summary>One frame: every top-level tween made before this frame moves on by its kind of frame time.</summary>
    internal void Update()
    {
        var clock = _runtime.Clock;
        var frame = clock.FrameCount;
        _pass.Clear();
        _pass.AddRange(_tweens);
        foreach (var tween in _pass)
        {
            // Callbacks of earlier tweens may have killed or nested this one.
            if (!Owns(tween) || tween.CreatedFrame >= frame) continue;
            if (!tween.Playing)
            {
                // Paused, it is not advanced, but what it animates may still go away.
                if (tween.Target is EngineObject { IsDestroyed: true }) tween.Die();
                continue;
            }
            tween.Elapsed += tween.IndependentUpdate ? clock.UnscaledDelta : clock.ScaledDelta;
            if (tween.GoTo(tween.Elapsed)) tween.Die();
        }
        _pass.Clear();
        _tweens.RemoveAll(t => !Owns(t));
    }

    public int Kill(object? target, bool complete)
    {
        if (target == null) return 0;
        var count = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (!Owns(tween)) continue;
            if (ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                count++;
            }
            else if (tween is Sequence sequence) count += sequence.KillNested(target, complete);
        }
        return count;
    }

    public int KillAll(bool complete)
    {
        var count = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (!Owns(tween)) continue;
            tween.Kill(complete);
            count++;
        }
        return count;
    }

    public int SetPlaying(object? target, bool playing)
    {
        if (target == null) return 0;
        var count = 0;
        foreach (var tween in _tweens)
        {
            if (Owns(tween) && ReferenceEquals(tween.Target, target) && tween.SetPlaying(playing)) count++;
        }
        return count;
    }

    public bool IsTweening(object? target)
    {
        if (target == null) return false;
        foreach (var tween in _tweens)
        {
            if (!Owns(tween)) continue;
            if (ReferenceEquals(tween.Target, target)) return true;
            if (tween is Sequence sequence && sequence.HasNested(target)) return true;
        }
        return false;
    }

    /// <summary>The runner went away (the engine shut down): its tweens end with it, without callbacks.</summary>
    internal void RunnerDestroyed(TweenRunner runner)
    {
        if (!ReferenceEquals(_runner, runner)) return;
        _runner = null;
        foreach (var tween in _tweens) tween.Drop();
        _tweens.Clear();
    }
}

/// <summary>Drives the tweens of its runtime, after every other behaviour's update.</summary>
[ExecutionOrder(int.MaxValue)]
internal sealed class TweenRunner : Behaviour
{
    internal TweenManager? Manager;

    protected override void Update() => Manager?.Update();

    protected override void OnDestroy() => Manager?.RunnerDestroyed(this);
}
