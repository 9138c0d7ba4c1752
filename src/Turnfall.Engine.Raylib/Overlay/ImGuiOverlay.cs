using System.Runtime.CompilerServices;
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Overlay;

/// <summary>
/// The debug overlay: Dear ImGui drawn by our own small renderer on Raylib's batch, last in the frame, over
/// the game and its interface. Hidden until <see cref="Toggle"/> (the window binds it to F1). Code registers
/// panels with <see cref="AddPanel(IOverlayPanel)"/>; while the overlay is open and ImGui wants the mouse or
/// the keyboard, the window keeps those events from the game (<see cref="WantsMouse"/>,
/// <see cref="WantsKeyboard"/>). Create it after the window is open; use it on the window's thread.
/// </summary>
public sealed unsafe class ImGuiOverlay : IDisposable
{
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] KeyPairs =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V),
        (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
        (KeyboardKey.LeftSuper, ImGuiKey.LeftSuper), (KeyboardKey.RightSuper, ImGuiKey.RightSuper),
    ];

    private readonly List<IOverlayPanel> _panels = new();
    private nint _context;
    private Texture2D _fontTexture;
    private bool _disposed;

    /// <summary>Made when the overlay is first drawn open: a game that never opens it loads neither the native
    /// library nor its font atlas (about 1.5 MiB resident).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CreateContext()
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        // No imgui.ini in whatever folder the program was started from.
        io.NativePtr->IniFilename = null;
        io.Fonts.AddFontDefault();
        io.Fonts.GetTexDataAsRGBA32(out nint pixels, out int w, out int h, out _);
        var image = new Image { Data = (void*)pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _fontTexture = LoadTextureFromImage(image);
        io.Fonts.SetTexID((nint)_fontTexture.Id);
        io.Fonts.ClearTexData();
        ImGui.StyleColorsDark();
    }

    /// <summary>Whether the overlay is shown (and takes input).</summary>
    public bool IsOpen { get; set; }

    /// <summary>The overlay is open and ImGui wanted the mouse in its last frame (a window under the pointer,
    /// a drag in progress): the game gets no new pointer press.</summary>
    public bool WantsMouse => IsOpen && _context != 0 && ImGui.GetIO().WantCaptureMouse;

    /// <summary>The overlay is open and a text field has the keyboard: the game gets no key presses.</summary>
    public bool WantsKeyboard => IsOpen && _context != 0 && ImGui.GetIO().WantCaptureKeyboard;

    public IReadOnlyList<IOverlayPanel> Panels => _panels;

    public void Toggle() => IsOpen = !IsOpen;

    public void AddPanel(IOverlayPanel panel)
    {
        if (!_panels.Contains(panel)) _panels.Add(panel);
    }

    /// <summary>Registers a panel drawn by <paramref name="draw"/>; dispose the result to remove it.</summary>
    public IDisposable AddPanel(string title, Action draw)
    {
        var panel = new ActionPanel(title, draw);
        AddPanel(panel);
        return new Removal(this, panel);
    }

    public void RemovePanel(IOverlayPanel panel) => _panels.Remove(panel);

    /// <summary>Feeds input, builds the panels and draws them. Call last between BeginDrawing and EndDrawing;
    /// does nothing while closed.</summary>
    /// <param name="deltaSeconds">Real time since the previous frame.</param>
    public void Draw(float deltaSeconds)
    {
        if (!IsOpen || _disposed) return;
        DrawOpen(deltaSeconds);
    }

    // Apart from Draw, which runs every frame, so that compiling Draw loads nothing of ImGui.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DrawOpen(float deltaSeconds)
    {
        if (_context == 0) CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(GetScreenWidth(), GetScreenHeight());
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = MathF.Max(deltaSeconds, 1e-4f);
        FeedInput(io);

        ImGui.NewFrame();
        if (_panels.Count == 0) DrawEmptyHint(io);
        foreach (var panel in _panels.ToArray())
        {
            ImGui.SetNextWindowSize(new Vector2(320, 240), ImGuiCond.FirstUseEver);
            if (ImGui.Begin(panel.Title))
            {
                // A failing panel shows its error in place instead of taking the overlay (and the game) down.
                try { panel.Draw(); }
                catch (Exception ex) { ImGui.TextColored(new Vector4(1, 0.4f, 0.4f, 1), $"{ex.GetType().Name}: {ex.Message}"); }
            }
            ImGui.End();
        }
        ImGui.Render();
        RenderDrawData(ImGui.GetDrawData());
    }

    private static void DrawEmptyHint(ImGuiIOPtr io)
    {
        ImGui.SetNextWindowPos(new Vector2(10, 10), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Overlay", ImGuiWindowFlags.AlwaysAutoResize))
        {
            ImGui.Text($"{io.Framerate:0} fps");
            ImGui.Text("No panels are registered.");
            ImGui.Text("F1 closes the overlay.");
        }
        ImGui.End();
    }

    private static void FeedInput(ImGuiIOPtr io)
    {
        var m = GetMousePosition();
        io.AddMousePosEvent(m.X, m.Y);
        for (int b = 0; b < 3; b++) io.AddMouseButtonEvent(b, IsMouseButtonDown((MouseButton)b));
        var wheel = GetMouseWheelMoveV();
        io.AddMouseWheelEvent(wheel.X, wheel.Y);
        foreach (var (rl, im) in KeyPairs) io.AddKeyEvent(im, IsKeyDown(rl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Super, IsKeyDown(KeyboardKey.LeftSuper) || IsKeyDown(KeyboardKey.RightSuper));
        int ch;
        while ((ch = GetCharPressed()) != 0) io.AddInputCharacter((uint)ch);
    }

    private static void RenderDrawData(ImDrawDataPtr data)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                var clip = cmd.ClipRect - new Vector4(data.DisplayPos, data.DisplayPos.X, data.DisplayPos.Y);
                if (cmd.UserCallback != 0 || clip.Z <= clip.X || clip.W <= clip.Y) continue;
                // Scissor mode takes window pixels and handles GL's flipped y itself.
                BeginScissorMode((int)clip.X, (int)clip.Y, (int)(clip.Z - clip.X), (int)(clip.W - clip.Y));
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture((uint)cmd.TextureId);
                for (uint i = 0; i < cmd.ElemCount; i++)
                {
                    // The batch flushes itself on triangle boundaries when it fills up.
                    var v = vertices[cmd.VtxOffset + indices[cmd.IdxOffset + i]];
                    Rlgl.Color4ub((byte)v.col, (byte)(v.col >> 8), (byte)(v.col >> 16), (byte)(v.col >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.pos.X, v.pos.Y);
                }
                Rlgl.End();
                EndScissorMode();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_context != 0) DestroyContext();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DestroyContext()
    {
        UnloadTexture(_fontTexture);
        ImGui.DestroyContext(_context);
    }

    private sealed record ActionPanel(string Title, Action DrawAction) : IOverlayPanel
    {
        public void Draw() => DrawAction();
    }

    private sealed class Removal(ImGuiOverlay overlay, IOverlayPanel panel) : IDisposable
    {
        public void Dispose() => overlay.RemovePanel(panel);
    }
}
