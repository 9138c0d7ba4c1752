using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Hosting;

/// <summary>
/// Plays a <see cref="Script"/> into a runtime's input, one frame at a time, on the headless host and in the
/// window alike. Call <see cref="BeforeFrame"/> once per frame after the backend has filled its own input and
/// before the frame runs. Commands that take no frame (quit, <c>wait 0</c>, an already idle
/// <c>wait-until-idle</c>) are carried out together with the next command that does.
/// <para>Frames per command: <c>wait N</c> N; a tap 2 (down, then up at the same point so the interface sees a
/// click); <c>key</c> 1; <c>screenshot</c> 1 (with no input, drawn and saved where a backend draws);
/// <c>wait-until-idle</c> as many as it takes, checked before each frame.</para>
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script _script;
    private readonly GameRuntime _runtime;
    private readonly Func<CanvasViewport> _viewport;
    private readonly IFrameCapture? _capture;
    private int _next;
    private int _waitLeft;
    private ScriptCommand? _idleWait;
    private int _idleFrames;
    private ScriptCommand? _tapUp;
    private Vector2 _tapWindow;

    /// <param name="viewport">The current window-to-canvas mapping (the window can be resized mid-script).</param>
    /// <param name="capture">The screenshot service, or null where nothing is drawn (screenshots are then
    /// skipped with a log line).</param>
    public ScriptRunner(Script script, GameRuntime runtime, Func<CanvasViewport> viewport, IFrameCapture? capture = null)
    {
        _script = script;
        _runtime = runtime;
        _viewport = viewport;
        _capture = capture;
    }

    /// <summary>What <c>wait-until-idle</c> waits for; read each time it is checked.</summary>
    public IdleCondition Idle { get; set; } = IdleCondition.NoTweens;

    /// <summary>Every command has been carried out (the frame of the last one may still have to run).</summary>
    public bool IsFinished => _next >= _script.Commands.Count && _waitLeft == 0 && _idleWait is null && _tapUp is null;

    /// <summary>A <c>quit</c> line was reached: the caller ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Applies the script's input for the frame about to run. Returns false, having done nothing, when
    /// the script has nothing left for this frame (it is finished or has quit).</summary>
    /// <exception cref="ScriptException">A line could not be carried out (an unknown name, an idle wait that
    /// ran out); the message names the script line.</exception>
    public bool BeforeFrame()
    {
        if (_tapUp is not null)
        {
            // The up edge lands on the same point as the down edge, so the element under it gets its click even
            // if the real mouse is elsewhere.
            var cmd = _tapUp;
            _tapUp = null;
            SetPointer(_tapWindow);
            _runtime.Input.PointerUp();
            return true;
        }
        while (!QuitRequested)
        {
            if (_waitLeft > 0)
            {
                _waitLeft--;
                return true;
            }
            if (_idleWait is { } waiting)
            {
                if (Idle.IsIdle(_runtime))
                {
                    _idleWait = null;
                    continue;
                }
                if (_idleFrames >= waiting.Frames)
                {
                    _idleWait = null;
                    throw new ScriptException(waiting.Source, waiting.Line,
                        $"wait-until-idle: still busy after {waiting.Frames} frames (idle means: {Idle.Description})");
                }
                _idleFrames++;
                return true;
            }
            if (_next >= _script.Commands.Count) return false;
            var c = _script.Commands[_next++];
            switch (c.Kind)
            {
                case ScriptCommandKind.Wait:
                    _waitLeft = c.Frames;
                    break;
                case ScriptCommandKind.Tap:
                    PointerDownAt(c, _viewport().CanvasToWindow(c.Point));
                    return true;
                case ScriptCommandKind.TapObject:
                    PointerDownAt(c, ObjectWindowPoint(c));
                    return true;
                case ScriptCommandKind.Click:
                    PointerDownAt(c, _viewport().CanvasToWindow(InterfaceCentre(c)));
                    return true;
                case ScriptCommandKind.Key:
                    _runtime.Input.KeyTapped(c.Key);
                    return true;
                case ScriptCommandKind.WaitUntilIdle:
                    _idleWait = c;
                    _idleFrames = 0;
                    break;
                case ScriptCommandKind.Screenshot:
                    // The shot gets a frame of its own, so it shows the state the earlier lines left, not the
                    // first frame of the next line's input.
                    Screenshot(c);
                    return true;
                case ScriptCommandKind.Quit:
                    QuitRequested = true;
                    break;
            }
        }
        return false;
    }

    private void Screenshot(ScriptCommand c)
    {
        if (_capture is null)
        {
            _runtime.Log.Message($"{c.Where}: screenshot {c.Path} skipped: this host draws nothing");
            return;
        }
        string full;
        try { full = System.IO.Path.GetFullPath(c.Path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ScriptException(c.Source, c.Line, $"screenshot: '{c.Path}' is not a usable file path ({ex.Message})");
        }
        _capture.RequestCapture(full);
    }

    private void PointerDownAt(ScriptCommand c, Vector2 window)
    {
        _tapWindow = window;
        _tapUp = c;
        SetPointer(window);
        _runtime.Input.PointerDown();
    }

    private void SetPointer(Vector2 window)
    {
        var vp = _viewport();
        _runtime.Input.SetPointer(window, vp.WindowToCanvas(window), vp.WindowToViewport(window));
    }

    private SceneObject Resolve(ScriptCommand c)
    {
        // tap-object aims at scene objects and click at interface objects, so a plank and a panel may share a name.
        bool wantsRect = c.Kind == ScriptCommandKind.Click;
        var o = FindObject(_runtime, c.Name, x => (x.RectTransform is not null) == wantsRect) ?? FindObject(_runtime, c.Name);
        if (o is null) throw new ScriptException(c.Source, c.Line, $"no object named '{c.Name}' in the scene");
        if (!o.ActiveInHierarchy) throw new ScriptException(c.Source, c.Line, $"'{o.Path}' is inactive, so it cannot be tapped");
        return o;
    }

    private Vector2 ObjectWindowPoint(ScriptCommand c)
    {
        var o = Resolve(c);
        var camera = _runtime.MainCamera;
        if (camera is null) throw new ScriptException(c.Source, c.Line, $"tap-object {c.Name}: there is no main camera to see it through");
        var p = camera.WorldToViewportPoint(o.Transform.Position);
        if (p.Z <= camera.nearClip)
            throw new ScriptException(c.Source, c.Line, $"tap-object {c.Name}: '{o.Path}' is behind the main camera");
        return _viewport().ViewportToWindow(new Vector2(p.X, p.Y));
    }

    private Vector2 InterfaceCentre(ScriptCommand c)
    {
        var o = Resolve(c);
        if (o.RectTransform is not { } rect)
            throw new ScriptException(c.Source, c.Line, $"click {c.Name}: '{o.Path}' is not an interface object (it has no rect transform); use tap-object for scene objects");
        return rect.CanvasRect.Center;
    }

    /// <summary>Finds a live object by name (depth-first from the roots), or by a '/'-separated path from a
    /// root object when the name contains '/'.</summary>
    public static SceneObject? FindObject(GameRuntime runtime, string name) => FindObject(runtime, name, static _ => true);

    /// <summary>As <see cref="FindObject(GameRuntime, string)"/>, among the live objects that pass <paramref name="accept"/>.</summary>
    public static SceneObject? FindObject(GameRuntime runtime, string name, Func<SceneObject, bool> accept)
    {
        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            foreach (var r in runtime.Roots)
                if (FindDeep(r, name, accept) is { } hit) return hit;
            return null;
        }
        string rootName = name[..slash];
        foreach (var r in runtime.Roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            var found = r.Find(name[(slash + 1)..]);
            if (found is not null && accept(found)) return found;
        }
        return null;
    }

    private static SceneObject? FindDeep(SceneObject o, string name, Func<SceneObject, bool> accept)
    {
        if (o.IsDestroyed) return null;
        if (o.Name == name && accept(o)) return o;
        foreach (var child in o.Children)
            if (FindDeep(child, name, accept) is { } hit) return hit;
        return null;
    }
}
