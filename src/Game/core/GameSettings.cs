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
    /// <summary>Larger settings files are refused unread: a handful of identifiers never needs more.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>Longest store link accepted; the share sheet shows and copies it whole.</summary>
    public const int MaxLinkLength = 2000;
    /// <summary>Longest advertising identifier accepted.</summary>
    public const int MaxIdLength = 200;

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
        var storage = r.Options.Storage ?? StorageFiles.Real;
        foreach (var path in CandidatePaths(r))
            if (storage.Kind(path) != EntryKind.Missing) return Load(path, r.Log, storage);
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

    /// <summary>
    /// Reads a settings file: a regular file (a link, pipe or device is refused unread) of at most
    /// <see cref="MaxFileBytes"/>. Anything wrong with it is logged in one line and the defaults stand in.
    /// </summary>
    public static GameSettings Load(string path, DebugLog log, StorageFiles? storage = null)
    {
        JsonDocument doc;
        try
        {
            var bytes = (storage ?? StorageFiles.Real).ReadRegular(path, MaxFileBytes);
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException || StorageFiles.IsFileFault(e))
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
            string Text(string name, string fallback, Func<string, string?> problem)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                    {
                        log.Write($"settings at '{path}': \"{p.Name}\" should be a non-empty text; using the default \"{fallback}\"");
                        return fallback;
                    }
                    var value = p.Value.GetString()!.Trim();
                    if (problem(value) is { } why)
                    {
                        log.Write($"settings at '{path}': \"{p.Name}\" {why}; using the default \"{fallback}\"");
                        return fallback;
                    }
                    return value;
                }
                return fallback;
            }
            try
            {
                return new GameSettings
                {
                    AdAppId = Text(nameof(AdAppId), DefaultAdAppId, IdProblem),
                    BannerUnitId = Text(nameof(BannerUnitId), DefaultBannerUnitId, IdProblem),
                    InterstitialUnitId = Text(nameof(InterstitialUnitId), DefaultInterstitialUnitId, IdProblem),
                    StoreLink = Text(nameof(StoreLink), DefaultStoreLink, LinkProblem),
                    Source = path,
                };
            }
            catch (InvalidOperationException e)
            {
                // A name or text that is not whole (a lone surrogate escaped) parses but cannot be read as a string.
                log.Write($"settings at '{path}' could not be read ({e.Message}); using the default advertising identifiers and store link");
                return Defaults;
            }
        }
    }

    /// <summary>Why a value cannot be an advertising identifier, or null when it can.</summary>
    public static string? IdProblem(string value) =>
        value.Length > MaxIdLength ? $"is longer than {MaxIdLength} characters"
        : value.Any(char.IsControl) ? "holds control characters"
        : null;

    /// <summary>
    /// Why a text cannot be the store link, or null when it can: only an absolute https address of sane
    /// length is shown and copied (a "javascript:" or "file:" link would be handed to whoever opens it).
    /// </summary>
    public static string? LinkProblem(string value)
    {
        if (value.Length > MaxLinkLength) return $"is longer than {MaxLinkLength} characters";
        if (value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "holds spaces or control characters";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            return "is not an https: link";
        return null;
    }
}
