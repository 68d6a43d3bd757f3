using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Replay;

/// <summary>
/// The report of a replayed mission: the recording run again without being drawn, the report gathered
/// after each frame of the mission exactly as it was while the mission was played, a slice per window frame.
/// </summary>
public sealed class ReportJob : IDisposable
{
    private readonly ReplayClock clock;
    private readonly int startFrame, endFrame;
    private double startSeconds = double.NaN;

    public ReportJob(ReplayData data, string? dataDir)
    {
        var h = data.Header;
        startFrame = Math.Clamp(h.MissionStartFrame, 0, data.Frames.Count);
        endFrame = h.MissionEndFrame > 0 ? Math.Min(h.MissionEndFrame, data.Frames.Count) : data.Frames.Count;
        Report = new MissionReport { Stage = h.Stage, Difficulty = h.Difficulty };
        clock = new ReplayClock(data, dataDir) { FrameDone = Sample };
        clock.SeekTo(clock.MissionEnd);
    }

    public MissionReport Report { get; }
    public bool Done => clock.SeekTarget == null;
    public double Progress => clock.SeekProgress;

    private void Sample(ReplayClock c)
    {
        int frame = c.Playback.Frame;
        if (frame < startFrame || frame > endFrame) return;
        if (double.IsNaN(startSeconds)) startSeconds = c.Now;
        Report.Sample(c.Runtime, c.Now - startSeconds);
    }

    /// <summary>Runs a slice of the mission; true once the report is whole.</summary>
    public bool Advance()
    {
        if (!Done) clock.Advance(0);
        return Done;
    }

    /// <summary>All of it at once (headless, tests).</summary>
    public MissionReport RunToEnd()
    {
        while (!Advance()) { }
        return Report;
    }

    public void Dispose() => clock.Dispose();
}
