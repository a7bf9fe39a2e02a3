using System.Collections;

namespace Quillmere.Engine;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle, in the order the scene calls it:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component first exists on an active object (after the whole template is built).</item>
/// <item><c>OnEnable</c>: each time it becomes enabled on an active object.</item>
/// <item><c>Start</c>: once, at the beginning of the first frame it is enabled, before any <c>Update</c> of that frame.</item>
/// <item><c>Update</c>: every frame while enabled and active; then timed calls and sequences resume.</item>
/// <item><c>LateUpdate</c>: every frame after all updates and sequences.</item>
/// <item><c>OnDisable</c>: each time it stops being enabled or active, and before <c>OnDestroy</c>.</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// Application hooks reach every enabled component: <c>OnApplicationPause</c>, <c>OnApplicationFocus</c>, <c>OnApplicationQuit</c>.
/// Handlers added with <see cref="Listen{T}"/> are taken off by the scene right after <c>OnDestroy</c>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    internal GameObject? gameObjectOrNull => _gameObject;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Scene scene => gameObject.scene;

    /// <summary>Whether the component takes part in the frame. Disabling calls <c>OnDisable</c>.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !destroyed) scene.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && _gameObject != null && _gameObject.activeInHierarchy;

    internal void Attach(GameObject g) => _gameObject = g;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal bool overridesUpdate;
    internal bool overridesLateUpdate;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => scene.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => scene.coroutines.StopAll(this);

    /// <summary>Runs the action once after a delay in game time.</summary>
    public ScheduledCall Invoke(Action action, float delay) => scene.scheduler.Schedule(this, action, delay, 0f, TimeKind.Game);

    /// <summary>Runs the action after a delay, then every period, in game time (it stops while the time scale is 0).</summary>
    public ScheduledCall InvokeRepeating(Action action, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), $"{GetType().Name}.InvokeRepeating needs a period above 0, got {period}.");
        return scene.scheduler.Schedule(this, action, delay, period, TimeKind.Game);
    }

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelInvoke() => scene.scheduler.CancelAll(this);

    public bool IsInvoking() => scene.scheduler.HasPending(this);

    // ---------- subscriptions ----------

    private Subscriptions? _subscriptions;

    /// <summary>Adds the handler to the source until this component is destroyed; a second call with the same pair does nothing.</summary>
    protected void Listen<T>(EventSource<T> source, T handler) where T : Delegate =>
        (_subscriptions ??= new Subscriptions()).Listen(source, handler);

    /// <summary>Takes a handler added with <see cref="Listen{T}"/> off before the component ends.</summary>
    protected void StopListening<T>(EventSource<T> source, T handler) where T : Delegate => _subscriptions?.Release(source, handler);

    internal void ReleaseSubscriptions() => _subscriptions?.Dispose();

    public override string ToString() => $"{(_gameObject?.name ?? "?")} ({GetType().Name})";
}
