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

    /// <summary>The supervisor is going away with its scene: releases every <see cref="Listen{T}"/>; an override calls this base.</summary>
    public virtual void OnDisable() => _subscriptions.Dispose();

    /// <summary>The application is quitting.</summary>
    public virtual void OnApplicationQuit() { }

    // ---------- subscriptions ----------

    private readonly Subscriptions _subscriptions = new();

    /// <summary>Adds the handler to the source until the scene ends; a second start does not add it twice.</summary>
    protected void Listen<T>(EventSource<T> source, T handler) where T : Delegate => _subscriptions.Listen(source, handler);

    /// <summary>Takes every handler added with <see cref="Listen{T}"/> off again.</summary>
    protected void ReleaseSubscriptions() => _subscriptions.Dispose();

    /// <summary>Takes a handler added with <see cref="Listen{T}"/> off before the scene ends.</summary>
    protected void StopListening<T>(EventSource<T> source, T handler) where T : Delegate => _subscriptions.Release(source, handler);

    protected void SubscribeLoadUserData(DataManager.OnAction handler) => Listen(DataManager.onLoadUserData, handler);

    protected void SubscribeSaveUserData(DataManager.OnAction handler) => Listen(DataManager.onSaveUserData, handler);

    protected void SubscribeLoadTitleData(DataManager.OnAction handler) => Listen(DataManager.onLoadTitleData, handler);

    protected void SubscribeLoadUserReadOnlyData(DataManager.OnAction handler) => Listen(DataManager.onLoadUserReadOnlyData, handler);
}
