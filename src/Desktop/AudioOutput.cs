using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game.Art;
using Raylib_cs;

namespace Ferrowind.Desktop;

/// <summary>
/// Where the mix goes: the audio device (a stream the window library plays) and, if asked, a WAV file.
/// One <see cref="AudioMixer"/> makes the samples for both, so the file is what the device plays.
/// With a device, the device sets the pace (a block whenever it has room); without one, the frame
/// times do. Without an audio device it writes one log line and the device stays silent.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames of one block handed to the device: about 46 ms at the mix rate, two in flight.</summary>
    public const int DeviceBlock = 1024;

    private readonly AudioMixer mixer;
    private readonly WavWriter? file;
    private readonly DebugLog log;
    /// <summary>Why the file stopped taking sound (a full disk, a lost drive); the game plays on.</summary>
    private string? fileError;
    private readonly short[] block = new short[DeviceBlock];
    private AudioStream stream;
    private bool hasStream;
    private double owed;

    /// <param name="useDevice">false for runs without a window, which never open the sound card.</param>
    /// <param name="file">the file sink, already open (see <see cref="OpenFile"/>); the output closes it.</param>
    public AudioOutput(DebugLog log, bool useDevice, WavWriter? file = null)
    {
        mixer = new AudioMixer(file?.Rate ?? AudioMixer.DefaultRate);
        this.file = file;
        this.log = log;
        if (file != null) log.Write($"audio: writing the mix to {file.Path}");
        if (useDevice) OpenDevice(log);
        if (Active) MakeClipsAhead();
    }

    /// <summary>
    /// The game's clips are made by code on first use, and the music alone takes a good part of a second:
    /// made in the background now, so the stage music does not hold up the frame the mission starts in.
    /// Each clip is made under its own lock, once, the same on any thread.
    /// </summary>
    private static void MakeClipsAhead()
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // in the order a run first needs them: the menu, the intro, the stage, the fight
            AudioClip[] first = [Sounds.MenuMusic, Sounds.Click, Sounds.IntroSting, Sounds.StageMusic, Sounds.EngineLoop, Sounds.Shot, Sounds.Impact, Sounds.Explosion];
            foreach (var clip in first) _ = clip.Samples;
            foreach (var clip in Sounds.All) _ = clip.Samples;
        });
    }

    private void OpenDevice(DebugLog log)
    {
        if (LooksSilent())
        {
            // Asking the sound libraries anyway only fills the terminal with their complaints.
            log.Write("audio: no audio device; the game runs silent");
            return;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
            if (Ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(DeviceBlock);
                stream = Raylib.LoadAudioStream((uint)mixer.Rate, 16, 1);
                hasStream = Raylib.IsAudioStreamValid(stream);
                if (hasStream) Raylib.PlayAudioStream(stream);
                else
                {
                    Raylib.CloseAudioDevice();
                    Ready = false;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        log.Write(Ready ? "audio: device ready" : "audio: no audio device; the game runs silent");
    }

    /// <summary>Opens the file sink for --audio-out; a file that cannot be written is the caller's error.</summary>
    public static WavWriter OpenFile(string path, int rate = AudioMixer.DefaultRate)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null && !Directory.Exists(dir)) throw new DirectoryNotFoundException($"the folder '{dir}' does not exist");
            return new WavWriter(path, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"--audio-out: cannot write '{path}': {e.Message}");
        }
    }

    /// <summary>On Linux: no sound card and no sound server to talk to. Elsewhere the device itself answers.</summary>
    private static bool LooksSilent()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(System.IO.Path.Combine(run, "pulse", "native")) || File.Exists(System.IO.Path.Combine(run, "pipewire-0")))) return false;
        return true;
    }

    /// <summary>The sound card plays.</summary>
    public bool Ready { get; private set; }
    /// <summary>Something hears the mix: the device or the file.</summary>
    public bool Active => hasStream || (file != null && fileError == null);
    public AudioMixer Mixer => mixer;
    public int Playing => mixer.Playing;
    /// <summary>Starts of clips in this run (the overlay and the benchmark line show it).</summary>
    public int Started => mixer.Started;

    /// <summary>The listener's place: the eye of the camera the window draws from.</summary>
    public static Vector3 Listener(Runtime runtime) => SceneRenderer.ViewCamera(runtime)?.Transform.Position ?? SceneRenderer.DefaultEye;

    /// <summary>Once a frame, after the game's frame: follows the players and hands on the sound that is due.</summary>
    public void Update(Runtime runtime, Vector3 listener, double frameSeconds)
    {
        if (!Active) return;
        mixer.Follow(runtime, listener);
        if (hasStream)
        {
            // The device drains two blocks in turn; fill each one it has finished with.
            for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
            {
                mixer.Mix(block);
                fixed (short* p = block) Raylib.UpdateAudioStream(stream, p, block.Length);
                ToFile(block);
            }
            return;
        }
        owed += Math.Max(0, frameSeconds) * mixer.Rate;
        int due = (int)owed;
        owed -= due;
        while (due > 0)
        {
            int n = Math.Min(due, block.Length);
            var part = block.AsSpan(0, n);
            mixer.Mix(part);
            ToFile(part);
            due -= n;
        }
    }

    private void ToFile(ReadOnlySpan<short> frames)
    {
        if (file == null || fileError != null) return;
        bool wasFull = file.Full;
        try
        {
            file.Write(frames);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileError = e.Message;
            log.Write($"audio: writing {file.Path} failed ({e.Message}); the file ends there, the game plays on");
            return;
        }
        if (file.Full && !wasFull) log.Write($"audio: {file.Path} reached the largest size a WAV file can tell of; later sound is not written");
    }

    /// <summary>Figures of the mix for a run's report: length, levels, and each clip's starts and levels.</summary>
    public Dictionary<string, object> Report()
    {
        var clips = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (clip, m) in mixer.Meters)
            clips[clip.Name] = new Dictionary<string, object>
            {
                ["starts"] = m.Starts,
                ["peak_dbfs"] = Math.Round(AudioMixer.Dbfs(m.Peak * AudioMixer.MasterGain), 1),
                ["rms_dbfs"] = Math.Round(AudioMixer.Dbfs(m.Rms * AudioMixer.MasterGain), 1),
            };
        var report = new Dictionary<string, object>
        {
            ["seconds"] = Math.Round(mixer.Frames / (double)mixer.Rate, 3),
            ["peak_dbfs"] = Math.Round(AudioMixer.Dbfs(mixer.Peak), 2),
            ["limited_frames"] = mixer.LimitedFrames,
            ["clips"] = clips,
        };
        if (file != null)
        {
            report["file"] = file.Path;
            if (file.Full) report["file_full"] = true;
            if (fileError != null) report["file_error"] = fileError;
        }
        return report;
    }

    public void Dispose()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Write($"audio: closing {file!.Path} failed ({e.Message})"); }
        if (!Ready) return;
        if (hasStream) Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
