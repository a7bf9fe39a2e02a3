/*
 * Holds calls against the scene's clock and runs the due ones on each Step. Schedule puts a call
 * in _added and Step moves it to _calls, so a call scheduled from inside a callback first runs in
 * a later Step. Cancelling only marks a call; Step sweeps marked and finished ones out at its end.
 */
namespace Quillmere.Engine;

/// <summary>Runs the scene's delayed and repeating calls, in game or real time.</summary>
public sealed class Scheduler
{
    // A repeating call that falls far behind (a long stall) runs at most this often in one frame.
    private const int MaxCatchUpPerFrame = 8;

    private readonly Scene _scene;
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<ScheduledCall> _added = new();

    internal Scheduler(Scene scene) => _scene = scene;

    public ScheduledCall Schedule(Component? owner, Action action, float delay, float period, TimeKind kind)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new ScheduledCall(owner, action, _scene.clock.Now(kind) + Math.Max(0f, delay), period, kind);
        _added.Add(call);
        return call;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.owner == owner) c.Cancel();
        foreach (var c in _added) if (c.owner == owner) c.Cancel();
    }

    internal bool HasPending(Component owner) =>
        _calls.Any(c => c.owner == owner && c.isWaiting) || _added.Any(c => c.owner == owner && c.isWaiting);

    internal void Step()
    {
        if (_added.Count > 0) { _calls.AddRange(_added); _added.Clear(); }
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            // The 1e-9 slack lets a due time missed only by rounding count as reached.
            for (var n = 0; n < MaxCatchUpPerFrame && call.isWaiting && _scene.clock.Now(call.kind) >= call.due - 1e-9; n++)
            {
                if (call.owner != null && call.owner.destroyed) { call.Cancel(); break; }
                // The state moves on before the action runs, so a throwing action is not retried.
                // Adding the period to due rather than to the current time keeps the beat steady
                // when frames come late.
                if (call.repeating) call.due += call.period; else call.status = RoutineStatus.Done;
                try { call.action(); }
                catch (Exception e) { Debug.LogError($"Scheduled call of {call.owner?.ToString() ?? "the scene"} failed: {e}"); }
            }
            // With a period of 0.1 and a stall of 2 seconds, eight runs move due on by 0.8 and the
            // remaining turns are dropped.
            if (call.repeating && call.isWaiting && _scene.clock.Now(call.kind) >= call.due)
                call.due = _scene.clock.Now(call.kind) + call.period; // give up catching up
        }
        _calls.RemoveAll(c => !c.isWaiting);
    }

    internal void Clear()
    {
        foreach (var c in _calls) c.Cancel();
        foreach (var c in _added) c.Cancel();
        _calls.Clear();
        _added.Clear();
    }
}
