namespace Ferrowind.Engine;

/// <summary>
/// Integers by text key that outlive the application. Changes are written at the end of the frame in
/// which they happen, through a new temporary file that replaces the old one, so a crash mid-write leaves
/// the previous file whole; the file it replaces is kept as "NAME.bak". A store that saves in the
/// background begins that write at the end of the frame and lets the frame loop go on: a save waits on the
/// disk for milliseconds (three syncs), which a frame cannot spare, and a team battle saves at every kill.
/// Changes made while a save runs go with the next one; <see cref="Flush"/> waits for it.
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
    private Task<SaveOutcome>? saving;
    private bool lockProblemLogged;
    private double nextAttemptAt = double.NegativeInfinity;
    private double retryDelay = FirstRetryDelay;

    /// <param name="keepsMaximum">Keys whose stored value only ever grows (best scores): merges and duplicates keep the highest.</param>
    /// <param name="inBackground">Saves at the end of a frame run off the main thread (see <see cref="SavesInBackground"/>).</param>
    public PreferenceStore(string? path, DebugLog log, Func<string, bool>? keepsMaximum = null, StorageFiles? storage = null, bool inBackground = false)
    {
        Path = path;
        SavesInBackground = inBackground;
        this.log = log;
        this.storage = storage ?? StorageFiles.Real;
        this.keepsMaximum = keepsMaximum ?? (_ => false);
        if (path == null) return;
        Load(path);
        RemoveLeftovers(path);
    }

    /// <summary>
    /// Whether the end-of-frame save runs on a worker: its outcome (a problem, a line in the log, keys another
    /// copy saved) comes in at a later end of frame instead of the same one.
    /// </summary>
    public bool SavesInBackground { get; }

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
    private string? SetAside(string path, List<string>? lines = null)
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
            var line = $"preferences at '{path}' could not be kept aside: {e.Message}";
            if (lines != null) lines.Add(line);
            else log.Write(line);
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

    /// <summary>
    /// What one save carried and how it ended. It is built by <see cref="Write"/>, which may run off the main
    /// thread and touches nothing of the store but what it is handed, and taken in on the main thread.
    /// </summary>
    private sealed class SaveOutcome
    {
        public required Dictionary<string, int> Values;
        /// <summary>The changed keys the save carried: on failure they are pending again.</summary>
        public required HashSet<string> Changed;
        /// <summary>The file's content after the save (this copy's values merged with the disk's); null when it failed.</summary>
        public Dictionary<string, int>? Merged;
        public string? Problem;
        public string? SetAside;
        public bool LockProblem;
        /// <summary>Log lines, written in order when the outcome is taken in.</summary>
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// Writes pending changes now, if any (also when a retry is not due yet), after waiting for a save still
    /// under way. Never throws; false when the save failed.
    /// </summary>
    public bool Flush()
    {
        if (saving != null)
        {
            var running = saving;
            saving = null;
            TakeIn(running.GetAwaiter().GetResult());
        }
        if (!dirty || Path == null) return true;
        bool saved = TakeIn(Write(Path, Begin(), lockProblemLogged));
        if (saved) ClearRetry();
        return saved;
    }

    /// <summary>
    /// The end-of-frame write: pending changes are written unless a failed save's retry delay is still running.
    /// A store that saves in the background begins the save here and takes its outcome in at a later end of
    /// frame; changes made meanwhile wait for the next save.
    /// </summary>
    public void FlushWhenDue(double now)
    {
        if (saving != null)
        {
            if (!saving.IsCompleted) return;
            var done = saving;
            saving = null;
            if (TakeIn(done.GetAwaiter().GetResult())) ClearRetry();
            else ScheduleRetry(now);
        }
        if (!dirty || Path == null || now < nextAttemptAt) return;
        if (SavesInBackground)
        {
            saving = WriteOnWorker(Path, Begin(), lockProblemLogged);
            return;
        }
        if (TakeIn(Write(Path, Begin(), lockProblemLogged))) ClearRetry();
        else ScheduleRetry(now);
    }

    // A method of its own: the closure it captures would otherwise be made at every end of frame, saving or not.
    private Task<SaveOutcome> WriteOnWorker(string path, SaveOutcome job, bool quiet) => Task.Run(() => Write(path, job, quiet));

    /// <summary>Whether a save begun in the background has not been taken in yet.</summary>
    public bool SaveUnderWay => saving != null;

    /// <summary>Blocks until a save under way has reached the disk or failed; its outcome still comes in at an end of frame.</summary>
    internal void WaitForDisk() => saving?.Wait();

    private void ClearRetry()
    {
        retryDelay = FirstRetryDelay;
        nextAttemptAt = double.NegativeInfinity;
    }

    private void ScheduleRetry(double now)
    {
        nextAttemptAt = now + retryDelay;
        retryDelay = Math.Min(retryDelay * 2, LongestRetryDelay);
    }

    /// <summary>A copy of the values and of the changed keys for one save; the changes count as carried from here on.</summary>
    private SaveOutcome Begin()
    {
        var job = new SaveOutcome
        {
            Values = new Dictionary<string, int>(values, StringComparer.Ordinal),
            Changed = new HashSet<string>(changed, StringComparer.Ordinal),
        };
        changed.Clear();
        dirty = false;
        return job;
    }

    /// <summary>Takes a save's outcome in on the main thread: its log lines, the merged values, or the changes back as pending.</summary>
    private bool TakeIn(SaveOutcome outcome)
    {
        foreach (var line in outcome.Lines) log.Write(line);
        if (outcome.LockProblem) lockProblemLogged = true;
        if (outcome.SetAside != null) SetAsidePath = outcome.SetAside;
        if (outcome.Merged == null)
        {
            foreach (var k in outcome.Changed) changed.Add(k);
            dirty = true;
            FailedSaves++;
            if (SaveProblem == null) log.Write($"preferences could not be saved to '{Path}': {outcome.Problem}");
            SaveProblem = outcome.Problem;
            return false;
        }
        // What another copy of the game saved comes in; a key changed while the save ran keeps its new value.
        foreach (var (k, v) in outcome.Merged)
            if (!changed.Contains(k)) values[k] = v;
        if (SaveProblem != null) log.Write($"preferences saved to '{Path}' again");
        SaveProblem = null;
        return true;
    }

    /// <summary>One save of the values a job carries; reads nothing of the store's own state, so it may run on any thread.</summary>
    private SaveOutcome Write(string path, SaveOutcome job, bool lockProblemLogged)
    {
        try
        {
            storage.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            using (var held = Lock(path, job, lockProblemLogged))
            {
                var merged = new Dictionary<string, int>(job.Values, StringComparer.Ordinal);
                var onDisk = storage.Kind(path) == EntryKind.Regular ? Read(path) : null;
                if (onDisk?.Values != null)
                {
                    // Another copy of the game may have saved since: keep its changes to keys this one left alone.
                    foreach (var (k, v) in onDisk.Values)
                    {
                        if (keepsMaximum(k)) Absorb(merged, k, v);
                        else if (!job.Changed.Contains(k)) merged[k] = v;
                    }
                }
                if (onDisk is { Missing: false, Whole: false })
                {
                    job.SetAside = SetAside(path, job.Lines);
                    job.Lines.Add($"preferences at '{path}' were damaged on disk ({Summary(onDisk.Problems)}); kept aside as '{job.SetAside}'");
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
                job.Merged = merged;
            }
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            job.Merged = null;
            job.Problem = e.Message;
        }
        return job;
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

    private IDisposable? Lock(string path, SaveOutcome job, bool lockProblemLogged)
    {
        IDisposable? held;
        try
        {
            held = storage.TryLock(path + ".lock", LockWait);
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            // Without a lock file the save still merges with the disk; only the short window between reading and renaming is unguarded.
            if (!lockProblemLogged) job.Lines.Add($"preferences are saved without a lock: {e.Message}");
            job.LockProblem = true;
            return null;
        }
        return held ?? throw new IOException($"another copy of the game holds '{path}.lock'");
    }
}
