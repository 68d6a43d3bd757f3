using System.Reflection;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Replay;

/// <summary>What both hosts share about replays: the version stamp, starting a run that plays one back, the folder they live in.</summary>
public static class Replays
{
    public const string FolderName = "replays";

    /// <summary>
    /// The game's version (without the build's source stamp): a replay of another version is refused. Builds
    /// of one version keep each other's replays, best runs above all; should one play differently, the
    /// second hashes say where it parts.
    /// </summary>
    public static string GameVersion { get; } = Plain(
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameSetup).Assembly.GetName().Version?.ToString() ?? "0");

    private static string Plain(string version) => version.Split('+')[0];

    public static string Folder(LaunchOptions o) => Path.Combine(o.DataDir ?? PreferenceStore.DefaultDirectory(), FolderName);

    public static ReplayHeader Header(LaunchOptions o, int seed, int width, int height, IEnumerable<KeyValuePair<string, int>> preferences) => new()
    {
        GameVersion = GameVersion,
        Seed = seed,
        LaunchStage = o.Stage ?? 0,
        LaunchDifficulty = o.Stage != null ? o.Difficulty : 0,
        LaunchScene = o.Scene ?? "",
        Autopilot = o.Autopilot,
        ScreenWidth = width,
        ScreenHeight = height,
        Preferences = preferences.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList(),
    };

    /// <summary>Reads a replay and checks that this build can play it; the reason for a refusal is the exception's message.</summary>
    public static ReplayData Open(string path)
    {
        var data = ReplayFile.Load(path);
        if (data.Header.GameVersion != GameVersion)
            throw new ReplayFileException($"it was recorded by Ferrowind {data.Header.GameVersion}, and this is {GameVersion}");
        return data;
    }

    /// <summary>
    /// A run started as the recording's was, with the recorded preferences in memory only (a playback
    /// never touches the player's records), and the recording attached to play it. A run to be watched is
    /// <paramref name="drawn"/>: it shows what only the picture needs (the reticle, the hit markers, the tracks'
    /// scrolling), which a check or a report spares; both play the same.
    /// </summary>
    public static (Runtime Runtime, ReplayPlayback Playback) StartPlayback(ReplayData data, string? dataDir, bool drawn = false)
    {
        var h = data.Header;
        var o = new LaunchOptions
        {
            DataDir = dataDir,
            Seed = h.Seed,
            Stage = h.LaunchStage > 0 ? h.LaunchStage : null,
            Difficulty = h.LaunchDifficulty > 0 ? h.LaunchDifficulty : 1,
            Scene = h.LaunchScene.Length > 0 ? h.LaunchScene : null,
            Autopilot = h.Autopilot,
            Headless = true,
        };
        var runtime = GameHost.Create(o, h.ScreenWidth, h.ScreenHeight, h.Preferences, drawn: drawn);
        return (runtime, new ReplayPlayback(runtime, data, StateHash.Of));
    }
}
