namespace Mirrorspear.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter; a transition fires when all of its conditions hold.</summary>
public readonly struct AnimatorCondition
{
    public string parameter { get; }
    public AnimatorConditionMode mode { get; }
    public float threshold { get; }
    internal AnimatorControllerParameterType impliedType { get; }

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
        : this(parameter, mode, threshold, mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot ? AnimatorControllerParameterType.Bool : AnimatorControllerParameterType.Float) { }

    private AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        this.parameter = parameter; this.mode = mode; this.threshold = threshold; impliedType = type;
    }

    /// <summary>The trigger was set (and is used up by the transition).</summary>
    public static AnimatorCondition Trigger(string name) => new(name, AnimatorConditionMode.If, 0f, AnimatorControllerParameterType.Trigger);
    public static AnimatorCondition If(string boolName) => new(boolName, AnimatorConditionMode.If);
    public static AnimatorCondition IfNot(string boolName) => new(boolName, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Greater(string name, float value) => new(name, AnimatorConditionMode.Greater, value);
    public static AnimatorCondition Less(string name, float value) => new(name, AnimatorConditionMode.Less, value);
    public static AnimatorCondition Equal(string intName, int value) => new(intName, AnimatorConditionMode.Equals, value, AnimatorControllerParameterType.Int);
    public static AnimatorCondition NotEqual(string intName, int value) => new(intName, AnimatorConditionMode.NotEqual, value, AnimatorControllerParameterType.Int);

    internal bool Holds(float v) => mode switch
    {
        AnimatorConditionMode.If => v != 0f,
        AnimatorConditionMode.IfNot => v == 0f,
        AnimatorConditionMode.Greater => v > threshold,
        AnimatorConditionMode.Less => v < threshold,
        AnimatorConditionMode.Equals => v == threshold,
        _ => v != threshold,
    };
}

/// <summary>A named state: a clip played at a speed, looping as the clip does unless set.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; } = 1f;
    /// <summary>Null follows the clip.</summary>
    public bool? loopOverride { get; set; }

    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.clip = clip;
    }

    public bool loop => loopOverride ?? clip?.loop ?? false;

    public float length => clip?.length ?? 1f;
}

public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public AnimatorState? from { get; internal set; }
    public AnimatorState to { get; internal set; } = null!;
    public AnimatorCondition[] conditions { get; internal set; } = [];
    /// <summary>Cross-fade seconds.</summary>
    public float duration { get; set; }
    /// <summary>Normalised time of the source state after which the transition may fire; null for none.</summary>
    public float? exitTime { get; set; }
    public bool canTransitionToSelf { get; set; }
}

public sealed class AnimatorControllerParameter
{
    public string name { get; internal set; } = "";
    public AnimatorControllerParameterType type { get; internal set; }
    public float defaultValue { get; set; }
}

/// <summary>
/// States by name, the default state, parameters and transitions. Shared by every animator that uses it
/// (an asset); the play state lives in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string AnyState = "Any State";

    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> stateList = new();
    private readonly List<AnimatorTransition> transitionList = new();
    private readonly List<AnimatorControllerParameter> parameterList = new();

    public AnimatorController(string name = "Controller") => this.name = name;

    public AnimatorState? defaultState { get; private set; }

    public IReadOnlyList<AnimatorState> stateMachine => stateList;
    public IReadOnlyList<AnimatorTransition> transitions => transitionList;
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    /// <summary>Adds a state; the first one added is the default state.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.ContainsKey(name)) throw new ArgumentException($"The controller already has a state named '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip) { speed = speed, loopOverride = loop };
        states[name] = s;
        stateList.Add(s);
        defaultState ??= s;
        MarkChanged();
        return s;
    }

    public void SetDefaultState(string name) => defaultState = GetState(name) ?? throw new ArgumentException($"No state named '{name}'.", nameof(name));

    public AnimatorState? GetState(string name) => name is not null && states.TryGetValue(name, out var s) ? s : null;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = FindParameter(name);
        if (existing is not null) return existing;
        var p = new AnimatorControllerParameter { name = name, type = type, defaultValue = defaultValue };
        parameterList.Add(p);
        MarkChanged();
        return p;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in parameterList) if (p.name == name) return p;
        return null;
    }

    /// <summary>
    /// A transition from <paramref name="from"/> (or <see cref="AnyState"/>/null for any state) to
    /// <paramref name="to"/> when <paramref name="condition"/> holds, or, with no condition, when the
    /// source reaches <paramref name="exitTime"/> (default: its end). Parameters it names are declared
    /// on the way if missing.
    /// </summary>
    public AnimatorTransition AddTransition(string? from, string to, AnimatorCondition? condition, float duration = 0.1f, float? exitTime = null)
        => AddTransition(from, to, condition is { } c ? [c] : [], duration, exitTime);

    public AnimatorTransition AddTransition(string? from, string to, AnimatorCondition[] conditions, float duration = 0.1f, float? exitTime = null)
    {
        AnimatorState? src = null;
        if (from is not null && from != AnyState)
            src = GetState(from) ?? throw new ArgumentException($"No state named '{from}'.", nameof(from));
        var dst = GetState(to) ?? throw new ArgumentException($"No state named '{to}'.", nameof(to));
        conditions ??= [];
        foreach (var c in conditions) AddParameter(c.parameter, c.impliedType);
        var t = new AnimatorTransition
        {
            from = src, to = dst, conditions = (AnimatorCondition[])conditions.Clone(), duration = MathF.Max(0f, duration),
            exitTime = exitTime ?? (conditions.Length == 0 ? 1f : null),
        };
        transitionList.Add(t);
        MarkChanged();
        return t;
    }

    /// <summary>Shared as is: a controller holds no play state.</summary>
    public override Asset CloneAsset()
    {
        var c = new AnimatorController(name);
        foreach (var s in stateList) c.AddState(s.name, s.clip, s.speed, s.loopOverride);
        if (defaultState is not null) c.SetDefaultState(defaultState.name);
        foreach (var p in parameterList) c.AddParameter(p.name, p.type, p.defaultValue);
        foreach (var t in transitionList)
        {
            var nt = c.AddTransition(t.from?.name, t.to.name, t.conditions, t.duration, t.exitTime);
            nt.canTransitionToSelf = t.canTransitionToSelf;
        }
        return c;
    }
}
