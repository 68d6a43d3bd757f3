namespace Ferrowind.Engine;

/// <summary>
/// Integers by text key that outlive the application. Changes are written at the end of the frame in
/// which they happen, through a new temporary file that replaces the old one, so a crash mid-write leaves
/// the previous file whole; the file it replaces is kept as "NAME.bak".
///
/// Reading keeps every well-formed key with a 32-bit integer value and drops the rest (one log line says
/// what); a damaged file is kept aside whole under a name that is never reused, and whatever it lacks comes
/// from the backup. Only regular files of at most <see cref="MaxFileBytes"/> are read; links are not followed.
///
/// Two copies of the game may share one folder: each save happens under a short lock on "NAME.lock" and
/// merges with what is on disk, so a key another copy wrote and this one did not change survives, and keys
/// that keep a maximum (best scores) are never lowered. A save that fails is logged once, reported through
/// <see cref="SaveProblem"/>, and tried again after a delay that doubles up to a minute.
/// </summary>
public sealed partial class PreferenceStore
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const double FirstRetryDelay = 1, LongestRetryDelay = 60;
    private static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(250);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private readonly StorageFiles storage;
    private readonly Func<string, bool> keepsMaximum;
    private bool dirty;
    private bool lockProblemLogged;
    private double nextAttemptAt = double.NegativeInfinity;
    private double retryDelay = FirstRetryDelay;

    /// <param name="keepsMaximum">Keys whose stored value only ever grows (best scores): merges and duplicates keep the highest.</param>
    public PreferenceStore(string? path, DebugLog log, Func<string, bool>? keepsMaximum = null, StorageFiles? storage = null)
    {
        Path = path;
        this.log = log;
        this.storage = storage ?? StorageFiles.Real;
        this.keepsMaximum = keepsMaximum ?? (_ => false);
        if (path == null) return;
        Load(path);
        RemoveLeftovers(path);
    }

    /// <summary>The backing file; null for a store kept in memory.</summary>
    public string? Path { get; }

    /// <summary>The previous good file, read when the file itself cannot be.</summary>
    public string? BackupPath => Path == null ? null : Path + ".bak";

    /// <summary>Where a damaged file was moved, if one was found.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why the last save failed; null once a save succeeds (or before any failed).</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Save attempts that failed, over the run.</summary>
    public int FailedSaves { get; private set; }

    public IReadOnlyDictionary<string, int> All => values;

    public bool Has(string key) => values.ContainsKey(key);
    public int Get(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        changed.Add(key);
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

    // ---------------------------------------------------------------- reading

    /// <summary>Adds a value; a key that keeps a maximum keeps the higher of the two.</summary>
    private void Absorb(Dictionary<string, int> into, string key, int value)
    {
        if (keepsMaximum(key) && into.TryGetValue(key, out var old) && old >= value) return;
        into[key] = value;
    }

    /// <summary>Moves a damaged file under a new name that never replaces anything; null when that fails.</summary>
    private string? SetAside(string path)
    {
        try
        {
            for (int i = 0; i < 100; i++)
            {
                var aside = path + (i == 0 ? ".corrupt" : $".corrupt{i}");
                if (storage.LinkNew(path, aside)) { storage.Delete(path); return aside; }
            }
            var unique = $"{path}.corrupt-{Guid.NewGuid():N}";
            if (storage.LinkNew(path, unique)) { storage.Delete(path); return unique; }
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            log.Write($"preferences at '{path}' could not be kept aside: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// A save cut short by a crash leaves its temporary files; they go at the next start. Only while the
    /// lock is free at once: another copy of the game holding it may be writing them right now.
    /// </summary>
    private void RemoveLeftovers(string path)
    {
        if (storage.Kind(path + ".tmp") == EntryKind.Missing && storage.Kind(BackupPath + ".tmp") == EntryKind.Missing) return;
        try
        {
            using var held = storage.TryLock(path + ".lock", TimeSpan.Zero);
            if (held == null) return;
            foreach (var leftover in new[] { path + ".tmp", BackupPath + ".tmp" })
                if (storage.Kind(leftover) is not (EntryKind.Missing or EntryKind.Folder)) storage.Delete(leftover);
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            // The next save clears them or says why it cannot.
        }
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Writes pending changes now, if any (also when a retry is not due yet). Never throws; false when the save failed.</summary>
    public bool Flush()
    {
        if (!dirty || Path == null) return true;
        if (Save(Path))
        {
            retryDelay = FirstRetryDelay;
            nextAttemptAt = double.NegativeInfinity;
            return true;
        }
        return false;
    }

    /// <summary>The end-of-frame write: pending changes are written unless a failed save's retry delay is still running.</summary>
    public void FlushWhenDue(double now)
    {
        if (!dirty || Path == null || now < nextAttemptAt) return;
        if (Flush()) return;
        nextAttemptAt = now + retryDelay;
        retryDelay = Math.Min(retryDelay * 2, LongestRetryDelay);
    }

    private bool Save(string path)
    {
        try
        {
            storage.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            using (var held = Lock(path))
            {
                var merged = new Dictionary<string, int>(values, StringComparer.Ordinal);
                var onDisk = storage.Kind(path) == EntryKind.Regular ? Read(path) : null;
                if (onDisk?.Values != null)
                {
                    // Another copy of the game may have saved since: keep its changes to keys this one left alone.
                    foreach (var (k, v) in onDisk.Values)
                    {
                        if (keepsMaximum(k)) Absorb(merged, k, v);
                        else if (!changed.Contains(k)) merged[k] = v;
                    }
                }
                if (onDisk is { Missing: false, Whole: false })
                {
                    SetAsidePath = SetAside(path);
                    log.Write($"preferences at '{path}' were damaged on disk ({Summary(onDisk.Problems)}); kept aside as '{SetAsidePath}'");
                }
                else if (onDisk is { Whole: true }) KeepBackup(path);

                var tmp = path + ".tmp";
                var tmpKind = storage.Kind(tmp);
                if (tmpKind == EntryKind.Folder) throw new IOException($"'{tmp}' is a folder");
                if (tmpKind != EntryKind.Missing) storage.Delete(tmp);
                var bytes = PreferenceFile.Serialize(merged);
                // A file the next start would refuse is no save at all: the one on disk stays as it is.
                if (bytes.Length > MaxFileBytes) throw new IOException($"the records would take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads");
                try
                {
                    storage.WriteNew(tmp, bytes);
                    storage.Replace(tmp, path);
                }
                catch
                {
                    try { storage.Delete(tmp); }
                    catch (Exception e) when (StorageFiles.IsFileFault(e)) { }
                    throw;
                }
                values.Clear();
                foreach (var (k, v) in merged) values[k] = v;
            }
            changed.Clear();
            dirty = false;
            if (SaveProblem != null) log.Write($"preferences saved to '{path}' again");
            SaveProblem = null;
            return true;
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            FailedSaves++;
            if (SaveProblem == null) log.Write($"preferences could not be saved to '{path}': {e.Message}");
            SaveProblem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The file about to be replaced becomes the backup: a second name for it, so nothing is copied.
    /// A backup that cannot be kept does not stop the save; the older backup stays.
    /// </summary>
    private void KeepBackup(string path)
    {
        var bak = BackupPath!;
        var next = bak + ".tmp";
        try
        {
            if (storage.Kind(next) != EntryKind.Missing) storage.Delete(next);
            if (storage.Kind(bak) == EntryKind.Folder) return;
            if (!storage.LinkNew(path, next)) return;
            storage.Replace(next, bak);
            // When the backup already is this very file (a save failed after keeping it), the rename does nothing and leaves the second name.
            storage.Delete(next);
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            try { storage.Delete(next); }
            catch (Exception again) when (StorageFiles.IsFileFault(again)) { }
        }
    }

    private IDisposable? Lock(string path)
    {
        IDisposable? held;
        try
        {
            held = storage.TryLock(path + ".lock", LockWait);
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            // Without a lock file the save still merges with the disk; only the short window between reading and renaming is unguarded.
            if (!lockProblemLogged) log.Write($"preferences are saved without a lock: {e.Message}");
            lockProblemLogged = true;
            return null;
        }
        return held ?? throw new IOException($"another copy of the game holds '{path}.lock'");
    }
}
