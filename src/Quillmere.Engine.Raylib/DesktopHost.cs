using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Debug = Quillmere.Runtime.Debug;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Runs a scene in a desktop window: real time, mouse as the pointer, Escape as the back key,
/// the sound device when there is one. Build the scene's objects after creating the host (the
/// font metrics are installed by then), then call <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly ITextMeasurer _previousMeasurer;
    private readonly HashSet<string> _reportedDrawErrors = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _held;
    private bool _minimized;
    private bool _focused = true;
    private bool _screenshotRequested;
    private readonly DesktopGamepad _gamepad = new();
    private int _rasterisedBefore = -1;
    private Task<byte[]?>? _icon;
    private Task? _fontsPrepared;
    private const int ReleaseFontAtlasesAtFrame = 600;
    // About every half minute the C heap gives back what released textures and rasters left free.
    private const int TrimNativeHeapEvery = 900;
    private bool _firstDraw = true;
    private bool _disposed;

    public DesktopHost(DesktopHostOptions? options = null, string sceneName = "Main")
    {
        Options = options ?? new DesktopHostOptions();
        Scene = new Scene(sceneName);
        _ = SvgRasterizer.WarmUp();
        FontSet.FindInBackground();
        // The icon's SVG is drawn on a worker thread while the window opens; it is set once ready.
        _icon = Options.Icon is { } icon ? Task.Run(icon) : null;
        try
        {
            OpenWindow();
        }
        catch
        {
            Scene.Dispose();
            throw;
        }
        // The glyph atlases are made on worker threads while the scene is built (raylib's log stays
        // at errors until they are done: see FontSet).
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        _fontsPrepared = FontSet.PrepareInBackground();
        // QUILLMERE_FRAME_REUSE=0 draws every draw every frame (to tell a driver's fault from ours);
        // =shots lets screenshot frames come from the copy of the screen too (to compare the two).
        var reuse = Environment.GetEnvironmentVariable("QUILLMERE_FRAME_REUSE");
        Renderer = new RaylibRenderer { ReuseFrames = reuse != "0" };
        _screenshotsFromCopy = reuse == "shots";
        StartupTrace.Mark("window: renderer");
        Audio = RaylibAudioDevice.OpenOrSilent();
        RestoreLogLevel();
        StartupTrace.Mark("window: audio device");
        Scene.audioDevice = Audio;
        Scene.screen.width = RaylibApi.GetScreenWidth();
        Scene.screen.height = RaylibApi.GetScreenHeight();
        _previousMeasurer = TextMetrics.measurer;
        TextMetrics.measurer = Renderer;
        PicturePrefetch.current = Renderer;
        Statistics = Options.Statistics;
    }

    public DesktopHostOptions Options { get; }
    public Scene Scene { get; }
    public RaylibRenderer Renderer { get; }
    public IAudioDevice Audio { get; }
    /// <summary>Frame times, when the options asked for them.</summary>
    public FrameStatistics? Statistics { get; }
    /// <summary>Where the last screenshot was written.</summary>
    public string? LastScreenshot { get; private set; }

    private void OpenWindow()
    {
        if (!DisplayProbe.CanOpen(out var reason))
            throw new WindowUnavailableException($"The game window could not be opened: {reason}.");
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.Configure();
        var flags = ConfigFlags.ResizableWindow;
        if (Options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RaylibApi.SetConfigFlags(flags);
        StartupTrace.Mark("window: InitWindow");
        InitWindowAwayFromWorkingFolder();
        StartupTrace.Mark("window: InitWindow done");
        if (!RaylibApi.IsWindowReady() && Options.Antialias)
        {
            // Some displays (virtual framebuffers among them) have no multisampled visual.
            RaylibApi.SetConfigFlags(ConfigFlags.ResizableWindow);
            InitWindowAwayFromWorkingFolder();
        }
        if (!RaylibApi.IsWindowReady())
            throw new WindowUnavailableException("The game window could not be opened (is a display available? DISPLAY=" +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
        RaylibApi.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        MouseButtonEvents.Install();
        RaylibApi.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        RestoreWindowState();
    }

    // At the start of a frame once the icon is drawn (the window opens without waiting for it).
    private void SetIconWhenReady()
    {
        if (_icon is not { IsCompleted: true } icon) return;
        _icon = null;
        byte[]? png;
        try { png = icon.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Debug.LogWarning($"The window icon could not be drawn ({e.Message}); the window keeps the desktop's default icon.");
            return;
        }
        if (png is not { Length: > 0 }) return;
        var image = RaylibApi.LoadImageFromMemory(".png", png);
        if (!RaylibApi.IsImageValid(image))
        {
            Debug.LogWarning("The window icon could not be read; the window keeps the desktop's default icon.");
            return;
        }
        RaylibApi.SetWindowIcon(image);
        RaylibApi.UnloadImage(image);
    }

    private void RestoreWindowState()
    {
        if (Options.WindowStatePath is not { } path) return;
        var saved = WindowState.Load(path);
        if (saved is null) return;
        var monitors = new List<(int x, int y, int width, int height)>();
        for (var i = 0; i < RaylibApi.GetMonitorCount(); i++)
        {
            var at = RaylibApi.GetMonitorPosition(i);
            monitors.Add(((int)at.X, (int)at.Y, RaylibApi.GetMonitorWidth(i), RaylibApi.GetMonitorHeight(i)));
        }
        var state = saved.ClampTo(monitors);
        RaylibApi.SetWindowSize(state.width, state.height);
        RaylibApi.SetWindowPosition(state.x, state.y);
        _windowedSize = (state.x, state.y, state.width, state.height);
        if (state.fullscreen) ToggleFullscreen();
    }

    /// <summary>The window as it is now; a fullscreen window keeps the size it will return to.</summary>
    public WindowState CurrentWindowState()
    {
        var fullscreen = RaylibApi.IsWindowFullscreen();
        if (fullscreen && _windowedSize is { } w) return new WindowState(w.x, w.y, w.w, w.h, true);
        var at = RaylibApi.GetWindowPosition();
        return new WindowState((int)at.X, (int)at.Y, RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight(), fullscreen);
    }

    private FixedStepper? _stepper;

    private void SaveWindowState()
    {
        if (Options.WindowStatePath is not { } path) return;
        try
        {
            CurrentWindowState().Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The window's place could not be kept ({e.Message}).");
        }
    }

    /// <summary>
    /// Raylib has its own F12 (and Ctrl+F12 recording) capture that writes into the working folder
    /// as it was when the window opened. Opening the window from an empty folder that is removed
    /// right after leaves that capture nowhere to write, so F12 gives only the game's screenshot.
    /// </summary>
    private void InitWindowAwayFromWorkingFolder()
    {
        var working = Directory.GetCurrentDirectory();
        var empty = Path.Combine(Path.GetTempPath(), "quillmere-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(empty);
            Directory.SetCurrentDirectory(empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            empty = null;
        }
        try
        {
            RaylibApi.InitWindow(Options.Width, Options.Height, Options.Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(working);
            if (empty != null) try { Directory.Delete(empty); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs frames until the window closes, the game quits or a frame limit is reached. Returns the exit code.</summary>
    public int Run()
    {
        _stepper = Options.SimulationStep is { } simulationStep ? new FixedStepper(simulationStep) : null;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var targetFps = -1;
        var exitCode = 0;
        var watch = new Stopwatch();
        if (Options.FrameRate is { } rate) Debug.Log($"Window frame rate: {(rate == 0 ? "uncapped" : rate + " a second")}, the scene on {(_stepper is { } s ? $"a fixed step of 1/{Math.Round(1 / s.step)} s" : "the frame's time")}");
        for (var frame = 1; ; frame++)
        {
            if (RaylibApi.WindowShouldClose() || Scene.application.quitRequested || Options.StopRequested?.Invoke() == true)
            {
                Scene.RaiseQuit();
                break;
            }
            watch.Restart();

            var wanted = Options.Uncapped ? 0 : Options.FrameRate ?? Math.Max(1, Scene.application.targetFrameRate);
            if (wanted != targetFps) RaylibApi.SetTargetFPS(targetFps = wanted);

            Scene.screen.width = Math.Max(1, RaylibApi.GetScreenWidth());
            Scene.screen.height = Math.Max(1, RaylibApi.GetScreenHeight());
            var area = Scene.screen.area;
            Renderer.InterfaceSize = new Vector2(area.width, area.height);
            RaiseWindowHooks();
            SetIconWhenReady();
            if (_fontsPrepared is { IsCompleted: true })
            {
                _fontsPrepared = null;
                RestoreLogLevel();
            }
            FeedInput();

            // The start-up's screens have measured their texts by now: the glyph atlases of sizes no
            // text needed go back to memory.
            if (frame == ReleaseFontAtlasesAtFrame) FontSet.ReleasePrepared();
            if (frame % TrimNativeHeapEvery == 0) NativeHeap.Trim();
            if (frame == 1)
            {
                // The scene is built but not laid out: its pictures' SVGs are read on worker threads
                // during the first step, so the first frame's rasters only draw.
                var named = Renderer.LoadInBackground(r => SceneRenderer.Draw(Scene, r));
                StartupTrace.Mark($"frame 1: step ({named} pictures read in the background)");
            }
            if (Options.FixedStep is { } fixedStep) Scene.Step(fixedStep);
            else if (_stepper is { } stepper) stepper.Advance(RaylibApi.GetFrameTime(), Scene.Step);
            else Scene.Step(RaylibApi.GetFrameTime());
            if (frame == 1) StartupTrace.Mark("frame 1: stepped");
            Options.AfterStep?.Invoke();
            Audio.Update();

            var shot = ScreenshotAt(frame);
            var screenshotNow = shot != null;
            DrawFrame(shot ?? (_screenshotRequested ? DefaultScreenshotPath() : null), out var written);
            _screenshotRequested = false;

            Statistics?.Add(watch.Elapsed.TotalMilliseconds);
            if (frame == 1)
            {
                Statistics?.MarkFirstFrame();
                Debug.Log($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start.");
            }

            if (screenshotNow)
            {
                if (!written) exitCode = 1;
                if (!written || frame >= LastScreenshotFrame)
                {
                    Scene.RaiseQuit();
                    break;
                }
            }
            if (Options.MaxFrames > 0 && frame >= Options.MaxFrames)
            {
                Scene.RaiseQuit();
                break;
            }
        }
        return exitCode;
    }

    private int LastScreenshotFrame =>
        Math.Max(1, Options.ScreenshotFrame) + (Math.Max(1, Options.ScreenshotCount) - 1) * Math.Max(1, Options.ScreenshotEvery);

    // The file a screenshot run writes after this frame, or null.
    private string? ScreenshotAt(int frame)
    {
        if (Options.ScreenshotPath is not { } path) return null;
        var first = Math.Max(1, Options.ScreenshotFrame);
        var every = Math.Max(1, Options.ScreenshotEvery);
        if (frame < first || frame > LastScreenshotFrame || (frame - first) % every != 0) return null;
        if (Options.ScreenshotCount <= 1) return path;
        var index = ((frame - first) / every).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + index + Path.GetExtension(path));
    }

    private void RaiseWindowHooks()
    {
        var minimized = RaylibApi.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Scene.RaisePause(minimized);
        }
        var focused = RaylibApi.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Scene.RaiseFocus(focused);
        }
    }

    private void FeedInput()
    {
        var input = Scene.input;
        // X11 delivers touch screens as an emulated mouse, so the mouse is the one pointer.
        var position = RaylibApi.GetMousePosition();
        if (MouseButtonEvents.active) FeedPointerEvents(input, position);
        else if (RaylibApi.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerDown(position);
            _lastPointer = position;
        }
        else if (RaylibApi.IsMouseButtonDown(MouseButton.Left) && position != _lastPointer)
        {
            input.PointerMove(position);
            _lastPointer = position;
        }
        if (!MouseButtonEvents.active && RaylibApi.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PointerUp(position);
            _lastPointer = new Vector2(float.NaN, float.NaN);
        }
        // Presses come from raylib's queue: a key pressed and released between two frames is
        // still seen once (its up/down state alone would miss it on a slow frame).
        DesktopTextInput.FeedText(input);
        for (var key = (KeyboardKey)RaylibApi.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RaylibApi.GetKeyPressed())
        {
            if (key == KeyboardKey.Escape) input.Back();
            else if (key == KeyboardKey.F12) _screenshotRequested = true;
            else if (key == KeyboardKey.F11 || (key is KeyboardKey.Enter or KeyboardKey.KpEnter && AltHeld())) ToggleFullscreen();
            else DesktopTextInput.FeedKey(input, key);
        }
        DesktopTextInput.FeedRepeatsAndWheel(input);
        _gamepad.Feed(input);
    }

    private static bool AltHeld() => RaylibApi.IsKeyDown(KeyboardKey.LeftAlt) || RaylibApi.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Fullscreen on the monitor the window is on, and back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (RaylibApi.IsWindowFullscreen())
        {
            RaylibApi.ToggleFullscreen();
            if (_windowedSize is { } size)
            {
                RaylibApi.SetWindowSize(size.w, size.h);
                RaylibApi.SetWindowPosition(size.x, size.y);
            }
            Debug.Log("Window fullscreen: off");
            return;
        }
        var at = RaylibApi.GetWindowPosition();
        _windowedSize = ((int)at.X, (int)at.Y, RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight());
        var monitor = RaylibApi.GetCurrentMonitor();
        // Fullscreen takes the window's own size as the video mode; the monitor's size fills it.
        RaylibApi.SetWindowSize(RaylibApi.GetMonitorWidth(monitor), RaylibApi.GetMonitorHeight(monitor));
        RaylibApi.ToggleFullscreen();
        Debug.Log("Window fullscreen: on");
    }

    /// <summary>Whether the window covers its monitor.</summary>
    public bool IsFullscreen => RaylibApi.IsWindowFullscreen();

    private (int x, int y, int w, int h)? _windowedSize;

    // Every press and release in the order they happened, so a click inside one frame still counts.
    private void FeedPointerEvents(InputState input, Vector2 position)
    {
        while (MouseButtonEvents.TryTake(out var down, out var at))
        {
            if (down)
            {
                input.PointerDown(at);
                _held = true;
                _lastPointer = at;
            }
            else if (_held)
            {
                if (at != _lastPointer) input.PointerMove(at);
                input.PointerUp(at);
                _held = false;
                _lastPointer = new Vector2(float.NaN, float.NaN);
            }
        }
        if (_held && position != _lastPointer)
        {
            input.PointerMove(position);
            _lastPointer = position;
        }
    }

    private readonly bool _screenshotsFromCopy;

    private void DrawFrame(string? screenshotPath, out bool written)
    {
        written = false;
        // Screenshots show the frame drawn afresh, as they always have (see DrawNextFrameInFull).
        if (screenshotPath != null && !_screenshotsFromCopy) Renderer.DrawNextFrameInFull = true;
        // Pictures made in the last frame's draw (not those finished in the background, which BeginFrame takes).
        var madeInDraw = Renderer.Rasterisations - _rasterisedBefore;
        Renderer.BeginFrame(Scene.camera.backgroundColor);
        // The first frame, and a frame after one that needed several new pictures (a screen
        // opening), rasterise what they need on all cores before drawing.
        if (_rasterisedBefore < 0 || madeInDraw >= 2)
        {
            try { Renderer.Prefetch(r => SceneRenderer.Draw(Scene, r)); }
            catch (Exception e) { if (_reportedDrawErrors.Add("prefetch" + e.Message)) Debug.LogError($"Preparing pictures failed: {e}"); }
        }
        if (_rasterisedBefore < 0) StartupTrace.Mark("frame 1: pictures rasterised");
        _rasterisedBefore = Renderer.Rasterisations;
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(Scene.camera.backgroundColor.ToRaylib());
        try
        {
            SceneRenderer.Draw(Scene, Renderer);
        }
        catch (Exception e)
        {
            // Report each distinct failure once instead of sixty times a second.
            if (_reportedDrawErrors.Add(e.GetType().FullName + e.Message)) Debug.LogError($"Drawing failed: {e}");
        }
        Renderer.EndFrame();
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive(); // the screen must hold everything drawn so far
            written = WriteScreenshot(screenshotPath);
        }
        // Raylib's own capture reports its (intended) failure inside EndDrawing; keep that quiet.
        if (_firstDraw) StartupTrace.Mark("frame 1: drawn");
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        RaylibApi.EndDrawing();
        if (_firstDraw) StartupTrace.Mark("frame 1: swapped");
        _firstDraw = false;
        RestoreLogLevel();
    }

    private void RestoreLogLevel() => RaylibApi.SetTraceLogLevel(_fontsPrepared == null ? TraceLogLevel.Warning : TraceLogLevel.Error);

    private bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = RaylibApi.LoadImageFromScreen();
            var ok = RaylibApi.ExportImage(image, full);
            RaylibApi.UnloadImage(image);
            if (!ok)
            {
                Debug.LogError($"Screenshot could not be written to {full}");
                return false;
            }
            LastScreenshot = full;
            Debug.Log($"Screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private string DefaultScreenshotPath()
    {
        var folder = Options.ScreenshotFolder ?? Directory.GetCurrentDirectory();
        return Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SaveWindowState();
        Scene.Dispose();
        TextMetrics.measurer = _previousMeasurer;
        if (PicturePrefetch.current == Renderer) PicturePrefetch.current = null;
        Renderer.Dispose();
        (Audio as IDisposable)?.Dispose();
        MouseButtonEvents.Uninstall();
        RaylibApi.CloseWindow();
    }
}
