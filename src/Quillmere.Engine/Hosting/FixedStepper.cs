namespace Quillmere.Engine;

/// <summary>
/// Turns frames of any length into whole simulation steps of one length, so what the scene does
/// depends on the number of steps and not on how fast frames come.
/// </summary>
public sealed class FixedStepper
{
    /// <summary>At most this much frame time is caught up at once; a longer stall loses the rest.</summary>
    public const float MaxCatchUp = 0.25f;

    // Frame time is summed in millionths of a step: whole numbers, so the sum of many short frames
    // does not wander with float rounding.
    private const long TicksPerStep = 1_000_000;
    private readonly double _ticksPerSecond;
    private long _pending;

    public FixedStepper(float step)
    {
        if (!(step > 0f) || float.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "A step must be a positive time.");
        this.step = step;
        _ticksPerSecond = TicksPerStep / (double)step;
    }

    public float step { get; }

    /// <summary>Steps run since the stepper was made.</summary>
    public long steps { get; private set; }

    /// <summary>Adds one frame's time and runs the steps now due; returns how many ran.</summary>
    public int Advance(float frameSeconds, Action<float> runStep)
    {
        ArgumentNullException.ThrowIfNull(runStep);
        if (!(frameSeconds > 0f)) return 0;
        _pending += (long)Math.Round(Math.Min(frameSeconds, MaxCatchUp + step) * _ticksPerSecond);
        var ran = 0;
        var limit = (int)Math.Ceiling(MaxCatchUp / step);
        while (_pending >= TicksPerStep && ran < limit)
        {
            _pending -= TicksPerStep;
            runStep(step);
            steps++;
            ran++;
        }
        if (ran == limit) _pending = Math.Min(_pending, TicksPerStep - 1);
        return ran;
    }
}
