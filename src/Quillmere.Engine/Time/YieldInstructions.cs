namespace Quillmere.Engine;

/// <summary>Something a timed sequence can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the sequence must keep waiting. Called once per frame, from the frame after the yield.</summary>
    internal abstract bool KeepWaiting(Scene scene);
    internal virtual void Begin(Scene scene) { }
}

/// <summary>Waits a number of seconds of game time: frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double _until;
    public float seconds { get; } = seconds;
    internal override void Begin(Scene scene) => _until = scene.clock.time + seconds;
    internal override bool KeepWaiting(Scene scene) => scene.clock.time < _until - 1e-9;
}

/// <summary>Waits a number of seconds of real time: goes on while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double _until;
    public float seconds { get; } = seconds;
    internal override void Begin(Scene scene) => _until = scene.clock.unscaledTime + seconds;
    internal override bool KeepWaiting(Scene scene) => scene.clock.unscaledTime < _until - 1e-9;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(Scene scene) => !condition();
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(Scene scene) => condition();
}
