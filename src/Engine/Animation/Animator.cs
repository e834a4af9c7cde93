namespace Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: the animator stands still while <see cref="Time.timeScale"/> is 0.</summary>
    Normal = 0,
    /// <summary>Real time, regardless of the time scale.</summary>
    UnscaledTime = 2,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: keeps the current state and its time, applies the state's pose
/// each frame and follows the transitions whose conditions hold, at most one per frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private double _elapsed;
    private float _speed = 1f;

    /// <summary>Assigning resets the parameters to their defaults and enters the controller's default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            _state = null;
            _elapsed = 0;
            if (value?.DefaultStateInternal is { } first) Enter(first);
        }
    }

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the time step; 0 holds the current pose (transitions by parameters still fire).</summary>
    public float speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Warn($"speed {value} is not allowed; it must be 0 or more (keeping {_speed})");
                return;
            }
            _speed = value;
        }
    }

    /// <summary>
    /// Progress of the current state: elapsed seconds over its duration. The whole part counts finished loops;
    /// a one-shot state has ended at 1 or more. 0 without a state.
    /// </summary>
    public float normalizedTime => _state == null ? 0f : (float)Normalized(_state, _elapsed);

    public string? GetCurrentStateName() => _state?.name;

    public bool IsInState(string name)
    {
        if (ResolveState(name, nameof(IsInState)) is not { } state) return false;
        return ReferenceEquals(state, _state);
    }

    /// <summary>Enters the state from its start, even when it is the current one.</summary>
    public void Play(string stateName)
    {
        if (ResolveState(stateName, nameof(Play)) is { } state) Enter(state);
    }

    public void SetTrigger(string name)
    {
        if (Resolve(name, AnimatorControllerParameterType.Trigger, nameof(SetTrigger)) != null) _values[name] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Resolve(name, AnimatorControllerParameterType.Trigger, nameof(ResetTrigger)) != null) _values[name] = 0f;
    }

    public void SetBool(string name, bool value)
    {
        if (Resolve(name, AnimatorControllerParameterType.Bool, nameof(SetBool)) != null) _values[name] = value ? 1f : 0f;
    }

    /// <summary>The bool, or whether the trigger is set.</summary>
    public bool GetBool(string name)
    {
        var parameter = _controller?.FindParameter(name);
        if (parameter?.type == AnimatorControllerParameterType.Trigger) return Value(parameter) != 0f;
        return Resolve(name, AnimatorControllerParameterType.Bool, nameof(GetBool)) is { } p && Value(p) != 0f;
    }

    public void SetInteger(string name, int value)
    {
        if (Resolve(name, AnimatorControllerParameterType.Int, nameof(SetInteger)) != null) _values[name] = value;
    }

    public int GetInteger(string name) =>
        Resolve(name, AnimatorControllerParameterType.Int, nameof(GetInteger)) is { } p ? (int)Value(p) : 0;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Warn($"SetFloat: value {value} for '{name}' is not finite; ignored");
            return;
        }
        if (Resolve(name, AnimatorControllerParameterType.Float, nameof(SetFloat)) != null) _values[name] = value;
    }

    public float GetFloat(string name) =>
        Resolve(name, AnimatorControllerParameterType.Float, nameof(GetFloat)) is { } p ? Value(p) : 0f;

    protected override void Update()
    {
        if (_controller == null) return;
        if (_state == null)
        {
            // The controller got its first state after it was assigned.
            if (_controller.DefaultStateInternal is { } first) Enter(first);
            return;
        }
        // A frozen clock freezes the whole state machine, so a paused screen resumes where it stopped.
        if (updateMode == AnimatorUpdateMode.Normal && Time.timeScale == 0f) return;
        var step = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        _elapsed += step * _speed;
        var state = _state;
        ApplyPose(state);
        if (!ReferenceEquals(state, _state)) return;
        var transition = FirstReadyTransition(state);
        if (transition == null) return;
        ConsumeTriggers(transition);
        Enter(transition.destination);
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _elapsed = 0;
        if (state.onEnter != null)
        {
            try { state.onEnter(); }
            catch (Exception e) { PlatformLog.LogException(e); }
            // The callback may have jumped elsewhere; that state already applied its own pose.
            if (!ReferenceEquals(state, _state)) return;
        }
        ApplyPose(state);
    }

    private void ApplyPose(AnimatorState state)
    {
        if (state.motion == null) return;
        var t = Normalized(state, _elapsed);
        var pose = state.loop ? t - Math.Floor(t) : Math.Min(t, 1.0);
        try { state.motion((float)pose); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    private static double Normalized(AnimatorState state, double elapsed)
    {
        if (state.duration > 0f) return elapsed / state.duration;
        return state.loop ? 0.0 : 1.0;
    }

    private AnimatorTransition? FirstReadyTransition(AnimatorState state)
    {
        foreach (var transition in state.Transitions)
        {
            if (transition.hasExitTime && Normalized(state, _elapsed) < 1.0) continue;
            var ready = true;
            foreach (var condition in transition.Conditions)
            {
                if (Holds(condition)) continue;
                ready = false;
                break;
            }
            if (ready) return transition;
        }
        return null;
    }

    private bool Holds(AnimatorCondition condition)
    {
        // The controller checked each condition against its parameter when the transition was added.
        if (_controller!.FindParameter(condition.parameter) is not { } parameter) return false;
        var value = Value(parameter);
        return condition.mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > condition.threshold,
            AnimatorConditionMode.Less => value < condition.threshold,
            AnimatorConditionMode.Equals => value == condition.threshold,
            AnimatorConditionMode.NotEqual => value != condition.threshold,
            _ => false,
        };
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            if (_controller!.FindParameter(condition.parameter)?.type == AnimatorControllerParameterType.Trigger)
                _values[condition.parameter] = 0f;
        }
    }

    private float Value(AnimatorControllerParameter parameter) =>
        _values.TryGetValue(parameter.name, out var v) ? v : parameter.defaultValue;

    private AnimatorState? ResolveState(string? name, string operation)
    {
        if (_controller == null)
        {
            Warn($"{operation}('{name}'): no controller assigned");
            return null;
        }
        var state = _controller.FindState(name);
        if (state == null) Warn($"{operation}: unknown state '{name}'");
        return state;
    }

    private AnimatorControllerParameter? Resolve(string? name, AnimatorControllerParameterType type, string operation)
    {
        if (_controller == null)
        {
            Warn($"{operation}('{name}'): no controller assigned");
            return null;
        }
        var parameter = _controller.FindParameter(name);
        if (parameter == null)
        {
            Warn($"{operation}: unknown parameter '{name}'");
            return null;
        }
        if (parameter.type != type)
        {
            Warn($"{operation}: parameter '{name}' is a {parameter.type}, not a {type}");
            return null;
        }
        return parameter;
    }

    private void Warn(string message)
    {
        var owner = IsDestroyed ? "destroyed" : name;
        PlatformLog.LogWarning($"[Animator '{owner}'] {message}");
    }
}
