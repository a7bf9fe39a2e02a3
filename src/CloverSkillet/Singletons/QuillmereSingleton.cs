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

    /// <summary>Part of the contract; the supervisor never forwards it.</summary>
    public virtual void OnDisable() { }

    /// <summary>The application is quitting.</summary>
    public virtual void OnApplicationQuit() { }
}
