/*
 * Checks, in one hidden raylib window, that a text line drawn from its cached texture looks like
 * the same line drawn layer by layer, and that the cache makes and frees textures when it should.
 * Each case is drawn directly and then through the cache, and the two screens are compared channel
 * by channel. After that one line is held, changed, faded and left undrawn while the cache's
 * Renders and Held counters are read. One frame number runs through the whole test and rises
 * before each BeginFrame, because settling and eviction are measured in frames.
 */
using System.Numerics;
using Turnfall.Desktop.Tests.Support;
using Turnfall.Engine.Raylib.Ui;
using Turnfall.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Turnfall.Desktop.Tests.Window;

/// <summary>Outlined text lines composed from their own textures, in a small window of this process (raylib's
/// context belongs to the thread that opened it, so the whole check runs in one test).</summary>
public sealed class TextLineCacheTests
{
    private const int W = 320, H = 120;
    /// <summary>
    /// Opaque, and also the colour against which the test counts how many pixels the direct drawing
    /// touched.
    /// </summary>
    private static readonly RlColor Background = new(226, 240, 238, 255);

    // Line, size in pixels, look: the game's title (half-transparent outline, faint shadow), a wide outline of 16
    // copies, a shadow alone, and a faded fill over an opaque outline.
    private static readonly (string Line, int Size, LineLook Look)[] Cases =
    [
        ("Level 15", 42, new LineLook(new RlColor(27, 38, 59, 85), new RlColor(43, 58, 85, 136), new RlColor(255, 255, 255, 255), 2.5f, 8, new Vector2(0, 2))),
        ("Well done!", 56, new LineLook(default, new RlColor(120, 60, 10, 200), new RlColor(255, 214, 80, 255), 4.2f, 16, Vector2.Zero)),
        ("Tap a block", 30, new LineLook(new RlColor(0, 0, 0, 120), default, new RlColor(40, 50, 90, 255), 1, 0, new Vector2(1.5f, 2.5f))),
        ("g&y 0123", 36, new LineLook(default, new RlColor(0, 0, 0, 255), new RlColor(255, 255, 255, 90), 1.3f, 8, Vector2.Zero)),
    ];

    [DisplayFact]
    public void A_line_from_its_texture_matches_drawing_its_layers_and_is_made_again_only_when_its_look_has_changed_and_settled()
    {
        // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        Assert.Equal(0, SetEnv("DISPLAY", DisplayServer.Display!, 1));
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        // The flag has to be set before InitWindow, since raylib reads its configuration flags
        // when it creates the window.
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Rl.InitWindow(W, H, "text lines");
        Assert.True(Rl.IsWindowReady(), "the test window did not open");
        var fonts = new FontCache();
        var cache = new TextLineCache();
        try
        {
            fonts.SetDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            long frame = 0;
            var at = new Vector2(17, 31);

            foreach (var (line, size, look) in Cases)
            {
                var font = fonts.Get(Text.DefaultFont, size, out _, pin: true);
                var utf8 = Utf8(line);
                var text = new Text();
                Rl.BeginDrawing();
                Rl.ClearBackground(Background);
                TextLineCache.DrawLayers(font, utf8, at, size, in look);
                var direct = ReadScreen();
                Rl.ClearBackground(Background);
                bool fromTexture = false;
                // Up to SettleFrames + 1 frames are tried, ending at the first Draw that returns
                // true, which means the line came from its texture.
                for (int i = 0; i <= TextLineCache.SettleFrames && !fromTexture; i++)
                {
                    cache.BeginFrame(++frame);
                    fromTexture = cache.Draw(text, 0, line, utf8, font, size, at, in look);
                }
                Assert.True(fromTexture, $"'{line}': still drawn directly after its look held for {TextLineCache.SettleFrames} frames");
                var composed = ReadScreen();
                Rl.EndDrawing();

                // worst is the largest difference found in a single channel, and changed counts
                // pixels that are not background in the direct drawing. Without the second figure
                // two blank screens would match perfectly and the case would pass.
                int worst = 0, changed = 0;
                // ReadScreen packs three bytes to a pixel, so p moves from one pixel's red byte to
                // the next and c picks the channel within it.
                for (int p = 0; p < direct.Length; p += 3)
                {
                    for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(direct[p + c] - composed[p + c]));
                    if (direct[p] != Background.R || direct[p + 1] != Background.G || direct[p + 2] != Background.B) changed++;
                }
                Assert.True(changed > 200, $"'{line}': the direct drawing left the window blank");
                // A small tolerance is needed because blending the layers into a texture first and
                // then onto the screen rounds differently from blending each layer straight onto
                // the screen.
                Assert.True(worst <= 4, $"'{line}': a channel differs by {worst} of 255 from drawing the layers directly");
            }

            // One line through changes: held, changed once (one new texture after settling), changing every frame
            // (drawn directly, no texture), then gone (its texture freed).
            var (l0, s0, look0) = Cases[0];
            var f0 = fonts.Get(Text.DefaultFont, s0, out _, pin: true);
            var owner = new Text();
            // Draws one line for one whole frame under the same owner and slot, so successive
            // calls look to the cache like one text on screen whose string or look may change.
            // Returns whether the texture was used.
            bool Step(string line, in LineLook look)
            {
                cache.BeginFrame(++frame);
                Rl.BeginDrawing();
                bool drawn = cache.Draw(owner, 0, line, Utf8(line), f0, s0, at, in look);
                Rl.EndDrawing();
                return drawn;
            }
            // Ten unchecked frames let the line settle, so the render count taken next is a steady
            // baseline.
            for (int i = 0; i < 10; i++) Step(l0, look0);
            int made = cache.Renders;
            for (int i = 0; i < 10; i++) Assert.True(Step(l0, look0));
            Assert.Equal(made, cache.Renders);

            // The new string is held for ten frames and may cost exactly one render; a cache that
            // rendered on each frame would add up to ten.
            for (int i = 0; i < 10; i++) Step("Level 16", look0);
            Assert.Equal(made + 1, cache.Renders);

            // The fill's alpha runs from 100 to 119, a different look on each of the 20 frames, so
            // the line never settles and the render count must stay where it was.
            for (int i = 0; i < 20; i++)
                Assert.False(Step("Level 16", look0 with { Fill = new RlColor(255, 255, 255, 100 + i) }), "a fading line was drawn from a texture");
            Assert.Equal(made + 1, cache.Renders);

            // A line wider than the largest texture is drawn directly, settled or not.
            string wide = string.Concat(Enumerable.Repeat("Level 15 ", 40));
            var big = fonts.Get(Text.DefaultFont, 120, out _, pin: true);
            var wideOwner = new Text();
            for (int i = 0; i < 10; i++)
            {
                cache.BeginFrame(++frame);
                Assert.False(cache.Draw(wideOwner, 0, wide, Utf8(wide), big, 120, at, in look0), "a line too wide for a texture was not drawn directly");
            }

            // Shows that something is held before the idle frames, so that the zero after them
            // proves eviction and not an empty cache.
            Assert.True(cache.Held > 0);
            // Frames begin but nothing is drawn, so all the held lines grow stale. Twice the
            // eviction age leaves room for a cache that does not check on the exact frame.
            for (long i = 0; i < 2 * TextLineCache.EvictAfterFrames; i++) cache.BeginFrame(++frame);
            Assert.Equal(0, cache.Held);
        }
        finally
        {
            // Textures belong to the window's graphics context, so both caches are disposed while
            // it still exists and the window is closed last, also when an assertion has failed.
            cache.Dispose();
            fonts.Dispose();
            Rl.CloseWindow();
        }
    }

    /// <summary>
    /// The C library's setenv returns 0 on success, which the caller asserts; a non-zero overwrite
    /// replaces a value that is already set.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The array is one byte longer than the encoded text and that last byte stays 0, giving the
    /// terminator that C strings need. "Level 15" becomes 9 bytes.
    /// </summary>
    private static byte[] Utf8(string line)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
        System.Text.Encoding.UTF8.GetBytes(line, bytes);
        return bytes;
    }

    /// <summary>The back buffer's RGB bytes (drawing so far flushed).</summary>
    private static unsafe byte[] ReadScreen()
    {
        // raylib collects draw calls in a batch, so without this flush the newest drawing could be
        // missing from the pixels read back.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            // The span looks straight into the image's native memory, so the bytes are copied out
            // before the finally block unloads it.
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var rgb = new byte[image.Width * image.Height * 3];
            // p steps over four source bytes and q over three target bytes, which drops alpha from
            // the comparison.
            for (int p = 0, q = 0; p < rgba.Length; p += 4, q += 3)
            {
                rgb[q] = rgba[p];
                rgb[q + 1] = rgba[p + 1];
                rgb[q + 2] = rgba[p + 2];
            }
            return rgb;
        }
        finally { Rl.UnloadImage(image); }
    }
}
