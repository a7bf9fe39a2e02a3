namespace Quillmere.Engine;

/// <summary>
/// The state machine an animator runs: named states (each playing a clip), an entry state,
/// and transitions on triggers and bool parameters. Shared by every animator that uses it; once an
/// animator has used it, it can no longer be changed.
/// <para>Each frame an animator takes the first transition whose condition holds: the any-state
/// transitions first, then those of the current state, each in the order added; up to four moves per
/// frame, so "Restart" then "PopUpLeft" set together both apply. A trigger transition may re-enter the
/// state it starts from; a bool transition never does.</para>
/// </summary>
public sealed class AnimatorController
{
    internal const int MaxMovesPerFrame = 4;

    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<(string name, AnimatorParameterKind kind, bool defaultValue)> _declared = new();
    private string? _entry;
    private Compiled? _compiled;

    public AnimatorController(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animator controller needs a name.", nameof(name));
        this.name = name;
    }

    public string name { get; }
    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorTransition> transitions => _transitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public string? entryState
    {
        get => _entry ?? (_states.Count > 0 ? _states[0].name : null);
        set { ThrowIfFrozen(); _entry = value; }
    }

    /// <summary>Every clip the states play, once each, in state order (the game reads their lengths by name).</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in _states)
                if (s.clip != null && !list.Contains(s.clip)) list.Add(s.clip);
            return list.ToArray();
        }
    }

    /// <summary>The clip of that name among the states' clips, or null.</summary>
    public AnimationClip? FindClip(string clipName)
    {
        foreach (var s in _states)
            if (s.clip != null && s.clip.name == clipName) return s.clip;
        return null;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in _states)
            if (s.name == stateName) return s;
        return null;
    }

    /// <summary>Adds a state playing <paramref name="clip"/>; with <paramref name="next"/> it moves there when the clip ends.</summary>
    public AnimatorController AddState(string stateName, AnimationClip? clip, string? next = null)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException($"A state of controller \"{name}\" needs a name.", nameof(stateName));
        if (FindState(stateName) != null) throw new ArgumentException($"Controller \"{name}\" already has a state \"{stateName}\".", nameof(stateName));
        _states.Add(new AnimatorState(stateName, clip, string.IsNullOrEmpty(next) ? null : next));
        return this;
    }

    /// <summary>Moves to <paramref name="to"/> when the trigger is set, from the given states or, with none, from any state.</summary>
    public AnimatorController AddTriggerTransition(string trigger, string to, params string[] from)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(trigger)) throw new ArgumentException($"A trigger transition of controller \"{name}\" needs a trigger name.", nameof(trigger));
        _transitions.Add(new AnimatorTransition(to, from ?? Array.Empty<string>(), trigger, null, false));
        return this;
    }

    /// <summary>Moves to <paramref name="to"/> while the bool parameter has the given value, from the given states or from any state.</summary>
    public AnimatorController AddBoolTransition(string parameter, bool value, string to, params string[] from)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException($"A bool transition of controller \"{name}\" needs a parameter name.", nameof(parameter));
        _transitions.Add(new AnimatorTransition(to, from ?? Array.Empty<string>(), null, parameter, value));
        return this;
    }

    /// <summary>Declares a trigger that no transition uses yet (setting an unknown one logs a warning).</summary>
    public AnimatorController AddTrigger(string trigger) => Declare(trigger, AnimatorParameterKind.Trigger, false);

    /// <summary>Declares a bool parameter with its starting value.</summary>
    public AnimatorController AddBool(string parameter, bool defaultValue = false) => Declare(parameter, AnimatorParameterKind.Bool, defaultValue);

    private AnimatorController Declare(string parameter, AnimatorParameterKind kind, bool defaultValue)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException($"A parameter of controller \"{name}\" needs a name.", nameof(parameter));
        _declared.Add((parameter, kind, defaultValue));
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (_compiled != null)
            throw new InvalidOperationException($"Controller \"{name}\" is already in use by an animator; build it completely before it is assigned.");
    }

    internal Compiled compiled => _compiled ??= Compile();

    public override string ToString() => name;

    // ---------- the form animators run ----------

    internal sealed class Compiled
    {
        public required AnimatorState[] states;
        public required int[] next;
        public required int entry;
        public required AnimatorTransition[] anyState;
        public required AnimatorTransition[][] fromState;
        public required Dictionary<string, int> stateIndex;
        public required Dictionary<string, int> parameterIndex;
        public required AnimatorParameterKind[] parameterKinds;
        public required bool[] boolDefaults;
    }

    private Compiled Compile()
    {
        if (_states.Count == 0) throw new InvalidOperationException($"Controller \"{name}\" has no states.");
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _states.Count; i++) stateIndex[_states[i].name] = i;

        int IndexOf(string state, string what) => stateIndex.TryGetValue(state, out var i)
            ? i
            : throw new InvalidOperationException($"Controller \"{name}\": {what} names the state \"{state}\", which it does not have.");

        var next = new int[_states.Count];
        for (var i = 0; i < _states.Count; i++)
            next[i] = _states[i].next == null ? -1 : IndexOf(_states[i].next!, $"state \"{_states[i].name}\"'s next state");
        var entry = IndexOf(entryState!, "the entry state");

        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        var kinds = new List<AnimatorParameterKind>();
        var defaults = new List<bool>();
        int Param(string p, AnimatorParameterKind kind, bool defaultValue)
        {
            if (parameters.TryGetValue(p, out var i))
            {
                if (kinds[i] != kind) throw new InvalidOperationException($"Controller \"{name}\" uses \"{p}\" both as a trigger and as a bool.");
                return i;
            }
            parameters[p] = kinds.Count;
            kinds.Add(kind);
            defaults.Add(defaultValue);
            return kinds.Count - 1;
        }
        foreach (var (p, kind, value) in _declared) Param(p, kind, value);

        var any = new List<AnimatorTransition>();
        var from = new List<AnimatorTransition>[_states.Count];
        for (var i = 0; i < from.Length; i++) from[i] = new List<AnimatorTransition>();
        foreach (var t in _transitions)
        {
            t.toIndex = IndexOf(t.to, $"a transition ({t})");
            if (t.trigger != null) t.triggerIndex = Param(t.trigger, AnimatorParameterKind.Trigger, false);
            if (t.boolName != null) t.boolIndex = Param(t.boolName, AnimatorParameterKind.Bool, false);
            if (t.fromAnyState) any.Add(t);
            else foreach (var f in t.from) from[IndexOf(f, $"a transition ({t})")].Add(t);
        }

        return new Compiled
        {
            states = _states.ToArray(),
            next = next,
            entry = entry,
            anyState = any.ToArray(),
            fromState = Array.ConvertAll(from, l => l.ToArray()),
            stateIndex = stateIndex,
            parameterIndex = parameters,
            parameterKinds = kinds.ToArray(),
            boolDefaults = defaults.ToArray(),
        };
    }
}
