namespace Quillmere.Engine;

/// <summary>
/// What one scene owns besides its objects: its assets and the state the game keeps behind static
/// names (one part per type, made on first use). The names resolve through <see cref="current"/>:
/// the session of the scene running on this thread (or flow of work), or, with no scene running, the
/// session the next scene made here will take over. When the scene ends, its session ends with it
/// and the next scene starts from fresh parts, so nothing needs resetting by hand.
/// </summary>
public sealed class SceneSession
{
    private static readonly AsyncLocal<SceneSession?> Waiting = new();
    private static int _slotCount;
    private object?[] _parts = new object?[Math.Max(8, Volatile.Read(ref _slotCount))];
    private readonly List<ScriptableObject> _assets = new();

    internal SceneSession() { }

    /// <summary>The running scene's session, or the one waiting for the next scene made here.</summary>
    public static SceneSession current => Scene.current?.session ?? (Waiting.Value ??= new SceneSession());

    /// <summary>The part of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        var i = Slot<T>.index;
        if (i >= _parts.Length) Array.Resize(ref _parts, Math.Max(i + 1, _parts.Length * 2));
        return (T)(_parts[i] ??= new T());
    }

    public bool ended { get; private set; }

    // ---------- assets ----------

    internal void AddAsset(ScriptableObject asset) { lock (_assets) _assets.Add(asset); }

    internal void RemoveAsset(ScriptableObject asset) { lock (_assets) _assets.Remove(asset); }

    internal T[] AssetsOfType<T>() where T : class
    {
        lock (_assets) return _assets.Where(a => !a.destroyed).OfType<T>().ToArray();
    }

    // ---------- hand-over ----------

    /// <summary>The session a new scene takes: the one waiting here (filled before the scene existed), or a fresh one.</summary>
    internal static SceneSession TakeWaiting()
    {
        var session = Waiting.Value ?? new SceneSession();
        Waiting.Value = null;
        return session;
    }

    /// <summary>The scene ended: its assets are gone and its parts let go of what they held.</summary>
    internal void End()
    {
        ended = true;
        lock (_assets)
        {
            foreach (var a in _assets) a.destroyed = true;
            _assets.Clear();
        }
        foreach (var part in _parts) (part as IDisposable)?.Dispose();
        Array.Clear(_parts);
    }

    private static class Slot<T>
    {
        public static readonly int index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
