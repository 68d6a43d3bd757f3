using System.Text.Json;

namespace Ferrowind.Engine;

/// <summary>
/// Integers by text key that outlive the application. Changes are written at the end of the frame in
/// which they happen, through a temporary file that replaces the old one, so a crash mid-write leaves
/// the previous file whole. A file that cannot be read is set aside and the game starts with an empty store.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private bool dirty;
    private bool writeFailureLogged;

    public PreferenceStore(string? path, DebugLog log)
    {
        Path = path;
        this.log = log;
        if (path != null) Load(path);
    }

    /// <summary>The backing file; null for a store kept in memory.</summary>
    public string? Path { get; }

    /// <summary>Where an unreadable file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    public IReadOnlyDictionary<string, int> All => values;

    public bool Has(string key) => values.ContainsKey(key);
    public int Get(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Default location: the user's data directory (XDG on Linux).</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "ferrowind");
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                         ?? throw new JsonException("the file holds no object");
            foreach (var kv in parsed) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            SetAsidePath = SetAside(path);
            log.Write(SetAsidePath != null
                ? $"preferences at '{path}' could not be read ({e.Message}); kept aside as '{SetAsidePath}', starting with an empty store"
                : $"preferences at '{path}' could not be read ({e.Message}); starting with an empty store");
        }
    }

    private static string? SetAside(string path)
    {
        for (int i = 0; i < 1000; i++)
        {
            var aside = path + (i == 0 ? ".corrupt" : $".corrupt{i}");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Writes pending changes, if any. Never throws: a failure is logged once and tried again at the end of each later frame until it succeeds.</summary>
    public void Flush()
    {
        if (!dirty || Path == null) return;
        try
        {
            WriteAtomically(Path, JsonSerializer.Serialize(values, Indented));
            dirty = false;
            writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) log.Write($"preferences could not be saved to '{Path}': {e.Message}");
            writeFailureLogged = true;
        }
    }

    internal static void WriteAtomically(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
