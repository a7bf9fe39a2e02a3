using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: runs the current state's clip in its
/// Update, applies the clip's tracks, fires its events and follows transitions.
/// <para>Each frame: transitions first (triggers set before this Update count this frame), then the
/// clip advances by the frame time × <see cref="speed"/>. Events fire in clip order, each once per pass,
/// also when one frame passes several of them; an event at the clip's end fires before the state moves
/// on or loops. A state left by a transition stops where it was; its later events do not fire.</para>
/// <para>Turning the object off returns the animator to the entry state and clears its triggers
/// (bools are kept) unless <see cref="keepStateOnDisable"/> is set.</para>
/// </summary>
public sealed class Animator : Component
{
    // Float clip times drift by frame steps; this much counts as "reached".
    private const double Slack = 1e-5;
    private const int MaxPassesPerFrame = 16;

    private AnimatorController? _controller;
    private AnimatorController.Compiled? _compiled;
    private bool[] _bools = Array.Empty<bool>();
    private bool[] _triggers = Array.Empty<bool>();
    private int _state = -1;
    private double _time;
    private int _passes;
    private int _cursor;
    private int _version;
    private float _speed = 1f;
    private bool _resetOnEnable;
    private Binding[] _bindings = Array.Empty<Binding>();
    private AnimationClip? _boundClip;
    private Dictionary<AnimationClip, Binding[]>? _bindingCache;
    private HashSet<string>? _warned;

    private struct Binding
    {
        public GameObject? target;
        public ITintable? tint;
        public SpriteRenderer? renderer;
    }

    /// <summary>The state machine played. Setting it starts its entry state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _compiled = value?.compiled;
            _bindingCache = null;
            _boundClip = null;
            _bindings = Array.Empty<Binding>();
            if (_compiled == null)
            {
                _state = -1;
                _bools = Array.Empty<bool>();
                _triggers = Array.Empty<bool>();
                return;
            }
            _bools = (bool[])_compiled.boolDefaults.Clone();
            _triggers = new bool[_compiled.parameterKinds.Length];
            EnterState(_compiled.entry, 0f);
            if (awoken && isActiveAndEnabled) ApplyPose();
        }
    }

    /// <summary>The controller as it runs (its clips with names and lengths); the same as <see cref="controller"/>.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set => controller = value;
    }

    public bool hasController => _compiled != null;

    /// <summary>Multiplies the frame time; 0 holds the pose.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"Animator speed of \"{gameObjectName}\" must be 0 or more, got {value}.");
            _speed = value;
        }
    }

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    public bool keepStateOnDisable { get; set; }

    // ---------- parameters ----------

    public void SetTrigger(string trigger)
    {
        var i = Parameter(trigger, AnimatorParameterKind.Trigger);
        if (i >= 0) _triggers[i] = true;
    }

    public void ResetTrigger(string trigger)
    {
        var i = Parameter(trigger, AnimatorParameterKind.Trigger);
        if (i >= 0) _triggers[i] = false;
    }

    public bool GetTrigger(string trigger)
    {
        var i = Parameter(trigger, AnimatorParameterKind.Trigger);
        return i >= 0 && _triggers[i];
    }

    public void SetBool(string parameter, bool value)
    {
        var i = Parameter(parameter, AnimatorParameterKind.Bool);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string parameter)
    {
        var i = Parameter(parameter, AnimatorParameterKind.Bool);
        return i >= 0 && _bools[i];
    }

    // Unknown names are a content slip, not a reason to stop the game: warn once per name.
    private int Parameter(string name, AnimatorParameterKind kind)
    {
        if (_compiled == null)
        {
            WarnOnce("\u0000" + name, $"Animator on \"{gameObjectName}\" has no controller; {kind.ToString().ToLowerInvariant()} \"{name}\" is ignored.");
            return -1;
        }
        if (name != null && _compiled.parameterIndex.TryGetValue(name, out var i))
        {
            if (_compiled.parameterKinds[i] == kind) return i;
            WarnOnce("\u0001" + name, $"Animator controller \"{_controller!.name}\" on \"{gameObjectName}\": \"{name}\" is a {_compiled.parameterKinds[i].ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}.");
            return -1;
        }
        WarnOnce("\u0002" + name, $"Animator controller \"{_controller!.name}\" on \"{gameObjectName}\" has no {kind.ToString().ToLowerInvariant()} \"{name}\".");
        return -1;
    }

    // ---------- states ----------

    /// <summary>Starts a state at once (at a fraction of its clip); its events from that point on fire as it plays.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (_compiled == null) throw new InvalidOperationException($"Animator on \"{gameObjectName}\" has no controller to play \"{stateName}\" from.");
        if (!_compiled.stateIndex.TryGetValue(stateName, out var index))
            throw new ArgumentException($"Animator controller \"{_controller!.name}\" on \"{gameObjectName}\" has no state \"{stateName}\".", nameof(stateName));
        EnterState(index, Mathf.Clamp01(normalizedTime) * _compiled.states[index].length);
    }

    public bool HasState(string stateName) => _compiled != null && _compiled.stateIndex.ContainsKey(stateName);

    /// <summary>The current state's name, or "" with no controller.</summary>
    public string GetCurrentStateName() => _compiled != null && _state >= 0 ? _compiled.states[_state].name : string.Empty;

    public bool IsInState(string stateName) => _compiled != null && _state >= 0 && _compiled.states[_state].name == stateName;

    /// <summary>Length in seconds of the clip the current state plays (0 for none).</summary>
    public float currentClipLength => _compiled != null && _state >= 0 ? _compiled.states[_state].length : 0f;

    /// <summary>Seconds into the current pass of the current state's clip.</summary>
    public float stateTime => (float)_time;

    /// <summary>Progress through the current state: 0..1 for one pass; a looping state adds 1 per finished pass.</summary>
    public float normalizedTime
    {
        get
        {
            if (_compiled == null || _state < 0) return 0f;
            var length = _compiled.states[_state].length;
            if (length <= 0f) return 1f;
            return _compiled.states[_state].loops ? _passes + (float)(_time / length) : Math.Min(1f, (float)(_time / length));
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "Animators have one layer, 0.");
        if (_compiled == null || _state < 0) return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        var s = _compiled.states[_state];
        return new AnimatorStateInfo(s.name, s.length, normalizedTime, s.loops);
    }

    // ---------- lifecycle ----------

    protected internal override void OnEnable()
    {
        if (_compiled == null) return;
        if (_resetOnEnable)
        {
            _resetOnEnable = false;
            EnterState(_compiled.entry, 0f);
        }
        // Show the pose at once, so a new object is never drawn a frame before its animation.
        Bind(_compiled.states[_state].clip);
        ApplyPose();
    }

    protected internal override void OnDisable()
    {
        if (keepStateOnDisable || _compiled == null) return;
        Array.Clear(_triggers);
        _resetOnEnable = true;
    }

    protected internal override void Update()
    {
        if (_compiled == null) return;
        var clock = scene.clock;
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? clock.unscaledDeltaTime : clock.deltaTime;
        Advance(dt * _speed);
    }

    /// <summary>Runs transitions and plays the clip forward by <paramref name="seconds"/> (what Update does with the frame time).</summary>
    public void Advance(float seconds)
    {
        if (_compiled == null) return;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        FollowTransitions();
        if (!PlayForward(seconds)) return;
        ApplyPose();
    }

    private void FollowTransitions()
    {
        for (var moves = 0; moves < AnimatorController.MaxMovesPerFrame; moves++)
        {
            var t = FindTransition(_compiled!.anyState) ?? FindTransition(_compiled.fromState[_state]);
            if (t == null) return;
            if (t.triggerIndex >= 0) _triggers[t.triggerIndex] = false;
            EnterState(t.toIndex, 0f);
        }
    }

    private AnimatorTransition? FindTransition(AnimatorTransition[] list)
    {
        for (var i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.triggerIndex >= 0 && !_triggers[t.triggerIndex]) continue;
            if (t.boolIndex >= 0 && _bools[t.boolIndex] != t.boolValue) continue;
            if (t.triggerIndex < 0 && t.toIndex == _state) continue;
            return t;
        }
        return null;
    }

    /// <summary>Moves the clip on, firing events and ending passes; false if an event changed the state or turned the animator off.</summary>
    private bool PlayForward(float seconds)
    {
        var version = _version;
        _time += seconds;
        for (var pass = 0; ; pass++)
        {
            var state = _compiled!.states[_state];
            var length = state.length;
            var atEnd = _time >= length - Slack;
            if (state.clip != null && !FireEvents(state.clip, atEnd ? length : _time, version)) return false;
            if (!atEnd) return true;

            var next = _compiled.next[_state];
            if (next >= 0 && pass < MaxPassesPerFrame)
            {
                var leftover = Math.Max(0.0, _time - length);
                EnterState(next, 0f);
                version = _version;
                _time = leftover;
                continue;
            }
            if (state.loops)
            {
                if (pass < MaxPassesPerFrame)
                {
                    _time = Math.Max(0.0, _time - length);
                    _passes++;
                    _cursor = 0;
                    continue;
                }
                // A stall far longer than the clip: skip the missed passes instead of firing them all.
                _time %= length;
                _passes++;
                _cursor = FirstEventAtOrAfter(state.clip!, _time);
                return true;
            }
            _time = length; // hold the last frame; a next state left over waits for the next frame
            return true;
        }
    }

    private bool FireEvents(AnimationClip clip, double upTo, int version)
    {
        var events = clip.eventArray;
        while (_cursor < events.Length && events[_cursor].time <= upTo + Slack)
        {
            var e = events[_cursor++];
            if (!AnimationEventMethods.Dispatch(e, gameObject))
                WarnOnce("\u0003" + e.functionName,
                    $"Animation event \"{e.functionName}\" of clip \"{clip.name}\" on \"{gameObjectName}\" has no receiver: no component of the object has an operation of that name.");
            if (_version != version || _compiled == null || !isActiveAndEnabled) return false;
        }
        return true;
    }

    private void EnterState(int index, float startTime)
    {
        _state = index;
        _time = startTime;
        _passes = 0;
        _version++;
        var clip = _compiled!.states[index].clip;
        _cursor = clip == null ? 0 : FirstEventAtOrAfter(clip, startTime);
        Bind(clip);
    }

    private static int FirstEventAtOrAfter(AnimationClip clip, double time)
    {
        var events = clip.eventArray;
        var i = 0;
        while (i < events.Length && events[i].time < time - Slack) i++;
        return i;
    }

    // ---------- tracks ----------

    private void Bind(AnimationClip? clip)
    {
        _boundClip = clip;
        if (clip == null || clip.trackArray.Length == 0 || gameObjectOrNull == null) { _bindings = Array.Empty<Binding>(); return; }
        var tracks = clip.trackArray;
        _bindingCache ??= new Dictionary<AnimationClip, Binding[]>();
        if (!_bindingCache.TryGetValue(clip, out var bindings) || bindings.Length != tracks.Length)
        {
            bindings = new Binding[tracks.Length];
            _bindingCache[clip] = bindings;
        }
        // Resolved on every entry: children and their renderers may have changed since (accessories, swaps).
        for (var i = 0; i < tracks.Length; i++) bindings[i] = BindOne(tracks[i]);
        _bindings = bindings;
    }

    private Binding BindOne(AnimationTrack track)
    {
        var target = Resolve(track.pathParts);
        return new Binding
        {
            target = target,
            tint = track.property == AnimatedProperty.Color ? target?.GetComponent<ITintable>() : null,
            renderer = track.property == AnimatedProperty.Sprite ? target?.GetComponent<SpriteRenderer>() : null,
        };
    }

    private GameObject? Resolve(string[] parts)
    {
        var t = transform;
        for (var p = 0; p < parts.Length; p++)
        {
            Transform? found = null;
            var children = t.children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].gameObject.name == parts[p] && !children[i].gameObject.destroyed) { found = children[i]; break; }
            if (found == null) return null;
            t = found;
        }
        return t.gameObject;
    }

    private void ApplyPose()
    {
        if (_compiled == null || _state < 0) return;
        var clip = _compiled.states[_state].clip;
        if (clip == null) return;
        if (!ReferenceEquals(clip, _boundClip) || _bindings.Length != clip.trackArray.Length) Bind(clip);
        var tracks = clip.trackArray;
        var t = (float)Math.Min(_time, clip.length);
        for (var i = 0; i < tracks.Length; i++)
        {
            ref var b = ref _bindings[i];
            var track = tracks[i];
            // A target missing at entry may have been made since (or replaced); look again.
            if (b.target == null || b.target.destroyed) b = BindOne(track);
            var target = b.target;
            if (target == null) continue;
            switch (track.property)
            {
                case AnimatedProperty.Position:
                {
                    var v = track.Evaluate(t);
                    target.transform.localPosition = new Vector2(v.X, v.Y);
                    break;
                }
                case AnimatedProperty.Scale:
                {
                    var v = track.Evaluate(t);
                    target.transform.localScale = new Vector2(v.X, v.Y);
                    break;
                }
                case AnimatedProperty.Rotation:
                    target.transform.localRotation = track.Evaluate(t).X;
                    break;
                case AnimatedProperty.Color:
                    if (b.tint != null && !(b.tint is EngineObject { destroyed: true }))
                    {
                        var v = Vector4.Clamp(track.Evaluate(t), Vector4.Zero, Vector4.One);
                        b.tint.color = new Color(v.X, v.Y, v.Z, v.W);
                    }
                    break;
                case AnimatedProperty.Sprite:
                    if (b.renderer != null && !b.renderer.destroyed) b.renderer.sprite = track.SpriteAt(track.StepIndex(t));
                    break;
                case AnimatedProperty.Active:
                    target.SetActive(track.ActiveAt(track.StepIndex(t)));
                    break;
            }
        }
    }

    // ---------- helpers ----------

    private string gameObjectName => gameObjectOrNull?.name ?? "?";

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Debug.LogWarning(message);
    }
}
