namespace Engine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A flag that stays set until a transition that tests it is taken, or it is reset.</summary>
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    /// <summary>The float or int is above the threshold.</summary>
    Greater,
    /// <summary>The float or int is below the threshold.</summary>
    Less,
    /// <summary>The int equals the threshold.</summary>
    Equals,
    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A named value an animator keeps per instance, starting from <see cref="defaultValue"/>.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue)
    {
        this.name = name;
        this.type = type;
        this.defaultValue = defaultValue;
    }

    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    /// <summary>Bools and triggers store 1 for true.</summary>
    public float defaultValue { get; }
}

/// <summary>One test of a parameter; a transition is taken when all of its conditions hold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(AnimatorConditionMode.If, parameter);
    public static AnimatorCondition IfNot(string parameter) => new(AnimatorConditionMode.IfNot, parameter);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(AnimatorConditionMode.Greater, parameter, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(AnimatorConditionMode.Less, parameter, threshold);
    public static AnimatorCondition Equal(string parameter, int value) => new(AnimatorConditionMode.Equals, parameter, value);
    public static AnimatorCondition NotEqual(string parameter, int value) => new(AnimatorConditionMode.NotEqual, parameter, value);
}

/// <summary>
/// A state of an animator. <see cref="motion"/> applies the pose for a normalized time in 0..1 each frame;
/// <see cref="onEnter"/> runs each time the state is entered.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, float duration, bool loop, Action<float>? motion, Action? onEnter)
    {
        this.name = name;
        this.duration = duration;
        this.loop = loop;
        this.motion = motion;
        this.onEnter = onEnter;
    }

    public string name { get; }
    /// <summary>Length in seconds; 0 means none: a looping state then stays at time 0, a one-shot state ends at once.</summary>
    public float duration { get; }
    public bool loop { get; }
    public Action<float>? motion { get; }
    public Action? onEnter { get; }
    public IReadOnlyList<AnimatorTransition> transitions => Transitions;
}

/// <summary>A way out of a state: to <see cref="destination"/>, when every condition holds (and, with exit time, once the state ended).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination, bool hasExitTime, AnimatorCondition[] conditions)
    {
        this.destination = destination;
        this.hasExitTime = hasExitTime;
        Conditions = conditions;
    }

    internal readonly AnimatorCondition[] Conditions;

    public AnimatorState destination { get; }
    public bool hasExitTime { get; }
    public IReadOnlyList<AnimatorCondition> conditions => Conditions;
}

/// <summary>
/// The states, transitions and parameters of an animator, built in code. Building steps that do not make
/// sense (unknown names, duplicates, conditions that cannot be tested) are logged and left out, so a
/// controller only ever holds transitions that can fire. One controller may drive several animators;
/// parameter values live in each animator.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _stateByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorControllerParameter> _parameterByName = new(StringComparer.Ordinal);
    private AnimatorState? _defaultState;

    public string name { get; set; } = string.Empty;

    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public string? defaultState
    {
        get => _defaultState?.name;
        set
        {
            if (value != null && _stateByName.TryGetValue(value, out var state)) _defaultState = state;
            else Warn($"default state '{value}' is not a state of this controller; keeping '{_defaultState?.name}'");
        }
    }

    internal AnimatorState? DefaultStateInternal => _defaultState;

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger, 0f);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorControllerParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddInteger(string name, int defaultValue = 0) => AddParameter(name, AnimatorControllerParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorControllerParameterType.Float, defaultValue);

    /// <summary>Adds a state; see <see cref="AnimatorState"/> for the meaning of each argument.</summary>
    public AnimatorController AddState(string name, float duration = 0f, bool loop = false, Action<float>? motion = null, Action? onEnter = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Warn("a state needs a name; state not added");
            return this;
        }
        if (_stateByName.ContainsKey(name))
        {
            Warn($"state '{name}' already exists; the second one was not added");
            return this;
        }
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Warn($"state '{name}' has duration {duration}; using 0");
            duration = 0f;
        }
        var state = new AnimatorState(name, duration, loop, motion, onEnter);
        _states.Add(state);
        _stateByName.Add(name, state);
        _defaultState ??= state;
        return this;
    }

    /// <summary>A transition taken as soon as all <paramref name="conditions"/> hold; it needs at least one.</summary>
    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransitionCore(from, to, hasExitTime: false, conditions);

    /// <summary>A transition taken when the one-shot state <paramref name="from"/> has ended and all <paramref name="conditions"/> hold.</summary>
    public AnimatorController AddExitTimeTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransitionCore(from, to, hasExitTime: true, conditions);

    public AnimatorState? FindState(string? name) => name != null && _stateByName.TryGetValue(name, out var s) ? s : null;

    public AnimatorControllerParameter? FindParameter(string? name) =>
        name != null && _parameterByName.TryGetValue(name, out var p) ? p : null;

    private AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue)
    {
        if (string.IsNullOrEmpty(name))
        {
            Warn("a parameter needs a name; parameter not added");
            return this;
        }
        if (_parameterByName.ContainsKey(name))
        {
            Warn($"parameter '{name}' already exists; the second one was not added");
            return this;
        }
        var parameter = new AnimatorControllerParameter(name, type, defaultValue);
        _parameters.Add(parameter);
        _parameterByName.Add(name, parameter);
        return this;
    }

    private AnimatorController AddTransitionCore(string from, string to, bool hasExitTime, AnimatorCondition[]? conditions)
    {
        conditions ??= Array.Empty<AnimatorCondition>();
        var label = $"transition '{from}' -> '{to}'";
        var source = FindState(from);
        var target = FindState(to);
        if (source == null || target == null)
        {
            Warn($"{label} names an unknown state ('{(source == null ? from : to)}'); not added");
            return this;
        }
        if (hasExitTime && source.loop)
        {
            Warn($"{label}: looping state '{from}' never ends, so it has no exit time; not added");
            return this;
        }
        if (!hasExitTime && conditions.Length == 0)
        {
            Warn($"{label} has neither a condition nor an exit time and would fire at once; not added");
            return this;
        }
        foreach (var condition in conditions)
        {
            var problem = CheckCondition(condition);
            if (problem == null) continue;
            Warn($"{label}: {problem}; not added");
            return this;
        }
        source.Transitions.Add(new AnimatorTransition(target, hasExitTime, (AnimatorCondition[])conditions.Clone()));
        return this;
    }

    private string? CheckCondition(AnimatorCondition condition)
    {
        var parameter = FindParameter(condition.parameter);
        if (parameter == null) return $"condition on unknown parameter '{condition.parameter}'";
        var fits = parameter.type switch
        {
            AnimatorControllerParameterType.Trigger => condition.mode == AnimatorConditionMode.If,
            AnimatorControllerParameterType.Bool => condition.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Float => condition.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            AnimatorControllerParameterType.Int => condition.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less
                or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            _ => false,
        };
        if (!fits) return $"condition {condition.mode} cannot test {parameter.type} parameter '{parameter.name}'";
        if (float.IsNaN(condition.threshold)) return $"condition on '{parameter.name}' has a NaN threshold";
        return null;
    }

    private void Warn(string message) =>
        PlatformLog.LogWarning(string.IsNullOrEmpty(name) ? $"[AnimatorController] {message}" : $"[AnimatorController '{name}'] {message}");
}
