using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>
/// The running scene: its objects, its clock and the frame. A host creates one and calls
/// <see cref="Step"/> once per frame. Frame order: clock, input (an open drop-down list takes the
/// back key), main-thread work, Start of new components, Update, physics, scheduled calls, timed sequences, LateUpdate, then destroys that were asked for.
/// </summary>
public sealed class Scene : IDisposable
{
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pending = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject target, double due)> _delayedDestroys = new();
    private readonly HashSet<EngineObject> _pendingDestroy = new();
    private int _buildDepth;
    private bool _disposed;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    // Per flow of work, not per process: a scene on another thread has its own current scene, and
    // work that flows from this one (awaits, backend answers) still sees this scene.
    private static readonly AsyncLocal<Scene?> Current = new();

    public Scene(string name = "Main")
    {
        if (current is { _disposed: false } running && running._thread == _thread)
            throw new InvalidOperationException($"Scene \"{running.name}\" is still running on this thread; dispose it before creating \"{name}\".");
        this.name = name;
        Debug.BeginScope();
        session = SceneSession.TakeWaiting();
        platform = Platform.services;
        work = MainThread.Claim(this);
        coroutines = new CoroutineRunner(this);
        scheduler = new Scheduler(this);
        current = this;
    }

    /// <summary>The scene the game's static facades (Time, Input, Find, Platform, the game's single instances) point at, on this thread.</summary>
    public static Scene? current { get => Current.Value; private set => Current.Value = value; }

    /// <summary>What this scene owns besides its objects: its assets and the game's state behind static names.</summary>
    public SceneSession session { get; }

    /// <summary>The platform services this scene reads (those installed where it was made).</summary>
    internal PlatformSet platform { get; set; }

    /// <summary>The work handed to this scene's thread from other threads, run once a frame.</summary>
    public WorkQueue work { get; }

    public string name { get; }
    public Clock clock { get; } = new();
    public CoroutineRunner coroutines { get; }
    public Scheduler scheduler { get; }
    public InputState input { get; } = new();
    public Camera camera { get; } = new();
    public ScreenInfo screen { get; } = new();
    public IAudioDevice audioDevice { get; set; } = new SilentAudioDevice();
    public PhysicsWorld physics { get; } = new();
    public ApplicationState application { get; } = new();
    public IReadOnlyList<GameObject> roots => _roots;
    public int componentCount => _components.Count + _pending.Count;

    /// <summary>Runs after the frame's destroys (hosts hook drawing or saving here).</summary>
    public EventSource<Action> onFrameEnd { get; } = new();

    // ---------- the frame ----------

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        ThrowIfDisposed();
        current = this;
        clock.Advance(realSeconds);
        input.BeginFrame();
        UIRegistry.TakeBackKey(this);
        work.Drain();
        RunStarts();
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.overridesUpdate && c.started && c.isActiveAndEnabled) Call(c, static x => x.Update(), "Update");
        }
        physics.Step(clock.deltaTime);
        scheduler.Step();
        coroutines.Step();
        count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.overridesLateUpdate && c.started && c.isActiveAndEnabled) Call(c, static x => x.LateUpdate(), "LateUpdate");
        }
        ProcessDestroys();
        onFrameEnd.handlers?.Invoke();
        input.EndFrame();
    }

    private void RunStarts()
    {
        for (var round = 0; round < 16 && _pending.Count > 0; round++)
        {
            _components.AddRange(_pending);
            _pending.Clear();
            var count = _components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c.started || !c.awoken || !c.isActiveAndEnabled || IsPendingDestroy(c)) continue;
                c.started = true;
                Call(c, static x => x.Start(), "Start");
            }
        }
        // Components that were inactive when added start the first frame they are enabled.
        foreach (var c in _components)
        {
            if (c.started || !c.awoken || !c.isActiveAndEnabled || IsPendingDestroy(c)) continue;
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    /// <summary>
    /// Starts, now, the components under <paramref name="root"/> that are active and have not started,
    /// including those their starts add: a panel shown in the middle of a frame is built and filled in
    /// before that frame is drawn, instead of showing one frame of its bare template.
    /// </summary>
    public void StartNow(GameObject root)
    {
        ThrowIfDisposed();
        if (!root || !root.activeInHierarchy) return;
        for (var round = 0; round < 16; round++)
        {
            if (_pending.Count > 0)
            {
                _components.AddRange(_pending);
                _pending.Clear();
            }
            var ran = false;
            var count = _components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c.started || !c.awoken || !c.isActiveAndEnabled || IsPendingDestroy(c) || !IsUnder(c.transform, root.transform)) continue;
                c.started = true;
                ran = true;
                Call(c, static x => x.Start(), "Start");
            }
            if (!ran && _pending.Count == 0) return;
        }
    }

    private static bool IsUnder(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.parent) if (t == ancestor) return true;
        return false;
    }

    private bool IsPendingDestroy(Component c) =>
        _pendingDestroy.Count > 0 && (_pendingDestroy.Contains(c) || _pendingDestroy.Contains(c.gameObject));

    private static void Call(Component c, Action<Component> hook, string hookName)
    {
        try { hook(c); }
        catch (Exception e) { Debug.LogError($"{c}: {hookName} failed: {e}"); }
    }

    // ---------- objects and components ----------

    internal void Register(GameObject g) => ThrowIfDisposed();

    internal void AddRoot(GameObject g) => _roots.Add(g);
    internal void RemoveRoot(GameObject g) => _roots.Remove(g);
    internal int RootIndexOf(GameObject g) => _roots.IndexOf(g);

    internal void SetRootIndex(GameObject g, int index)
    {
        _roots.Remove(g);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), g);
    }

    internal void OnComponentAdded(Component c)
    {
        var type = c.GetType();
        c.overridesUpdate = Overrides(type, nameof(Component.Update));
        c.overridesLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        _pending.Add(c);
        if (_buildDepth > 0) { _deferredAwake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) AwakeAndEnable(c);
    }

    private static bool Overrides(Type type, string method) => OverrideCache.GetOrAdd((type, method), static key =>
        key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    private void AwakeAndEnable(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (!c.destroyed && c.isActiveAndEnabled && !c.enableCalled)
        {
            c.enableCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled) AwakeAndEnable(c);
        else if (c.enableCalled)
        {
            c.enableCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void Activate(GameObject g)
    {
        if (_buildDepth > 0) return; // the build's end wakes everything that is active
        foreach (var c in g.components.ToArray()) AwakeAndEnable(c);
        foreach (var child in g.transform.children.ToArray())
            if (child.gameObject.activeSelf) Activate(child.gameObject);
    }

    internal void Deactivate(GameObject g)
    {
        foreach (var c in g.components.ToArray())
        {
            if (!c.enableCalled) continue;
            c.enableCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
        coroutines.StopAllOf(g);
        foreach (var child in g.transform.children.ToArray())
            if (child.gameObject.activeSelf) Deactivate(child.gameObject);
    }

    /// <summary>
    /// Builds objects as one unit: components added inside get Awake and OnEnable only when the
    /// outermost build ends, so a template's components can find each other in Awake.
    /// </summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var list = _deferredAwake.ToArray();
        _deferredAwake.Clear();
        foreach (var c in list)
            if (!c.destroyed && c.gameObject.activeInHierarchy) AwakeAndEnable(c);
    }

    private sealed class BuildScope(Scene scene) : IDisposable
    {
        private bool _done;
        public void Dispose() { if (!_done) { _done = true; scene.EndBuild(); } }
    }

    // ---------- destroy ----------

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((target, clock.time + delay)); return; }
        if (_pendingDestroy.Add(target)) _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = 0; i < _delayedDestroys.Count; i++)
            {
                var (target, due) = _delayedDestroys[i];
                if (clock.time >= due - 1e-9 && _pendingDestroy.Add(target)) _destroyQueue.Add(target);
            }
            _delayedDestroys.RemoveAll(d => _pendingDestroy.Contains(d.target) || d.target.destroyed);
        }
        if (_destroyQueue.Count == 0) return;
        // OnDestroy may destroy more; those go at the end of this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject g: DestroyNow(g); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
        _pendingDestroy.Clear();
        _components.RemoveAll(c => c.destroyed);
        _pending.RemoveAll(c => c.destroyed);
    }

    private void DestroyNow(GameObject g)
    {
        if (g.destroyed) return;
        foreach (var child in g.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in g.components.ToArray()) DestroyNow(c);
        g.destroyed = true;
        g.transform.DetachForDestroy();
    }

    private void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enableCalled)
        {
            c.enableCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.ReleaseSubscriptions();
        c.destroyed = true;
        coroutines.StopAll(c);
        scheduler.CancelAll(c);
        c.gameObject.RemoveComponent(c);
    }

    // ---------- queries ----------

    /// <summary>
    /// Live objects depth first, parents before children. The roots are read when the walk begins
    /// and each object's children when the walk reaches them.
    /// </summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        // One stack for the whole walk instead of an iterator and a copy of the children per object.
        var stack = new List<GameObject>(Math.Max(16, _roots.Count));
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Add(_roots[i]);
        while (stack.Count > 0)
        {
            var g = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (g.destroyed || (!includeInactive && !g.activeSelf)) continue;
            yield return g;
            var children = g.transform.children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Add(children[i].gameObject);
        }
    }

    public GameObject? Find(string objectName) => AllObjects().FirstOrDefault(g => g.name == objectName);

    public GameObject? FindWithTag(string tagName) => AllObjects().FirstOrDefault(g => g.tag == tagName);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c != null);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    // ---------- application hooks ----------

    public void RaisePause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    public void RaiseFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    public void RaiseQuit() => Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");

    private void Broadcast(Action<Component> hook, string hookName)
    {
        current = this;
        foreach (var c in _components.Concat(_pending).ToArray())
            if (c.awoken && c.isActiveAndEnabled) Call(c, hook, hookName);
    }

    // ---------- end ----------

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var r in _roots.ToArray()) ScheduleDestroy(r, 0f);
        ProcessDestroys();
        coroutines.Clear();
        scheduler.Clear();
        MainThread.Release(this, work);
        _disposed = true;
        session.End();
        if (current == this) current = null;
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException($"Scene \"{name}\"");
    }
}
