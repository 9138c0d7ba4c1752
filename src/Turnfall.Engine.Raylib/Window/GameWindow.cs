using System.Numerics;
using Raylib_cs;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Input;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Audio;
using Turnfall.Engine.Raylib.Overlay;
using Turnfall.Engine.Raylib.Scene3D;
using Turnfall.Engine.Raylib.Ui;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using static Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// The native window around a <see cref="GameRuntime"/>: title "Turnfall" and an icon painted in code, portrait
/// 540 × 960 by default or where it was last time (<see cref="WindowSettings.Placement"/>), resizable down to a
/// minimum, capped at the runtime's target frame rate (60 by default), borderless fullscreen on F11 or Alt+Enter,
/// ESC left to the game. No high-DPI flag is set (on X11 it draws everything twice too big after a resize);
/// the canvas is scaled into real pixels instead, widened to the window's shape (<see cref="CanvasViewport.Expand"/>).
/// <para>Each frame: the input source fills <see cref="GameRuntime.Input"/> (and a script adds its input),
/// the view aspect is set, the runtime runs one frame of the measured frame time, then the 3D scene, the
/// interface and the overlay are drawn, a requested screenshot is taken, and the frame is shown.</para>
/// <see cref="Open"/> checks for a display itself and fails with <see cref="DisplayUnavailableException"/> when
/// there is none.
/// </summary>
public sealed class GameWindow : IDisposable, IFrameCapture, IHostWindow
{
    private readonly Log _log;
    private readonly RaylibInputSource _input = new();
    private readonly List<string> _captures = new();
    private bool _disposed;
    private bool _firstFrameShown;
    private readonly HeapTrim _heapTrim = new();
    private WindowPlacement _windowed = new(0, 0, WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, false);

    /// <summary>Logged once, when the window's first frame has been shown (start-up benchmarks wait for it).</summary>
    public const string FirstFrameMessage = "window: first frame shown";

    private GameWindow(Log log, string assetsRoot, WindowSettings settings, PreparedArt prepared)
    {
        _log = log;
        Scene = new SceneRenderer { AntiAliasing = settings.AntiAliasing };
        Interface = new UiRenderer();
        foreach (var note in prepared.Notes) log.Warning(note);
        Scene.Load(prepared.Art);
        Interface.Load(assetsRoot, prepared.Sprites, prepared.Art);
        Overlay = new ImGuiOverlay();
        Audio = new RaylibAudioOutput(log);
        if (settings.Fullscreen || settings.Placement?.Fullscreen == true) ToggleFullscreen();
        else RememberWindowed();
    }

    public SceneRenderer Scene { get; }

    public UiRenderer Interface { get; }

    public ImGuiOverlay Overlay { get; }

    /// <summary>Set by code (a debug option that quits) to end the run after the current frame.</summary>
    public bool CloseRequested { get; set; }

    public RaylibAudioOutput Audio { get; }

    /// <summary>Where the canvas sits in the window right now.</summary>
    public CanvasViewport Viewport { get; private set; }

    /// <summary>The window's placement to remember for the next run: its position and size when last not in
    /// fullscreen, and whether it is in fullscreen now. Read it before disposing the window.</summary>
    public WindowPlacement Placement => _windowed with { Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode) };

    /// <summary>Opens the window (and the audio device) and loads the drawing passes.</summary>
    /// <param name="assetsRoot">The <c>assets/</c> folder (fonts for the interface).</param>
    /// <exception cref="DisplayUnavailableException">There is no display, or it refused the window; the message
    /// says what to do.</exception>
    public static GameWindow Open(WindowSettings settings, Log log, string assetsRoot)
    {
        // The built-in textures are read (or painted) on the CPU while the native window and its GL context are
        // made; only their upload needs the context. Neither touches the other's state.
        var preparing = Task.Run(() => PreparedArt.Load(assetsRoot, settings.CacheDirectory));
        try
        {
            // The probe's connection stays open until the window has its own, so the X server cannot reset in
            // between (see DisplayCheck): InitWindow crashes the process when it finds no display.
            using (var probe = DisplayCheck.Probe())
            {
                if (probe.Problem is { } problem) throw new DisplayUnavailableException(problem);
                InitNativeWindow(settings);
            }
        }
        catch
        {
            // Not left running behind the failure: it may be writing the art cache.
            try { preparing.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        var prepared = preparing.GetAwaiter().GetResult();
        XConnectionGuard.Install();
        SetIcon(prepared.Icon);
        return new GameWindow(log, assetsRoot, settings, prepared);
    }

    private static void InitNativeWindow(WindowSettings settings)
    {
        // Raylib's warnings (font atlas sizes and the like) are noise here; every load is checked by our own code.
        SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        var (w, h) = settings.Size ?? (WindowSettings.DefaultWidth, WindowSettings.DefaultHeight);
        InitWindow(w, h, settings.Title);
        if (!IsWindowReady()) throw new DisplayUnavailableException(DisplayCheck.CannotOpen(Environment.GetEnvironmentVariable("DISPLAY")));
        SetWindowMinSize(settings.MinWidth, settings.MinHeight);
        SetExitKey(KeyboardKey.Null);
        if (settings.Placement is { } placement) Restore(placement, settings);
        else if (settings.Size is null) GrowForHighDpi(w, h);
    }

    /// <summary>Puts the window where it was last time, back on a monitor if that one is gone; a size given on
    /// the command line wins over the remembered one.</summary>
    private static void Restore(WindowPlacement placement, WindowSettings settings)
    {
        if (settings.Size is { } size) placement = placement with { Width = size.Width, Height = size.Height };
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        placement = placement.ClampOnto(monitors, settings.MinWidth, settings.MinHeight);
        SetWindowSize(placement.Width, placement.Height);
        SetWindowPosition(placement.X, placement.Y);
    }

    private static unsafe void SetIcon(byte[] pixels)
    {
        fixed (byte* p = pixels)
        {
            // The window system copies the pixels.
            SetWindowIcon(new Raylib_cs.Image { Data = p, Width = WindowIcon.Size, Height = WindowIcon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Borderless fullscreen on or off (F11, Alt+Enter, the game's pause menu), noting the window's place
    /// first when it leaves the windowed state; takes effect before the next frame is drawn.</summary>
    public void ToggleFullscreen()
    {
        RememberWindowed();
        ToggleBorderlessWindowed();
    }

    /// <summary>Notes the window's position and size while it is not in fullscreen. Called when that state is
    /// about to be left and when the run ends, not every frame: asking for the position is a round trip to the
    /// X server.</summary>
    private void RememberWindowed()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var at = GetWindowPosition();
        _windowed = new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), false);
    }

    /// <summary>On a scaled display, opens the default window at the display's scale when the monitor has room,
    /// so that it is not tiny; it never shrinks a window.</summary>
    private static void GrowForHighDpi(int w, int h)
    {
        float scale = GetWindowScaleDPI().Y;
        if (scale < 1.25f) return;
        int monitor = GetCurrentMonitor();
        int sw = (int)(w * scale), sh = (int)(h * scale);
        if (sh <= GetMonitorHeight(monitor) * 0.9f && sw <= GetMonitorWidth(monitor)) SetWindowSize(sw, sh);
    }

    /// <inheritdoc/>
    public void RequestCapture(string fullPath) => _captures.Add(fullPath);

    /// <inheritdoc/>
    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <inheritdoc/>
    public void RequestClose() => CloseRequested = true;

    /// <summary>Runs the game until the window is closed, <see cref="WindowRun.MaxFrames"/> have run, or the
    /// script quits. The frame on which it ends is still drawn (and is the one the final screenshot shows).</summary>
    public WindowRunResult Run(GameRuntime runtime, WindowRun run)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var previousHost = runtime.HostWindow;
        runtime.HostWindow = this;
        try { return RunFrames(runtime, run); }
        finally { runtime.HostWindow = previousHost; }
    }

    private WindowRunResult RunFrames(GameRuntime runtime, WindowRun run)
    {
        var runner = run.Script is null ? null : new ScriptRunner(run.Script, runtime, () => Viewport, this) { Idle = run.Idle };
        string? error = null;
        long frames = 0;
        int fps = -1;
        while (true)
        {
            if (runtime.TargetFrameRate != fps) SetTargetFPS(fps = runtime.TargetFrameRate);
            bool closing = WindowShouldClose();
            Viewport = Layout(runtime);
            runtime.CanvasSize = Viewport.CanvasSize;
            _input.Poll();
            HandleWindowKeys();
            _input.Fill(runtime.Input, Viewport, Overlay.WantsMouse, Overlay.WantsKeyboard, IsWindowKey);
            bool scriptFailed = false;
            if (runner is not null && error is null)
            {
                try { runner.BeforeFrame(); }
                catch (ScriptException ex)
                {
                    error = ex.Message;
                    scriptFailed = true;
                }
                // Real window keys never reach the game's input, so these can only be the script's.
                if (runtime.Input.WasPressed(Key.F1)) Overlay.Toggle();
                if (runtime.Input.WasPressed(Key.F11)) ToggleFullscreen();
            }
            run.BeforeFrame?.Invoke();
            runtime.ViewAspect = Viewport.ViewAspect;
            runtime.RunFrame(GetFrameTime());
            frames++;
            // The frame may have changed the bottom inset (a banner shown or hidden); draw what it left.
            Viewport = Layout(runtime);

            bool last = closing || CloseRequested || scriptFailed || (run.MaxFrames is { } max && frames >= max) || (runner?.QuitRequested ?? false);
            if (last && run.FinalScreenshot is { } final) _captures.Add(final);
            DrawFrame(runtime, ref error);
            if (frames == 1 && !_firstFrameShown)
            {
                _firstFrameShown = true;
                _log.Message(FirstFrameMessage);
            }
            run.FrameShown?.Invoke();
            if (last) break;
            // After the frame is shown, so a trim's pause delays the next frame and never a drawn one.
            if (_heapTrim.FrameShown(GC.GetTotalAllocatedBytes(precise: false))) HeapTrim.Collect();
        }
        RememberWindowed();
        return new WindowRunResult(frames, error);
    }

    /// <summary>The canvas covers the whole window at any size and aspect; the 3D view ends above the bottom inset.</summary>
    private static CanvasViewport Layout(GameRuntime runtime) =>
        CanvasViewport.Expand(new Vector2(GetScreenWidth(), GetScreenHeight()), runtime.DesignCanvasSize, runtime.BottomInset);

    private void DrawFrame(GameRuntime runtime, ref string? error)
    {
        BeginDrawing();
        ClearBackground(ToRaylib(runtime.MainCamera?.clearColor ?? new Color(0.85f, 0.9f, 0.95f)));
        Scene.Draw(runtime, Viewport);
        Interface.Draw(runtime, Viewport);
        Overlay.Draw(GetFrameTime());
        foreach (var path in _captures)
        {
            if (ScreenCapture.SaveFrame(path) is { } problem)
            {
                _log.Error($"screenshot: {problem}");
                error ??= $"screenshot: {problem}";
            }
            else
            {
                _log.Message($"screenshot: wrote {path}");
            }
        }
        _captures.Clear();
        EndDrawing();
    }

    private static bool AltDown() => IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

    private static bool IsWindowKey(Key key) => key is Key.F11 or Key.F1 || (key == Key.Enter && AltDown());

    private void HandleWindowKeys()
    {
        foreach (var key in _input.PressedThisFrame)
        {
            // Borderless fullscreen: the exclusive mode asks X for a video mode of the window's size and garbles
            // the picture when there is none.
            if (key == Key.F11 || (key == Key.Enter && AltDown())) ToggleFullscreen();
            else if (key == Key.F1) Overlay.Toggle();
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
            (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Overlay.Dispose();
        Interface.Dispose();
        Scene.Dispose();
        Audio.Dispose();
        CloseWindow();
    }
}
