using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ferrowind.Desktop.Input;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Options;

/// <summary>
/// The player's options in "options.json" beside the records, kept apart from the records' keys. Reading
/// takes every value it understands; a value that is missing takes its default, and one that is damaged or
/// out of range takes its default and is named in one log line. Keys it does not know (a newer version's)
/// are kept and written back. A file that is not an options object at all is kept aside whole, as the
/// records are. Saving writes a new file and renames it over the old one, so a crash leaves either whole.
/// </summary>
public sealed class OptionsFile
{
    public const string FileName = "options.json";
    public const int CurrentVersion = 1;
    /// <summary>Larger files are refused unread: the options of one player never need more.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly DebugLog log;
    private readonly StorageFiles storage;
    private JsonObject kept = new();
    private int savedVersion, savedBindings;
    private int fileVersion = CurrentVersion;

    public OptionsFile(string? path, DebugLog log, StorageFiles? storage = null)
    {
        Path = path;
        this.log = log;
        this.storage = storage ?? StorageFiles.Real;
        if (path != null) Load(path);
        savedVersion = Options.Version;
        savedBindings = Options.Bindings.Version;
        // What was replaced by a default is written back at the first save, so it is reported once, not at every start.
        if (problems.Count > 0) savedVersion--;
    }

    public string? Path { get; }
    public GameOptions Options { get; } = new();
    /// <summary>What the last reading found wrong, value by value; empty for a whole file.</summary>
    public IReadOnlyList<string> Problems => problems;
    /// <summary>Where a file that could not be read at all was moved.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Why the last save failed; null once one succeeds.</summary>
    public string? SaveProblem { get; private set; }

    private readonly List<string> problems = new();

    // ---------------------------------------------------------------- the fields

    private sealed record Field(string Key, Func<JsonNode, GameOptions, bool> Read, Func<GameOptions, JsonNode?> Write, Action<GameOptions> Reset);

    private static readonly GameOptions Fresh = new();

    private static Field Number(string key, float min, float max, Func<GameOptions, float> get, Action<GameOptions, float> set) => new(key,
        (n, o) =>
        {
            if (n is not JsonValue v || !v.TryGetValue(out double x) || !double.IsFinite(x)) return false;
            // Compared as the float it becomes: the file holds decimals rounded from floats, and 0.8 lies below 0.8f.
            float f = (float)x;
            if (f < min || f > max) return false;
            set(o, f);
            return true;
        },
        o => JsonValue.Create(Math.Round(get(o), 3)),
        o => set(o, get(Fresh)));

    private static Field Whole(string key, int min, int max, Func<GameOptions, int> get, Action<GameOptions, int> set) => new(key,
        (n, o) =>
        {
            if (n is not JsonValue v || !v.TryGetValue(out int x) || x < min || x > max) return false;
            set(o, x);
            return true;
        },
        o => JsonValue.Create(get(o)),
        o => set(o, get(Fresh)));

    private static Field Flag(string key, Func<GameOptions, bool> get, Action<GameOptions, bool> set) => new(key,
        (n, o) =>
        {
            if (n is not JsonValue v || !v.TryGetValue(out bool x)) return false;
            set(o, x);
            return true;
        },
        o => JsonValue.Create(get(o)),
        o => set(o, get(Fresh)));

    private static Field Choice<T>(string key, Func<GameOptions, T> get, Action<GameOptions, T> set) where T : struct, Enum => new(key,
        (n, o) =>
        {
            if (n is not JsonValue v || !v.TryGetValue(out string? s) || !Enum.TryParse<T>(s, ignoreCase: false, out var x) || !Enum.IsDefined(x) || int.TryParse(s, out _)) return false;
            set(o, x);
            return true;
        },
        o => JsonValue.Create(get(o).ToString()),
        o => set(o, get(Fresh)));

    private static readonly Field[] Fields =
    {
        Number("mouseSensitivity", 0.1f, 5f, o => o.MouseSensitivity, (o, v) => o.MouseSensitivity = v),
        Number("scopeSensitivity", 0.1f, 5f, o => o.ScopeSensitivity, (o, v) => o.ScopeSensitivity = v),
        Flag("invertMouse", o => o.InvertMouse, (o, v) => o.InvertMouse = v),
        Number("padDeadZone", 0f, 0.9f, o => o.PadDeadZone, (o, v) => o.PadDeadZone = v),
        Number("padSensitivity", 0.1f, 5f, o => o.PadSensitivity, (o, v) => o.PadSensitivity = v),
        Number("masterVolume", 0f, 1f, o => o.MasterVolume, (o, v) => o.MasterVolume = v),
        Number("effectsVolume", 0f, 1f, o => o.EffectsVolume, (o, v) => o.EffectsVolume = v),
        Number("musicVolume", 0f, 1f, o => o.MusicVolume, (o, v) => o.MusicVolume = v),
        Flag("fullscreen", o => o.Fullscreen, (o, v) => o.Fullscreen = v),
        Whole("width", 480, 16384, o => o.Width, (o, v) => o.Width = v),
        Whole("height", 270, 16384, o => o.Height, (o, v) => o.Height = v),
        Flag("vsync", o => o.Vsync, (o, v) => o.Vsync = v),
        Whole("frameCap", 0, 1000, o => o.FrameCap, (o, v) => o.FrameCap = v),
        Choice("shadows", o => o.Shadows, (o, v) => o.Shadows = v),
        Flag("multisampling", o => o.Multisampling, (o, v) => o.Multisampling = v),
        Flag("fog", o => o.Fog, (o, v) => o.Fog = v),
        Number("renderScale", 0.25f, 1f, o => o.RenderScale, (o, v) => o.RenderScale = v),
        Flag("frameCounter", o => o.FrameCounter, (o, v) => o.FrameCounter = v),
        Choice("palette", o => o.Palette, (o, v) => o.Palette = v),
        Number("interfaceScale", 0.8f, 1.1f, o => o.InterfaceScale, (o, v) => o.InterfaceScale = v),
        Flag("subtitles", o => o.Subtitles, (o, v) => o.Subtitles = v),
        Flag("pauseOnFocusLoss", o => o.PauseOnFocusLoss, (o, v) => o.PauseOnFocusLoss = v),
    };

    private const string BindingsKey = "bindings", VersionKey = "version";

    // ---------------------------------------------------------------- reading

    private void Load(string path)
    {
        if (storage.Kind(path) == EntryKind.Missing) return;
        JsonNode? root;
        try
        {
            var bytes = storage.ReadRegular(path, MaxFileBytes);
            root = JsonNode.Parse(bytes, documentOptions: Lenient);
            EveryTextWhole(bytes);
        }
        catch (InvalidOperationException e)
        {
            Unreadable(path, $"it holds text that is not whole: {e.Message}");
            return;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e) || e is JsonException)
        {
            Unreadable(path, e is JsonException ? $"it is not JSON: {e.Message}" : e.Message);
            return;
        }
        if (root is not JsonObject obj)
        {
            Unreadable(path, "it holds no object");
            return;
        }
        kept = obj;

        if (obj.TryGetPropertyValue(VersionKey, out var vn) && vn is JsonValue vv && vv.TryGetValue(out int version) && version >= 1)
            fileVersion = version;
        else if (obj.ContainsKey(VersionKey))
            problems.Add("\"version\" is not a version number");

        foreach (var f in Fields)
        {
            if (!obj.TryGetPropertyValue(f.Key, out var node)) continue;
            if (node != null && f.Read(node, Options)) continue;
            f.Reset(Options);
            problems.Add($"\"{f.Key}\" is {Shown(node)}");
        }
        ReadBindings(obj);

        if (fileVersion > CurrentVersion)
            log.Write($"options at '{path}' were written by a newer version ({fileVersion}); the values this one knows are read and the rest kept");
        if (problems.Count > 0)
            log.Write($"options at '{path}': {Summary()}; each takes its default");
    }

    /// <summary>
    /// Throws when a name or text of the file (already parsed) cannot be read as a string: a lone surrogate escaped
    /// parses, and only reading it throws, which the values' reading further on would meet half-way through.
    /// </summary>
    private static void EveryTextWhole(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
            if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String) reader.GetString();
    }

    private void ReadBindings(JsonObject obj)
    {
        if (!obj.TryGetPropertyValue(BindingsKey, out var node)) return;
        if (node is not JsonObject bindings)
        {
            problems.Add("\"bindings\" is not an object; every binding takes its default");
            return;
        }
        var table = Options.Bindings;
        table.ClearAll();
        // Actions the file binds are read first, then the defaults fill the rest where their keys are still free.
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var action in BindingTable.Actions)
        {
            if (!bindings.TryGetPropertyValue(action, out var entry)) continue;
            if (ParseKeys(entry) is { } keys)
            {
                if (!table.TrySetAll(action, keys)) problems.Add($"\"bindings.{action}\" doubles a key bound elsewhere; it is left out there");
                read.Add(action);
            }
            else problems.Add($"\"bindings.{action}\" is {Shown(entry)}");
        }
        foreach (var action in BindingTable.Actions)
            if (!read.Contains(action)) table.TrySetAll(action, BindingTable.Defaults(action));
    }

    private static HostKey?[]? ParseKeys(JsonNode? entry)
    {
        if (entry is not JsonArray a || a.Count != BindingTable.Slots) return null;
        var keys = new HostKey?[BindingTable.Slots];
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] == null) continue;
            if (a[i] is not JsonValue v || !v.TryGetValue(out string? s) || int.TryParse(s, out _) || !Enum.TryParse<HostKey>(s, out var k) || !Enum.IsDefined(k)) return null;
            keys[i] = k;
        }
        return keys;
    }

    private static string Shown(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return "not valid (" + (text.Length <= 40 ? text : text[..40] + "...") + ")";
    }

    private string Summary() =>
        problems.Count <= 6 ? string.Join("; ", problems) : string.Join("; ", problems.Take(6)) + $"; and {problems.Count - 6} more";

    private void Unreadable(string path, string why)
    {
        var text = new StringBuilder($"options at '{path}' could not be read ({why})");
        if (storage.Kind(path) == EntryKind.Regular && SetAside(path) is { } aside)
        {
            SetAsidePath = aside;
            text.Append($"; kept aside as '{aside}'");
        }
        text.Append("; every option takes its default");
        log.Write(text.ToString());
    }

    private string? SetAside(string path)
    {
        try
        {
            for (int i = 0; i < 100; i++)
            {
                var aside = path + (i == 0 ? ".corrupt" : $".corrupt{i}");
                if (storage.LinkNew(path, aside)) { storage.Delete(path); return aside; }
            }
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            log.Write($"options at '{path}' could not be kept aside: {e.Message}");
        }
        return null;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The file's text for the current options: what was read (unknown keys too), with every known value written over it.</summary>
    public byte[] Serialize()
    {
        var root = (JsonObject)kept.DeepClone();
        root[VersionKey] = Math.Max(fileVersion, CurrentVersion);
        foreach (var f in Fields) root[f.Key] = f.Write(Options);
        var bindings = root[BindingsKey] as JsonObject ?? new JsonObject();
        foreach (var action in BindingTable.Actions)
        {
            var a = new JsonArray();
            foreach (var k in Options.Bindings.Of(action)) a.Add(k is { } key ? JsonValue.Create(key.ToString()) : null);
            bindings[action] = a;
        }
        root[BindingsKey] = bindings;
        return Encoding.UTF8.GetBytes(root.ToJsonString(Indented));
    }

    /// <summary>True when something changed since the last save.</summary>
    public bool Pending => Options.Version != savedVersion || Options.Bindings.Version != savedBindings;

    /// <summary>Seconds between attempts while saves fail.</summary>
    public const double RetryDelay = 5;
    private double nextAttemptAt = double.NegativeInfinity;

    /// <summary>
    /// Writes the options when they changed (a failed save is tried again after <see cref="RetryDelay"/>
    /// seconds of <paramref name="now"/>). Never throws; false when the save failed (logged once until one succeeds).
    /// </summary>
    public bool SaveIfChanged(double now = double.PositiveInfinity)
    {
        if (!Pending || Path == null) return true;
        if (now < nextAttemptAt) return false;
        int version = Options.Version, bindings = Options.Bindings.Version;
        try
        {
            storage.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            var tmp = Path + ".tmp";
            var tmpKind = storage.Kind(tmp);
            if (tmpKind == EntryKind.Folder) throw new IOException($"'{tmp}' is a folder");
            if (tmpKind != EntryKind.Missing) storage.Delete(tmp);
            try
            {
                storage.WriteNew(tmp, Serialize());
                storage.Replace(tmp, Path);
            }
            catch
            {
                try { storage.Delete(tmp); }
                catch (Exception e) when (StorageFiles.IsFileFault(e)) { }
                throw;
            }
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            if (SaveProblem == null) log.Write($"options could not be saved to '{Path}': {e.Message}");
            SaveProblem = e.Message;
            nextAttemptAt = double.IsFinite(now) ? now + RetryDelay : double.NegativeInfinity;
            return false;
        }
        savedVersion = version;
        savedBindings = bindings;
        if (SaveProblem != null) log.Write($"options saved to '{Path}' again");
        SaveProblem = null;
        return true;
    }

    internal static string Invariant(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
