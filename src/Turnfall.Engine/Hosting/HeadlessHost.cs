using System.Numerics;
using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Hosting;

/// <summary>
/// Runs a <see cref="GameRuntime"/> with no window: every frame is exactly 1/60 s
/// (<see cref="GameRuntime.RunFixedFrame"/>), so runs repeat bit for bit. The stand-in window is exactly the
/// canvas (<see cref="GameRuntime.CanvasSize"/>), so window pixels, canvas units and viewport points map onto each other without
/// rounding. Scripted input comes from C# (<see cref="Tap"/>, <see cref="Click"/>, ...) or a script file
/// (<see cref="RunScript(string)"/>); each call runs the frames its command takes before it returns. The 3D view's
/// aspect follows the canvas above the runtime's bottom inset.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsRuntime;

    /// <summary>Hosts <paramref name="runtime"/>, or a new runtime that the host owns and disposes.</summary>
    public HeadlessHost(GameRuntime? runtime = null)
    {
        _ownsRuntime = runtime is null;
        Runtime = runtime ?? new GameRuntime();
    }

    /// <summary>Hosts a new runtime made with <paramref name="options"/> (a canvas size, a log), owned by the host.</summary>
    public HeadlessHost(RuntimeOptions options)
        : this(new GameRuntime(options)) => _ownsRuntime = true;

    public GameRuntime Runtime { get; }

    public InputState Input => Runtime.Input;

    /// <summary>The stand-in window's size in pixels: the canvas size.</summary>
    public Vector2 WindowSize => Runtime.CanvasSize;

    /// <summary>The window-to-canvas mapping (scale 1, no offset; the 3D view ends above the bottom inset).</summary>
    public CanvasViewport Viewport => CanvasViewport.Of(Runtime);

    /// <summary>What <c>wait-until-idle</c> and <see cref="WaitUntilIdle"/> wait for.</summary>
    public IdleCondition Idle { get; set; } = IdleCondition.NoTweens;

    /// <summary>Frames run so far (the runtime's frame count).</summary>
    public long FrameCount => Runtime.Clock.FrameCount;

    /// <summary>Runs one frame of 1/60 s with whatever input has been set on <see cref="Input"/>.</summary>
    public void RunFrame() => Runtime.RunFixedFrame();

    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame, so zero frames
    /// when it already does) and returns the number of frames run.</summary>
    /// <exception cref="TimeoutException">It still did not hold after <paramref name="maxFrames"/> frames; the
    /// message quotes <paramref name="description"/> and the frame counts.</exception>
    public int RunUntil(Func<bool> condition, int maxFrames, string description)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int i = 0; ; i++)
        {
            if (condition()) return i;
            if (i == maxFrames)
                throw new TimeoutException($"waited {maxFrames} frames ({maxFrames / 60.0:0.##} s) for {description}, but it did not happen (now at frame {FrameCount})");
            RunFrame();
        }
    }

    /// <summary>Taps a canvas point: pointer down for one frame, up the next (two frames).</summary>
    public void Tap(Vector2 canvasPoint) => Run(ScriptCommand.TapAt(canvasPoint));

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>Taps where the named scene object's position appears through the main camera (two frames).</summary>
    public void TapObject(string name) => Run(ScriptCommand.TapObjectNamed(name));

    /// <summary>Taps the centre of the named interface object's canvas rect (two frames).</summary>
    public void Click(string name) => Run(ScriptCommand.ClickNamed(name));

    /// <summary>Presses and releases a key within one frame.</summary>
    public void PressKey(Key key) => Run(ScriptCommand.PressKey(key));

    /// <summary>Runs frames until <see cref="Idle"/> holds; fails like the script command after
    /// <paramref name="maxFrames"/>.</summary>
    public void WaitUntilIdle(int maxFrames = Script.DefaultIdleFrameLimit) => Run(ScriptCommand.WaitUntilIdle(maxFrames));

    /// <summary>Loads and runs a script file to its end (or its <c>quit</c>).</summary>
    public void RunScript(string path) => RunScript(Script.Load(path));

    public void RunScript(Script script)
    {
        var runner = new ScriptRunner(script, Runtime, () => Viewport) { Idle = Idle };
        while (runner.BeforeFrame()) RunFrame();
    }

    private void Run(ScriptCommand command) => RunScript(Script.FromCommands("code", [command]));

    public void Dispose()
    {
        if (_ownsRuntime) Runtime.Dispose();
    }
}
