using System.Collections;

namespace Quillmere.Engine;

/// <summary>
/// A running timed sequence. Yield null for the next frame, a <see cref="YieldInstruction"/> to wait,
/// another <see cref="Coroutine"/> to wait for it to end, or an <see cref="IEnumerator"/> to run it inline.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Scene _scene;
    private object? _waitingOn;

    internal Coroutine(Scene scene, Component? owner, IEnumerator routine)
    {
        _scene = scene;
        this.owner = owner;
        _stack.Push(routine);
    }

    public Component? owner { get; }
    public RoutineStatus status { get; private set; } = RoutineStatus.Waiting;
    public bool isDone => status != RoutineStatus.Waiting;
    internal int lastStepFrame = -1;

    public void Stop()
    {
        if (status == RoutineStatus.Waiting) status = RoutineStatus.Cancelled;
    }

    internal bool ReadyToResume()
    {
        switch (_waitingOn)
        {
            case null: return true;
            case YieldInstruction y: return !y.KeepWaiting(_scene);
            case Coroutine c: return c.isDone;
            default: return true;
        }
    }

    /// <summary>Runs the sequence up to its next wait.</summary>
    internal void Advance()
    {
        lastStepFrame = _scene.clock.frameCount;
        _waitingOn = null;
        while (status == RoutineStatus.Waiting)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"Timed sequence of {owner?.ToString() ?? "the scene"} failed: {e}");
                status = RoutineStatus.Cancelled;
                return;
            }
            if (status != RoutineStatus.Waiting) return; // stopped from inside itself
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { status = RoutineStatus.Done; return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin(_scene);
                    _waitingOn = y;
                    return;
                case Coroutine c:
                    if (c == this) throw new InvalidOperationException("A timed sequence cannot wait for itself.");
                    _waitingOn = c;
                    return;
                default:
                    return; // null or anything else: the next frame
            }
        }
    }
}
