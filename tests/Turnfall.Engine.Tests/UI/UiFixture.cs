/*
 * Builds a runtime with a 1080 × 1920 canvas for UI tests and feeds it pointer input frame by
 * frame. A test places rects or images, adds a recorder component to them, gives that recorder a
 * list, and then calls the pointer helpers. Each helper writes the pointer state before it runs
 * the frame, so that frame already sees the new input. Disposing the fixture disposes the runtime
 * it created.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

/// <summary>A runtime with an event system and one canvas, plus helpers to build rects and drive the pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Runtime = new GameRuntime(new RuntimeOptions { CanvasSize = new Vector2(1080, 1920) });
        EventSystemObject = Runtime.CreateObject("EventSystem");
        EventSystemObject.AddComponent<EventSystem>();
        CanvasObject = Runtime.CreateObject("Canvas", rect: true);
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public GameRuntime Runtime { get; }

    public SceneObject EventSystemObject { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>A rect under <paramref name="parent"/> anchored at a point, with its pivot at the centre.</summary>
    public SceneObject Rect(string name, SceneObject? parent, Vector2 center, Vector2 size)
    {
        // A null parent means the canvas itself, so top-level rects need no parent argument.
        var o = (parent ?? CanvasObject).CreateChild(name, rect: true);
        var rt = o.RectTransform!;
        // With both anchors on the parent's bottom-left corner, SizeDelta is the actual size and
        // AnchoredPosition counts from that corner: (540, 960) is the middle of the canvas.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        return o;
    }

    public Image ImageAt(string name, Vector2 center, Vector2 size, SceneObject? parent = null) =>
        Rect(name, parent, center, size).AddComponent<Image>();

    /// <summary>Runs one frame with the pointer at <paramref name="at"/> (canvas units).</summary>
    public void Move(Vector2 at)
    {
        // The last argument is the position as a fraction of the canvas: (540, 480) on 1080 × 1920
        // gives (0.5, 0.25).
        Runtime.Input.SetPointer(at, at, at / Runtime.CanvasSize);
        Runtime.RunFixedFrame();
    }

    public void Down(Vector2 at)
    {
        Runtime.Input.SetPointer(at, at, at / Runtime.CanvasSize);
        Runtime.Input.PointerDown();
        Runtime.RunFixedFrame();
    }

    public void Up(Vector2 at)
    {
        Runtime.Input.SetPointer(at, at, at / Runtime.CanvasSize);
        Runtime.Input.PointerUp();
        Runtime.RunFixedFrame();
    }

    public void Click(Vector2 at)
    {
        // Press and release take a frame each, both at the same point.
        Down(at);
        Up(at);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records every pointer event it gets as "Name:kind".</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// While this is null, events are dropped. Recorders given the same list show the order of
    /// events across objects.
    /// </summary>
    public List<string>? Events { get; set; }

    public void OnPointerDown(PointerEvent e) => Events?.Add($"{Name}:down");

    public void OnPointerUp(PointerEvent e) => Events?.Add($"{Name}:up");

    public void OnPointerClick(PointerEvent e) => Events?.Add($"{Name}:click");

    public void OnPointerEnter(PointerEvent e) => Events?.Add($"{Name}:enter");

    public void OnPointerExit(PointerEvent e) => Events?.Add($"{Name}:exit");
}

/// <summary>Handles only clicks.</summary>
internal sealed class ClickRecorder : Component, IPointerClickHandler
{
    public List<string>? Events { get; set; }

    public void OnPointerClick(PointerEvent e) => Events?.Add($"{Name}:click");
}
