using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Base of every manager asset. The supervisor forwards the lifecycle to each asset in its list;
/// the hooks below are in slot order and do nothing unless a manager overrides them.
/// </summary>
public abstract class QuillmereSingleton : ScriptableObject
{
    /// <summary>Once, after every manager asset has had its awake hook.</summary>
    public virtual void Start() { }

    /// <summary>Once, when the supervisor is created.</summary>
    public virtual void Awake() { }

    /// <summary>Once per rendered frame.</summary>
    public virtual void Update() { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>The application lost (false) or gained (true) input focus.</summary>
    public virtual void OnApplicationFocus(bool focusStatus) { }

    /// <summary>The supervisor is going away with its scene: releases every <see cref="Subscribe{T}"/>; an override calls this base.</summary>
    public virtual void OnDisable() => ReleaseSubscriptions();

    /// <summary>The application is quitting.</summary>
    public virtual void OnApplicationQuit() { }

    // ---------- subscriptions ----------

    private readonly List<Action> _releases = new();

    /// <summary>Adds a handler to another type's event and keeps its removal for <see cref="OnDisable"/>.</summary>
    protected void Subscribe<T>(T handler, Action<T> add, Action<T> remove) where T : Delegate
    {
        // A second start must not make the handler run twice.
        remove(handler);
        add(handler);
        _releases.Add(() => remove(handler));
    }

    protected void SubscribeLoadUserData(DataManager.OnAction handler) =>
        Subscribe(handler, h => DataManager.onLoadUserData += h, h => DataManager.onLoadUserData -= h);

    protected void SubscribeSaveUserData(DataManager.OnAction handler) =>
        Subscribe(handler, h => DataManager.onSaveUserData += h, h => DataManager.onSaveUserData -= h);

    protected void SubscribeLoadTitleData(DataManager.OnAction handler) =>
        Subscribe(handler, h => DataManager.onLoadTitleData += h, h => DataManager.onLoadTitleData -= h);

    protected void SubscribeLoadUserReadOnlyData(DataManager.OnAction handler) =>
        Subscribe(handler, h => DataManager.onLoadUserReadOnlyData += h, h => DataManager.onLoadUserReadOnlyData -= h);

    /// <summary>Removes every handler added through <see cref="Subscribe{T}"/>.</summary>
    protected void ReleaseSubscriptions()
    {
        foreach (var release in _releases) release();
        _releases.Clear();
    }
}
