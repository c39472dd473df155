namespace Siegefield.Engine.Animation;

/// <summary>How a condition reads its parameter.</summary>
public enum ConditionMode
{
    /// <summary>The boolean parameter is true.</summary>
    IsTrue,

    /// <summary>The boolean parameter is false (or was never set).</summary>
    IsFalse,

    /// <summary>The float parameter is above the threshold.</summary>
    Greater,

    /// <summary>The float parameter is below the threshold.</summary>
    Less,
}

/// <summary>One test a transition makes on the animator's parameters.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition IsTrue(string parameter) => new(parameter, ConditionMode.IsTrue);

    public static AnimatorCondition IsFalse(string parameter) => new(parameter, ConditionMode.IsFalse);

    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, ConditionMode.Greater, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, ConditionMode.Less, threshold);

    /// <summary>Bool conditions read the bool parameters, the others the float ones.</summary>
    public bool ReadsBool => Mode is ConditionMode.IsTrue or ConditionMode.IsFalse;
}

/// <summary>A state of the controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; }

    internal int Index { get; }
}

/// <summary>A move to another state, taken as soon as all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Conditions = conditions;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }
}

/// <summary>
/// The shared definition of how a kind of figure animates: its states, the parameters its
/// transitions read and the transitions themselves. One controller serves every copy of a
/// template (it is not copied with the figure); each <see cref="Animator"/> keeps its own
/// parameters and time. Once an animator plays it, the controller and its clips are fixed.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly List<string> boolNames = new();
    private readonly List<bool> boolDefaults = new();
    private readonly List<string> floatNames = new();
    private readonly List<float> floatDefaults = new();
    private AnimatorState? defaultState;
    private float blendSeconds = 0.12f;
    private CompiledController? compiled;

    public AnimatorController(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state a figure starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState => defaultState;

    /// <summary>Seconds over which the pose of the old state fades into the new one (0: a hard cut). Normalised time is not affected.</summary>
    public float BlendSeconds
    {
        get => blendSeconds;
        set
        {
            EnsureEditable();
            blendSeconds = value < 0f ? 0f : value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        EnsureEditable();
        if (FindState(name) is not null)
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'", nameof(name));
        var state = new AnimatorState(name, clip, speed, states.Count);
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/> once every condition holds. Earlier transitions win.</summary>
    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions)
        => Add(RequireState(from), to, conditions);

    /// <summary>A transition from whichever state is playing (except <paramref name="to"/> itself); these are tried before the state's own.</summary>
    public AnimatorTransition AddTransitionFromAny(string to, params AnimatorCondition[] conditions)
        => Add(null, to, conditions);

    private AnimatorTransition Add(AnimatorState? from, string to, AnimatorCondition[] conditions)
    {
        EnsureEditable();
        var target = RequireState(to);
        var copy = (AnimatorCondition[])conditions.Clone();
        foreach (var c in copy)
        {
            if (c.ReadsBool)
            {
                if (!boolNames.Contains(c.Parameter))
                {
                    boolNames.Add(c.Parameter);
                    boolDefaults.Add(false);
                }
            }
            else if (!floatNames.Contains(c.Parameter))
            {
                floatNames.Add(c.Parameter);
                floatDefaults.Add(0f);
            }
        }
        var t = new AnimatorTransition(from, target, copy);
        transitions.Add(t);
        return t;
    }

    private AnimatorState RequireState(string name)
        => FindState(name) ?? throw new ArgumentException($"Controller '{Name}' has no state '{name}'", nameof(name));

    private void EnsureEditable()
    {
        if (compiled is not null)
            throw new InvalidOperationException($"Controller '{Name}' is already playing; build it completely before use");
    }

    /// <summary>The fixed, index-based form the animators run on; made when the first animator binds.</summary>
    internal CompiledController Compiled => compiled ??= CompiledController.Build(this, boolNames, boolDefaults, floatNames, floatDefaults);
}
