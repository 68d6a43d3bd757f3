using System.Runtime.CompilerServices;
using System.Text.Json;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Values that belong to a release rather than to the game's logic: the advertising identifiers and the
/// store link that sharing sends. Read from "settings.json" beside the preference store, else from the
/// application's folder; each value left out (or the whole file, when it cannot be read) takes its default.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string DefaultAdAppId = "ferrowind-demo-app";
    public const string DefaultBannerUnitId = "ferrowind-demo-banner";
    public const string DefaultInterstitialUnitId = "ferrowind-demo-interstitial";
    public const string DefaultStoreLink = "https://play.google.com/store/apps/details?id=com.ferrowind.tanks";

    private static readonly ConditionalWeakTable<Runtime, GameSettings> perRun = new();

    /// <summary>The application's identifier at the advertising service.</summary>
    public string AdAppId { get; init; } = DefaultAdAppId;
    public string BannerUnitId { get; init; } = DefaultBannerUnitId;
    public string InterstitialUnitId { get; init; } = DefaultInterstitialUnitId;
    /// <summary>The game's page in the application store, the text that sharing sends.</summary>
    public string StoreLink { get; init; } = DefaultStoreLink;

    /// <summary>Where the values came from; null for the defaults.</summary>
    public string? Source { get; init; }

    public static GameSettings Defaults { get; } = new();

    /// <summary>The run's settings, read once per run from the first settings file found.</summary>
    public static GameSettings For(Runtime runtime) => perRun.GetValue(runtime, r =>
    {
        foreach (var path in CandidatePaths(r))
            if (File.Exists(path)) return Load(path, r.Log);
        return Defaults;
    });

    /// <summary>Puts settings in place for a run (hosts that take them from elsewhere, tests).</summary>
    public static void Use(Runtime runtime, GameSettings settings) => perRun.AddOrUpdate(runtime, settings);

    /// <summary>Beside the preference store first, so a player's copy wins over the one shipped with the game.</summary>
    public static IEnumerable<string> CandidatePaths(Runtime runtime)
    {
        if (runtime.Prefs.Path is { } prefs && Path.GetDirectoryName(Path.GetFullPath(prefs)) is { } dir)
            yield return Path.Combine(dir, FileName);
        yield return Path.Combine(AppContext.BaseDirectory, FileName);
    }

    /// <summary>Reads a settings file. Anything wrong with it is logged in one line and the defaults stand in.</summary>
    public static GameSettings Load(string path, DebugLog log)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Write($"settings at '{path}' could not be read ({e.Message}); using the default advertising identifiers and store link");
            return Defaults;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Write($"settings at '{path}' hold no object; using the default advertising identifiers and store link");
                return Defaults;
            }
            string Text(string name, string fallback)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
                    if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(p.Value.GetString()))
                        return p.Value.GetString()!.Trim();
                    log.Write($"settings at '{path}': \"{p.Name}\" should be a non-empty text; using the default \"{fallback}\"");
                    return fallback;
                }
                return fallback;
            }
            return new GameSettings
            {
                AdAppId = Text(nameof(AdAppId), DefaultAdAppId),
                BannerUnitId = Text(nameof(BannerUnitId), DefaultBannerUnitId),
                InterstitialUnitId = Text(nameof(InterstitialUnitId), DefaultInterstitialUnitId),
                StoreLink = Text(nameof(StoreLink), DefaultStoreLink),
                Source = path,
            };
        }
    }
}
