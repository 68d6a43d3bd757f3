namespace Ferrowind.Engine;

/// <summary>
/// The one clock of a run. Game time is scaled and counts from the start of the application,
/// including the menu; it stands still at time scale 0.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of a physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest real frame the loop accepts, so a stall does not trigger a burst of physics steps.</summary>
    public const double MaxFrame = 0.1;

    private float scale = 1f;

    /// <summary>Game time in seconds (scaled). Inside a physics step it is that step's time.</summary>
    public float GameTime => (float)Now;
    public double Now { get; internal set; }
    /// <summary>Scaled length of the last frame.</summary>
    public float FrameTime { get; internal set; }
    public float StepTime => FixedStep;
    /// <summary>Unscaled length of the last frame.</summary>
    public float RealFrameTime { get; internal set; }
    /// <summary>Unscaled seconds since the start.</summary>
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    public float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal double FrameNow { get; set; }
    internal double PhysicsNow { get; set; }
}
