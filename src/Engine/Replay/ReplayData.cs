namespace Ferrowind.Engine;

/// <summary>How a run was started: what a playback needs to start the same run.</summary>
public sealed class ReplayHeader
{
    /// <summary>The version of the game that recorded; a playback by another version would part from it.</summary>
    public string GameVersion = "";
    public int Seed;
    /// <summary>The stage the run was opened at (0 when it started at the menu or a named scene).</summary>
    public int LaunchStage;
    public int LaunchDifficulty;
    /// <summary>The named scene the run was opened at, or "" for the menu or a stage.</summary>
    public string LaunchScene = "";
    public bool Autopilot;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    /// <summary>The preference store as it stood before the first frame (settings and records steer the game).</summary>
    public List<KeyValuePair<string, int>> Preferences = new();

    /// <summary>The mission this file is about: its stage (1 to 4), difficulty (1 to 3), and its first and last frame.</summary>
    public int Stage;
    public int Difficulty;
    public int MissionStartFrame;
    public int MissionEndFrame;
    /// <summary>The game's own words for the mission's end ("Mission successful", a time, a score).</summary>
    public string Outcome = "";
    /// <summary>How good the run was, to keep each best run: higher is better, and on a tie the higher <see cref="TieBreak"/>.</summary>
    public int Score;
    public double TieBreak;
    /// <summary>Seconds into the mission at each checkpoint passed (stage four), for the best-run split.</summary>
    public List<float> Checkpoints = new();
}

/// <summary>A control pressed by the host before a frame: the object's place among the live objects, and its name as a check.</summary>
public readonly record struct RecordedPress(int ObjectIndex, string Name);

/// <summary>A slider the host dragged before a frame (the scope's zoom): its object's place among the live objects, its name, the value.</summary>
public readonly record struct RecordedSlider(int ObjectIndex, string Name, float Value);

/// <summary>Everything that entered one frame from outside the runtime.</summary>
public sealed class ReplayFrame
{
    public double Length;
    public int ScreenWidth, ScreenHeight;
    public bool TouchSupported = true;
    public Vector2 Pointer;
    public List<KeyValuePair<string, float>> DeviceAxes = new();
    public List<KeyValuePair<string, float>> JoystickAxes = new();
    public List<Touch> Touches = new();
    public List<RecordedPress> Presses = new();
    public List<RecordedSlider> Sliders = new();
    /// <summary>The host closed a covering advertisement before this frame.</summary>
    public bool AdClosed;
    /// <summary>The host closed the share sheet before this frame.</summary>
    public bool ShareClosed;
    /// <summary>0 when no scene was waiting on its background work this frame; else 1 not taken in, 2 taken in.</summary>
    public byte BackgroundLoad;

    /// <summary>
    /// What each frame is written against before the first: a length and a window size no frame has, so the
    /// first frame writes them whole. The writer and the reader must start from the same one.
    /// </summary>
    public static ReplayFrame BeforeFirst() => new() { Length = double.NaN, ScreenWidth = -1 };
}

/// <summary>A state hash taken at the end of the frame on which a whole second of the run was passed.</summary>
public readonly record struct SecondHash(int Second, int Frame, ulong Hash);

/// <summary>A whole recording: how the run started, each frame's input, and the state hash of each second.</summary>
public sealed class ReplayData
{
    public ReplayHeader Header = new();
    public List<ReplayFrame> Frames = new();
    public List<SecondHash> Hashes = new();

    /// <summary>Seconds of the run the frames cover.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            foreach (var f in Frames) s += f.Length;
            return s;
        }
    }
}
