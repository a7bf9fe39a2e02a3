namespace Quillmere.Engine;

/// <summary>The frame clock of a scene. The host advances it; game code reads it through <see cref="Time"/>.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Time scale must be 0 or more, got {value}.");
            _timeScale = value;
        }
    }

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public int frameCount { get; private set; }

    /// <summary>Longest real step taken in one frame, so a stall (a breakpoint, a dragged window) does not jump the game.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public double Now(TimeKind kind) => kind == TimeKind.Game ? time : unscaledTime;

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        realSeconds = Math.Min(realSeconds, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * _timeScale;
        unscaledTime += realSeconds;
        time += deltaTime;
    }
}
