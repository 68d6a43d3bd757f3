using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Replay;

/// <summary>
/// A replay being watched, without the window: the playback run, its speed, pause, single steps and
/// seeking. Seeking back starts the run again and simulates up to the point, a slice of frames per
/// window frame, so the window can show how far it has come.
/// </summary>
public sealed class ReplayClock : IDisposable
{
    public static readonly double[] Speeds = { 0.25, 0.5, 1, 2, 4, 8 };
    /// <summary>Wall time a window frame may spend simulating toward a seek.</summary>
    public const double SeekSliceSeconds = 0.03;
    /// <summary>Wall time one <see cref="Advance"/> may spend on a seek (a ghost running beside a live mission takes less).</summary>
    public double SliceSeconds { get; set; } = SeekSliceSeconds;

    private readonly string? dataDir;
    private readonly bool drawn;
    private readonly double[] startOf;
    private SharedGameState shared = SharedGameState.Fresh;
    private double owed;
    private int speedIndex = 2;

    /// <param name="drawn">The run is watched in the window (see <see cref="Replays.StartPlayback"/>).</param>
    public ReplayClock(ReplayData data, string? dataDir, bool drawn = false)
    {
        Data = data;
        this.dataDir = dataDir;
        this.drawn = drawn;
        startOf = new double[data.Frames.Count + 1];
        for (int i = 0; i < data.Frames.Count; i++) startOf[i + 1] = startOf[i] + data.Frames[i].Length;
        MissionStart = startOf[Math.Clamp(data.Header.MissionStartFrame, 0, data.Frames.Count)];
        int end = data.Header.MissionEndFrame > 0 ? data.Header.MissionEndFrame : data.Frames.Count;
        MissionEnd = startOf[Math.Clamp(end, 0, data.Frames.Count)];
        Restart();
        // The watching starts where the mission did; the frames before it (the menu) are simulated unseen.
        if (MissionStart > 0) SeekTo(MissionStart);
    }

    public ReplayData Data { get; }
    public Runtime Runtime { get; private set; } = null!;
    public ReplayPlayback Playback { get; private set; } = null!;
    /// <summary>Changes each time the run is started again, so what draws it can start afresh.</summary>
    public int Generation { get; private set; }
    public double MissionStart { get; }
    public double MissionEnd { get; }
    public double Now => Playback.Seconds;
    public bool Paused { get; set; }
    public double Speed => Speeds[speedIndex];
    public double? SeekTarget { get; private set; }
    /// <summary>How far a seek has come, 0 to 1.</summary>
    public double SeekProgress { get; private set; } = 1;
    /// <summary>The hashes so far agree with the recording's.</summary>
    public bool InStep => Playback.FirstMismatchSecond == null;

    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);

    public void SetSpeed(double speed)
    {
        int best = 0;
        for (int i = 0; i < Speeds.Length; i++)
            if (Math.Abs(Speeds[i] - speed) < Math.Abs(Speeds[best] - speed)) best = i;
        speedIndex = best;
    }

    /// <summary>One recorded frame on, paused.</summary>
    public void StepFrame()
    {
        Paused = true;
        if (SeekTarget != null) return;
        Run(() => StepOne());
    }

    /// <summary>Goes to a moment of the recording; back means simulating again from the start.</summary>
    public void SeekTo(double seconds)
    {
        seconds = Math.Clamp(seconds, 0, startOf[^1]);
        if (seconds < Now - 1e-9) Restart();
        SeekTarget = seconds;
        SeekProgress = Now / Math.Max(seconds, 1e-9);
        owed = 0;
    }

    /// <summary>Once a window frame: <paramref name="realSeconds"/> of wall time at the chosen speed, or a slice of a seek.</summary>
    public void Advance(double realSeconds)
    {
        if (SeekTarget is double target)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Run(() =>
            {
                while (!Playback.Finished && Now < target - 1e-9 && wall.Elapsed.TotalSeconds < SliceSeconds) StepOne();
            });
            SeekProgress = target <= 0 ? 1 : Math.Clamp(Now / target, 0, 1);
            if (Playback.Finished || Now >= target - 1e-9) { SeekTarget = null; SeekProgress = 1; }
            return;
        }
        if (Paused || Playback.Finished) return;
        owed += realSeconds * Speed;
        // No catching up beyond a few frames' worth after a stall of the window.
        owed = Math.Min(owed, 0.25 * Math.Max(1, Speed));
        Run(() =>
        {
            while (!Playback.Finished && owed > 0)
            {
                double before = Now;
                StepOne();
                owed -= Now - before;
            }
        });
        if (Playback.Finished) Paused = true;
    }

    /// <summary>Called after each recorded frame that runs (a report gathers the mission this way).</summary>
    public Action<ReplayClock>? FrameDone { get; set; }

    private void StepOne()
    {
        if (Playback.Step()) FrameDone?.Invoke(this);
    }

    /// <summary>Runs the playback with its own share of process-wide game state, and gives the live run back its own.</summary>
    private void Run(Action work)
    {
        var live = SharedGameState.Take();
        shared.Put();
        try { work(); }
        finally
        {
            shared = SharedGameState.Take();
            live.Put();
        }
    }

    private void Restart()
    {
        var live = SharedGameState.Take();
        Runtime?.Dispose();
        try
        {
            (Runtime, Playback) = Replays.StartPlayback(Data, dataDir, drawn);
            shared = SharedGameState.Take();
        }
        finally { live.Put(); }
        Generation++;
    }

    public void Dispose() => Runtime?.Dispose();
}
