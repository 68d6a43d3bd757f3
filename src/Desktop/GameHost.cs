using Ferrowind.Desktop.Demo;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop;

/// <summary>A start-up problem that is the caller's (a scene or stage that does not exist): the program exits with code 2.</summary>
public sealed class LaunchException(string message) : Exception(message);

/// <summary>Builds the run that both hosts (window and headless) drive: the runtime, the game's scenes, the first scene.</summary>
public static class GameHost
{
    public const string LogFileName = "ferrowind.log";
    public const string PreferenceFileName = "prefs.json";

    public const string OptionsFileName = Options.OptionsFile.FileName;

    /// <summary>The folder of the records, the log and the options file.</summary>
    public static string DataFolder(LaunchOptions o) => o.DataDir ?? PreferenceStore.DefaultDirectory();

    /// <summary>
    /// Builds the run. With <paramref name="replayPreferences"/> the run plays a recording back: its
    /// preferences are those and live in memory only, and nothing is recorded; otherwise the run records itself.
    /// </summary>
    /// <param name="prepare">Runs on the new runtime before any scene opens (the window puts its settings pages in place).</param>
    /// <param name="drawn">Whether a host draws its frames; by default a window's run is, a headless one is not.</param>
    public static Runtime Create(LaunchOptions o, int width, int height, IReadOnlyList<KeyValuePair<string, int>>? replayPreferences = null, Action<Runtime>? prepare = null, bool? drawn = null)
    {
        var dir = DataFolder(o);
        // Each run starts as a new process would, so that a playback in this process meets what its recording met.
        SharedGameState.Fresh.Put();
        bool playback = replayPreferences != null;
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? (Environment.TickCount & 0x7FFFFFFF),
            PreferencePath = playback ? null : Path.Combine(dir, PreferenceFileName),
            LogPath = playback ? null : Path.Combine(dir, LogFileName),
            PreferencesKeepingMaximum = Records.IsBestKillsKey,
            // The records' saves (one at every kill of a team battle) wait on the disk beside the frame loop, not in it.
            SavePreferencesInBackground = true,
            ScreenWidth = width,
            ScreenHeight = height,
            // A headless run must repeat exactly for its seed, whatever the machine's speed.
            DeterministicLoads = o.Headless,
            Drawn = drawn ?? !o.Headless,
        });
        try
        {
            prepare?.Invoke(runtime);
            if (playback) foreach (var (key, value) in replayPreferences!) runtime.Prefs.Set(key, value);
            // The store as it stood before the game's set-up, which a playback runs again.
            var header = playback ? null : Replay.Replays.Header(o, runtime.Options.Seed, width, height, runtime.Prefs.All.ToList());
            GameSetup.Register(runtime);
            DemoScenes.RegisterAll(runtime);
            Open(runtime, o);
            if (o.Autopilot) GameSetup.EnableAutopilot(runtime);
            if (header != null) runtime.Tap = new ReplayRecorder(runtime, header, StateHash.Of);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    private static void Open(Runtime runtime, LaunchOptions o)
    {
        var scenes = runtime.Scenes;
        if (o.Stage is int stage)
        {
            if (!scenes.Has(stage)) throw new LaunchException($"stage {stage} is not in this build (scenes: {Known(runtime)})");
            GameSetup.StartAtStage(runtime, stage, o.Difficulty);
            if (scenes.ActiveIndex < 0) scenes.LoadImmediately(stage);
            return;
        }
        if (o.Scene != null)
        {
            int index = scenes.IndexOf(o.Scene);
            if (index < 0) throw new LaunchException($"no scene named '{o.Scene}' (scenes: {Known(runtime)})");
            scenes.LoadImmediately(index);
            return;
        }
        int first = GameSetup.FirstScene(runtime);
        // Until the game brings its own scenes, the desktop's proving ground stands in.
        scenes.LoadImmediately(first >= 0 ? first : scenes.IndexOf(DemoScenes.DemoName));
    }

    private static string Known(Runtime runtime) =>
        string.Join(", ", runtime.Scenes.Catalog.Select(s => $"{s.Index} {s.Name}"));
}
