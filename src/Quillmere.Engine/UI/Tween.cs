namespace Quillmere.Engine;

/// <summary>A running interface motion; cancel it, or hear when it ends.</summary>
public sealed class Tween
{
    internal readonly Action<float> apply;
    internal readonly Func<float, float> ease;
    internal float elapsed;

    internal Tween(string channel, float duration, Func<float, float> ease, Action<float> apply)
    {
        this.channel = channel;
        this.duration = Math.Max(0f, duration);
        this.ease = ease;
        this.apply = apply;
    }

    /// <summary>What the tween drives ("scale", "alpha", "move"); a new tween on the same object and channel replaces it.</summary>
    public string channel { get; }
    public float duration { get; }
    public bool isDone { get; internal set; }
    public bool isCancelled { get; private set; }

    /// <summary>Runs once when the tween reaches its end (not when cancelled).</summary>
    public Action? onComplete { get; set; }

    /// <summary>Stops where it is.</summary>
    public void Cancel()
    {
        if (isDone) return;
        isCancelled = true;
        isDone = true;
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (isDone) return;
        elapsed = duration;
        apply(ease(1f));
        isDone = true;
        onComplete?.Invoke();
    }
}
