/*
 * Keeps the timed sequences of one scene in two lists and, on each Step, resumes those whose wait
 * is over. Start runs a sequence to its first wait at once and, if it is not done, puts it in
 * _added; the next Step moves it to _running. Stopping only marks a sequence, and Step drops the
 * finished and stopped ones at its end.
 */
using System.Collections;

namespace Quillmere.Engine;

/// <summary>Resumes the scene's timed sequences once per frame.</summary>
public sealed class CoroutineRunner
{
    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineRunner(Scene scene) => _scene = scene;

    public int count => _running.Count + _added.Count;

    internal Coroutine Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner != null && (owner.destroyed || !owner.gameObject.activeInHierarchy))
            throw new InvalidOperationException($"Cannot start a timed sequence on {owner}: its object is inactive or destroyed.");
        var c = new Coroutine(_scene, owner, routine);
        c.Advance();
        if (!c.isDone) _added.Add(c);
        return c;
    }

    /// <summary>Starts a sequence that belongs to no component (stopped only by itself or by the scene ending).</summary>
    public Coroutine StartUnowned(IEnumerator routine) => Start(null, routine);

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.owner == owner) c.Stop();
        foreach (var c in _added) if (c.owner == owner) c.Stop();
    }

    internal void StopAllOf(GameObject g)
    {
        foreach (var c in _running) if (c.owner != null && c.owner.gameObjectOrNull == g) c.Stop();
        foreach (var c in _added) if (c.owner != null && c.owner.gameObjectOrNull == g) c.Stop();
    }

    internal void Step()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        var frame = _scene.clock.frameCount;
        // New sequences started while stepping wait in _added until the next frame.
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            // Skips a sequence that already ran this frame: one started in frame 7 before this
            // Step had its first stretch in Start, so it resumes in frame 8 at the earliest.
            if (c.isDone || c.lastStepFrame == frame) continue;
            if (c.ReadyToResume()) c.Advance();
        }
        _running.RemoveAll(c => c.isDone);
    }

    internal void Clear()
    {
        // Stopping before clearing lets code that still holds a Coroutine see it as done.
        foreach (var c in _running) c.Stop();
        foreach (var c in _added) c.Stop();
        _running.Clear();
        _added.Clear();
    }
}
