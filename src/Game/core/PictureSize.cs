using System.Runtime.CompilerServices;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The size in pixels of the picture a run is drawn at, for what the game frames and places on it (the view's
/// angle, the reticle and the hit markers). A live run's picture is its input's window. A replay watched in a
/// window of another shape plays on at the recorded size, which its input must keep for the run to repeat, while
/// its picture is the watching window's: the host says so here.
/// </summary>
public static class PictureSize
{
    private sealed class Size { public int Width, Height; }

    private static readonly ConditionalWeakTable<Runtime, Size> perRun = new();

    public static void Use(Runtime runtime, int width, int height)
    {
        var s = perRun.GetOrCreateValue(runtime);
        (s.Width, s.Height) = (width, height);
    }

    public static (int Width, int Height) Of(Runtime runtime) =>
        perRun.TryGetValue(runtime, out var s) ? (s.Width, s.Height) : (runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
}
