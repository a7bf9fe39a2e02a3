/*
 * Steps one object's tweens by unscaled time each frame, after Add has cancelled any on the same
 * channel and applied the start value.
 */
namespace Quillmere.Engine;

/// <summary>Runs the tweens of one object in real time; added by <see cref="UITween"/>.</summary>
public sealed class UITweenRunner : Component
{
    private readonly List<Tween> _tweens = new();

    public int count => _tweens.Count;

    internal void Add(Tween tween)
    {
        foreach (var t in _tweens)
            if (t.channel == tween.channel) t.Cancel();
        _tweens.RemoveAll(t => t.isDone);
        _tweens.Add(tween);
        // The first frame already shows the start value.
        tween.apply(tween.ease(0f));
        if (tween.duration <= 0f) tween.Complete();
    }

    internal void CancelAll()
    {
        foreach (var t in _tweens) t.Cancel();
        _tweens.Clear();
    }

    protected internal override void Update()
    {
        if (_tweens.Count == 0) return;
        var dt = scene.clock.unscaledDeltaTime;
        // Walks a copy because a callback may add or cancel tweens here; one cancelled meanwhile
        // is skipped by the isDone check.
        foreach (var t in _tweens.ToArray())
        {
            if (t.isDone) continue;
            t.elapsed += dt;
            // Overshoot lands on the exact end: at duration 0.25, 0.24 plus 0.02 applies ease(1),
            // not ease(1.04).
            if (t.elapsed >= t.duration) { t.Complete(); continue; }
            try { t.apply(t.ease(t.elapsed / t.duration)); }
            catch (Exception e) { Debug.LogError($"{this}: tween \"{t.channel}\" failed: {e}"); t.Cancel(); }
        }
        _tweens.RemoveAll(t => t.isDone);
    }
}
