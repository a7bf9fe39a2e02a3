namespace Quillmere.Engine;

/// <summary>
/// A call the scene runs after a delay, once or every period. Cancelling is safe at any time,
/// including from inside its own callback; a cancelled repeating call never runs again.
/// </summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component? owner, Action action, double due, float period, TimeKind kind)
    {
        this.owner = owner;
        this.action = action;
        this.due = due;
        this.period = period;
        this.kind = kind;
    }

    public Component? owner { get; }
    internal Action action { get; }
    internal double due;
    public float period { get; }
    public TimeKind kind { get; }
    public RoutineStatus status { get; internal set; } = RoutineStatus.Waiting;
    public bool isWaiting => status == RoutineStatus.Waiting;
    public bool isDone => status == RoutineStatus.Done;
    public bool isCancelled => status == RoutineStatus.Cancelled;
    public bool repeating => period > 0f;

    public void Cancel()
    {
        if (status == RoutineStatus.Waiting) status = RoutineStatus.Cancelled;
    }
}
