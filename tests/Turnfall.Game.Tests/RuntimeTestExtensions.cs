/*
 * Steps a GameRuntime through a number of fixed frames; zero or a negative count runs none.
 */
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Tests;

internal static class RuntimeTestExtensions
{
    /// <summary>Runs <paramref name="frames"/> fixed 1/60 s frames.</summary>
    public static void RunFrames(this GameRuntime runtime, int frames)
    {
        for (int i = 0; i < frames; i++) runtime.RunFixedFrame();
    }
}
