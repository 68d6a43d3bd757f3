namespace Ferrowind.Engine;

/// <summary>
/// Runs a recording again: before each frame it puts the recorded input where the host would, then runs
/// the frame with the recorded length, and at each recorded second it compares the state hash.
/// The runtime must have been started as the header says.
/// </summary>
public sealed class ReplayPlayback : FrameTap
{
    private readonly Runtime runtime;
    private readonly Func<Runtime, ulong> hash;
    private double elapsed;
    private int lastSecond, nextHash;
    private ReplayFrame? running;

    public ReplayPlayback(Runtime runtime, ReplayData data, Func<Runtime, ulong> hash)
    {
        this.runtime = runtime;
        Data = data;
        this.hash = hash;
        runtime.Tap = this;
    }

    public ReplayData Data { get; }
    /// <summary>Frames run so far; the next frame to run.</summary>
    public int Frame { get; private set; }
    public double Seconds => elapsed;
    public bool Finished => Frame >= Data.Frames.Count;
    public int HashesChecked { get; private set; }
    /// <summary>The first second whose hash differs from the recording's, or null while they all match.</summary>
    public int? FirstMismatchSecond { get; private set; }
    /// <summary>Frames in which a component failed (as it did, or not, while recording: the hashes tell).</summary>
    public int Faults { get; private set; }
    public string? LastFault { get; private set; }
    /// <summary>Recorded presses whose control was not where the recording had it: the runs had parted.</summary>
    public int MissedPresses { get; private set; }

    /// <summary>Runs the next recorded frame. False when there is none left.</summary>
    public bool Step()
    {
        if (Finished) return false;
        var f = Data.Frames[Frame];
        var input = runtime.Input;
        input.ScreenWidth = f.ScreenWidth;
        input.ScreenHeight = f.ScreenHeight;
        input.TouchSupported = f.TouchSupported;
        input.PointerPosition = f.Pointer;
        foreach (var kv in f.DeviceAxes) input.SetAxis(kv.Key, kv.Value);
        foreach (var kv in f.JoystickAxes) input.SetJoystickAxis(kv.Key, kv.Value);
        input.SetTouches(f.Touches);
        var objects = runtime.Registry.Objects;
        foreach (var p in f.Presses)
        {
            if (p.ObjectIndex < objects.Count && objects[p.ObjectIndex].Name == p.Name) runtime.Events.QueuePress(objects[p.ObjectIndex]);
            else MissedPresses++;
        }
        foreach (var sl in f.Sliders)
        {
            if (sl.ObjectIndex < objects.Count && objects[sl.ObjectIndex].Name == sl.Name && objects[sl.ObjectIndex].GetComponent<Slider>() is { } slider)
                slider.Value = sl.Value;
            else MissedPresses++;
        }
        if (f.AdClosed) runtime.Services.Ads.Close();
        if (f.ShareClosed) runtime.Services.Share.Close();
        running = f;
        try { runtime.RunFrame(f.Length); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The window went on past a failing component; so does its playback, at the same place.
            Faults++;
            LastFault ??= e.Message;
        }
        finally { running = null; }
        return true;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of the recording have passed (or it ends).</summary>
    public void RunTo(double seconds)
    {
        while (!Finished && elapsed < seconds - 1e-9) Step();
    }

    protected internal override void FrameStarting(Runtime runtime, double realSeconds) { }

    protected internal override bool BackgroundLoadReady(bool complete) =>
        running == null || running.BackgroundLoad == 0 ? complete : running.BackgroundLoad == 2;

    protected internal override void FrameEnded(Runtime runtime)
    {
        Frame++;
        elapsed += running?.Length ?? 0;
        int second = (int)Math.Floor(elapsed);
        if (second <= lastSecond) return;
        lastSecond = second;
        while (nextHash < Data.Hashes.Count && Data.Hashes[nextHash].Frame < Frame) nextHash++;
        if (nextHash >= Data.Hashes.Count || Data.Hashes[nextHash].Frame != Frame) return;
        var recorded = Data.Hashes[nextHash++];
        HashesChecked++;
        if (FirstMismatchSecond == null && hash(runtime) != recorded.Hash) FirstMismatchSecond = recorded.Second;
    }
}
