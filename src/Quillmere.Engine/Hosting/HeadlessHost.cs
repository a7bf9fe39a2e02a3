using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Runs a scene with no window: a fixed time step, silent audio and injected input. Tests and
/// simulations step it frame by frame; it runs as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 540, int height = 960, float? fixedStep = null, string sceneName = "Main")
    {
        scene = new Scene(sceneName);
        scene.screen.width = width;
        scene.screen.height = height;
        scene.application.isHeadless = true;
        this.fixedStep = fixedStep;
    }

    public Scene scene { get; }

    /// <summary>Seconds per frame; null follows the scene's target frame rate.</summary>
    public float? fixedStep { get; set; }

    public float step => fixedStep ?? 1f / Math.Max(1, scene.application.targetFrameRate);

    /// <summary>
    /// When set, the scene moves on this step only: each host frame of <see cref="step"/> seconds runs
    /// as many of them as fit, as the window does at any frame rate. Null steps the scene by the frame.
    /// </summary>
    public float? simulationStep
    {
        get => _stepper?.step;
        set => _stepper = value is { } s ? new FixedStepper(s) : null;
    }

    private FixedStepper? _stepper;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (_stepper is { } stepper) stepper.Advance(step, scene.Step);
            else scene.Step(step);
            scene.audioDevice.Update();
        }
    }

    /// <summary>One host frame that took this long (a stall), on the simulation step when one is set.</summary>
    public void StepFor(float seconds)
    {
        if (_stepper is { } stepper) stepper.Advance(seconds, scene.Step);
        else scene.Step(seconds);
        scene.audioDevice.Update();
    }

    /// <summary>Steps frames until the given real time has passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = scene.clock.unscaledTime + seconds - 1e-6;
        while (scene.clock.unscaledTime < end) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // Input lands in the next stepped frame.
    public void Press(Vector2 screen) => scene.input.PointerDown(screen);
    public void Move(Vector2 screen) => scene.input.PointerMove(screen);
    public void Release(Vector2 screen) => scene.input.PointerUp(screen);
    public void Back() => scene.input.Back();

    /// <summary>A press and release at one point, each in its own frame.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Step();
        Release(screen);
        Step();
    }

    /// <summary>A drag from one screen point to another over a few frames, then released.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 3)
    {
        Press(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release(to);
        Step();
    }

    public void Pause(bool paused) => scene.RaisePause(paused);
    public void Focus(bool focused) => scene.RaiseFocus(focused);
    public void Quit() => scene.RaiseQuit();

    public void Dispose() => scene.Dispose();
}
