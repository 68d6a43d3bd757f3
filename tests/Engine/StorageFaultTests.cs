/*
 * Puts the preference store, the log and the game settings through full disks, refused changes,
 * odd file types and oversized content. FaultyStorage stands between these classes and the real
 * file operations: it throws where its switches say so and otherwise passes the call on.
 * StorageFaultTests gives each test its own folder, plus a second one outside it whose files must
 * stay unchanged. Most tests prepare a file, start a store, log or runtime on it, then read the
 * result back through a fresh PreferenceStore or plain file calls, so that values held only in
 * memory cannot pass for saved ones.
 */
using System.Diagnostics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Engine;

/// <summary>
/// Real file operations with faults put in on demand: a full disk (writes fail part-way) and a read-only
/// folder (every change is refused). The tests run as root, which no permission stops, so a read-only
/// folder exists only through this seam.
/// </summary>
public sealed class FaultyStorage : StorageFiles
{
    /// <summary>
    /// Looked at on each write, also by log streams that are already open, so a test can fill the
    /// disk or free it in the middle of a run.
    /// </summary>
    public bool DiskFull;
    /// <summary>
    /// Checked when an operation begins, and before DiskFull in WriteNew. A stream opened earlier
    /// does not look at it and keeps writing.
    /// </summary>
    public bool ReadOnly;
    /// <summary>A file that exists but cannot be opened for reading (permissions, a failing disk).</summary>
    public string? Unreadable;

    private static UnauthorizedAccessException Denied(string path) => new($"Access to the path '{path}' is denied.");
    public static IOException Full() => new("No space left on device");

    public override byte[] ReadRegular(string path, long limit)
    {
        // Only this exact path string is refused, and only for reading. Moving the file still
        // works, which a store needs in order to set it aside.
        if (path == Unreadable) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        return base.ReadRegular(path, limit);
    }

    public override void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        if (ReadOnly) throw Denied(path);
        if (!DiskFull) { base.WriteNew(path, bytes); return; }
        // The disk fills up after a few bytes: a partial file is left behind.
        base.WriteNew(path, bytes[..Math.Min(3, bytes.Length)]);
        throw Full();
    }

    public override void CreateFolder(string path)
    {
        // A folder that already exists passes, since asking for it changes nothing; only making a
        // new one is refused.
        if (ReadOnly && !Directory.Exists(path)) throw Denied(path);
        base.CreateFolder(path);
    }

    public override void Replace(string from, string to)
    {
        if (ReadOnly) throw Denied(to);
        base.Replace(from, to);
    }

    public override bool LinkNew(string existing, string newPath)
    {
        if (ReadOnly) throw Denied(newPath);
        return base.LinkNew(existing, newPath);
    }

    public override void Delete(string path)
    {
        // Deleting a file that is not there changes nothing either, so it is not refused and
        // clean-up code can run as usual.
        if (ReadOnly && Kind(path) != EntryKind.Missing) throw Denied(path);
        base.Delete(path);
    }

    public override Stream OpenAppend(string path, out long length)
    {
        if (ReadOnly) throw Denied(path);
        // The wrapper is needed because a log keeps its stream open: a disk that fills up later
        // has to fail the writes, not the opening.
        return new FillingStream(base.OpenAppend(path, out length), this);
    }

    public override IDisposable? TryLock(string path, TimeSpan wait)
    {
        if (ReadOnly) throw Denied(path);
        return base.TryLock(path, wait);
    }

    private sealed class FillingStream(Stream inner, FaultyStorage owner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Leads to the span overload, so the one check for a full disk covers both ways of
        /// writing.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.DiskFull) throw Full();
            inner.Write(buffer);
        }
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

public class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fresh GUID keeps cases
    /// from seeing each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ferrowind-faults", Guid.NewGuid().ToString("N"));
    private readonly string outside = Path.Combine(Path.GetTempPath(), "ferrowind-faults", Guid.NewGuid().ToString("N") + "-outside");
    private string Prefs => Path.Combine(dir, "prefs.json");
    private string LogFile => Path.Combine(dir, "ferrowind.log");

    public StorageFaultTests()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
    }

    public void Dispose()
    {
        foreach (var d in new[] { dir, outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private static void MakeFifo(string path)
    {
        // .NET has no call that creates a named pipe in the file system, so the mkfifo command
        // must be present; its exit code is checked before a test relies on the pipe.
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs a start-up step on another thread so that a hang fails the test instead of stalling the run.</summary>
    private static T Promptly<T>(Func<T> start)
    {
        var task = Task.Run(start);
        // Opening a pipe with nobody at the other end blocks, and /dev/zero never ends. After 10 s
        // the assertion fails, while the blocked thread is left behind. An exception from the step
        // comes out of Wait wrapped in an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the step hung");
        return task.Result;
    }

    private static void Frames(Runtime rt, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) rt.RunFrame(1 / 60.0);
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    public void A_full_disk_or_a_read_only_folder_never_stops_the_game_nor_breaks_the_records_file(string fault)
    {
        File.WriteAllText(Prefs, "{\"1Easy\": 4}");
        var storage = new FaultyStorage { DiskFull = fault == "full disk", ReadOnly = fault == "read-only folder" };
        using (var rt = new Runtime(new RuntimeOptions { PreferencePath = Prefs, LogPath = LogFile, Storage = storage }))
        {
            Assert.Equal(4, rt.Prefs.Get("1Easy"));
            rt.Prefs.Set("1Easy", 9);
            for (int i = 0; i < 1800; i++)
            {
                rt.Log.Write($"frame {i}");
                rt.RunFrame(1 / 60.0);
            }

            // Thirty seconds of play: the store kept its value, said so once, and tried a handful of times, not every frame.
            Assert.Equal(9, rt.Prefs.Get("1Easy"));
            Assert.Equal("{\"1Easy\": 4}", File.ReadAllText(Prefs));
            Assert.False(File.Exists(Prefs + ".tmp"));
            Assert.False(File.Exists(Prefs + ".bak.tmp"));
            Assert.Single(rt.Log.Lines, l => l.Contains("could not be saved"));
            Assert.Single(rt.Log.Lines, l => l.StartsWith("log file"));
            Assert.InRange(rt.Prefs.FailedSaves, 1, 6);
            Assert.NotNull(RecordsNotice.Text(rt));

            // Room again: the next retry saves, and the notice clears.
            storage.DiskFull = storage.ReadOnly = false;
            // 40 s are 2400 frames, long enough for the spaced-out retries to come round again
            // without another Set.
            Frames(rt, 40);
            Assert.Null(rt.Prefs.SaveProblem);
            Assert.Equal(9, new PreferenceStore(Prefs, new DebugLog()).Get("1Easy"));
            // No frame follows this change, so only disposing the runtime can bring it to disk;
            // the check after the block relies on that.
            rt.Prefs.Set("1Easy", 11);
        }
        Assert.Equal(11, new PreferenceStore(Prefs, new DebugLog()).Get("1Easy"));
    }

    [Fact]
    public void A_log_on_a_full_disk_says_so_once_and_keeps_its_lines_in_memory()
    {
        var storage = new FaultyStorage();
        using var log = new DebugLog(LogFile, storage);
        log.Write("before");
        storage.DiskFull = true;
        for (int i = 0; i < 50; i++) log.Write($"line {i}");
        Assert.NotNull(log.Problem);
        Assert.Single(log.Lines, l => l.Contains("could not be written"));
        Assert.Contains("line 49", log.Lines);
        // Read while the log is still open, so each line has to reach the file as it is written
        // and not wait for Dispose.
        Assert.Equal("before\n", File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_read_only_folder_is_named_as_the_reason_the_data_folder_cannot_be_used()
    {
        var storage = new FaultyStorage { ReadOnly = true };
        Assert.Contains("denied", storage.FolderProblem(Path.Combine(dir, "new")));
        // This folder exists, so CreateFolder lets it pass and the refusal must come from another
        // operation of the check.
        Assert.Contains("denied", storage.FolderProblem(dir));
        Assert.Null(StorageFiles.Real.FolderProblem(Path.Combine(dir, "new")));
    }

    [Fact]
    public void A_records_file_that_cannot_be_opened_falls_back_to_the_backup_and_is_kept_aside()
    {
        var first = new PreferenceStore(Prefs, new DebugLog());
        first.Set("2Medium", 6);
        first.Flush();
        // The second save moves the value 6 into the backup and puts 7 in the main file. The
        // different values show below which file was read: 6 comes from the backup, 7 from the
        // file set aside.
        first.Set("2Medium", 7);
        first.Flush();
        var log = new DebugLog();
        var store = new PreferenceStore(Prefs, log, storage: new FaultyStorage { Unreadable = Prefs });
        Assert.Equal(6, store.Get("2Medium"));
        Assert.Contains("denied", Assert.Single(log.Lines));
        Assert.Equal(7, new PreferenceStore(store.SetAsidePath!, new DebugLog()).Get("2Medium"));
    }

    [Fact]
    public void A_read_only_records_file_is_read_and_replaced_by_the_next_save()
    {
        File.WriteAllText(Prefs, "{\"2Hard\": 3}");
        // The mode forbids writing into the file, yet a save still works because it puts a new
        // file in its place, which depends on the folder's permissions.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Prefs, UnixFileMode.UserRead);
        var store = new PreferenceStore(Prefs, new DebugLog());
        Assert.Equal(3, store.Get("2Hard"));
        store.Set("2Hard", 4);
        Assert.True(store.Flush());
        Assert.Equal(4, new PreferenceStore(Prefs, new DebugLog()).Get("2Hard"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link to a device")]
    [InlineData("link elsewhere")]
    public void A_records_file_that_is_not_a_regular_file_is_refused_unread_and_nothing_outside_is_touched(string what)
    {
        var victim = Path.Combine(outside, "victim.json");
        File.WriteAllText(victim, "{\"1Easy\": 50}");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(Prefs); break;
            case "fifo": MakeFifo(Prefs); break;
            case "link to a device": File.CreateSymbolicLink(Prefs, "/dev/zero"); break;
            default: File.CreateSymbolicLink(Prefs, victim); break;
        }
        var log = new DebugLog();
        var store = Promptly(() => new PreferenceStore(Prefs, log));
        Assert.Empty(store.All);
        Assert.Contains(Prefs, Assert.Single(log.Lines));

        store.Set("1Easy", 2);
        bool saved = Promptly(() => store.Flush());
        Assert.Equal("{\"1Easy\": 50}", File.ReadAllText(victim));
        // A folder cannot be replaced by a file, so here the save has to fail and report a
        // problem.
        if (what == "folder")
        {
            Assert.False(saved);
            Assert.NotNull(store.SaveProblem);
            return;
        }
        // The link or pipe itself is replaced by a regular file; whatever it pointed at is left as it was.
        Assert.True(saved);
        Assert.Equal(EntryKind.Regular, StorageFiles.Real.Kind(Prefs));
        Assert.Equal(2, new PreferenceStore(Prefs, new DebugLog()).Get("1Easy"));
    }

    [Fact]
    public void A_temporary_file_that_links_elsewhere_is_never_written_through()
    {
        var victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(Prefs + ".tmp", victim);
        File.CreateSymbolicLink(Prefs + ".bak.tmp", victim);
        var store = new PreferenceStore(Prefs, new DebugLog());
        store.Set("Sound", 1);
        Assert.True(store.Flush());
        // A second save is needed because a backup needs an earlier file to come from. Afterwards
        // the main file holds 0 and the backup 1, so both temporary names had to be dealt with.
        store.Set("Sound", 0);
        Assert.True(store.Flush());
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(0, new PreferenceStore(Prefs, new DebugLog()).Get("Sound"));
        Assert.Equal(1, new PreferenceStore(Prefs + ".bak", new DebugLog()).Get("Sound"));
    }

    [Theory]
    [InlineData("link elsewhere")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_log_that_is_not_a_regular_file_is_refused_and_the_log_stays_in_memory(string what)
    {
        var victim = Path.Combine(outside, "victim.log");
        File.WriteAllText(victim, "theirs\n");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(LogFile); break;
            case "fifo": MakeFifo(LogFile); break;
            default: File.CreateSymbolicLink(LogFile, victim); break;
        }
        using var log = Promptly(() => new DebugLog(LogFile));
        log.Write("Player Failed");
        Assert.Equal("theirs\n", File.ReadAllText(victim));
        Assert.NotNull(log.Problem);
        // The two lines are the report of the refusal, which comes first, and the message written
        // after it.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("cannot be written", log.Lines[0]);
    }

    [Fact]
    public void A_huge_records_file_is_refused_unread_kept_aside_whole_and_the_backup_stands_in()
    {
        var store = new PreferenceStore(Prefs, new DebugLog());
        store.Set("4Hard", 7);
        store.Flush();
        store.Set("4Hard", 8);
        store.Flush();
        // Removed first because CreateNew fails on an existing file. The backup stays and holds 7,
        // the value before the last save.
        File.Delete(Prefs);
        using (var fs = new FileStream(Prefs, FileMode.CreateNew))
        {
            fs.Write("{\"4Hard\": 9, "u8);
            fs.SetLength(100L * 1024 * 1024); // sparse: the disk stays empty
        }
        var log = new DebugLog();
        var again = new PreferenceStore(Prefs, log);
        Assert.Equal(7, again.Get("4Hard"));
        Assert.Contains("more than", log.Lines[^1]);
        Assert.Equal(100L * 1024 * 1024, new FileInfo(again.SetAsidePath!).Length);
    }

    [Fact]
    public void Two_runtimes_on_one_folder_keep_the_higher_best_score()
    {
        var options = new RuntimeOptions { PreferencePath = Prefs, PreferencesKeepingMaximum = Records.IsBestKillsKey };
        using var first = new Runtime(options);
        // Both runtimes load the folder before either has saved, so the second knows nothing of
        // the 80 when it records its 10.
        using var second = new Runtime(options);
        first.Prefs.Set("1Easy", 80);
        first.RunFrame(1 / 60.0);
        Records.Record(second.Prefs, 1, 1, 10, 0, 0, 0, second.Log);
        second.RunFrame(1 / 60.0);
        var stored = new PreferenceStore(Prefs, new DebugLog());
        // The best score keeps its maximum when the second runtime saves, so 80 survives the 10.
        // CurrentScore is not such a key and takes the latest value.
        Assert.Equal((80, 10), (stored.Get("1Easy"), stored.Get("CurrentScore")));
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("link to a device", "link")]
    [InlineData("huge", "more than")]
    [InlineData("{ \"StoreLink\": \"javascript:alert(1)\" }", "https")]
    [InlineData("{ \"StoreLink\": \"file:///etc/passwd\" }", "https")]
    [InlineData("{ \"StoreLink\": \"https://example.org/a b\" }", "spaces")]
    [InlineData("long link", "longer than")]
    [InlineData("{ \"AdAppId\": \"app\\u0007\" }", "control")]
    public void Hostile_settings_give_the_defaults_with_one_log_line_and_no_wait(string content, string logged)
    {
        // Lies beside the preference file, as the runtime below is given no other path from which
        // the settings could be found.
        var settings = Path.Combine(dir, GameSettings.FileName);
        switch (content)
        {
            case "fifo": MakeFifo(settings); break;
            case "link to a device": File.CreateSymbolicLink(settings, "/dev/zero"); break;
            case "huge": File.WriteAllText(settings, "{ \"AdAppId\": \"" + new string('a', 2_000_000) + "\" }"); break;
            // At about a million characters the file stays under the size limit that the "huge"
            // case exceeds, so it is parsed and the length check on the link itself has to refuse
            // it.
            case "long link": File.WriteAllText(settings, "{ \"StoreLink\": \"https://example.org/" + new string('a', 1_000_000) + "\" }"); break;
            default: File.WriteAllText(settings, content); break;
        }
        using var rt = new Runtime(new RuntimeOptions { PreferencePath = Prefs });
        var s = Promptly(() => GameSettings.For(rt));
        Assert.Equal((GameSettings.DefaultStoreLink, GameSettings.DefaultAdAppId), (s.StoreLink, s.AdAppId));
        Assert.Contains(logged, Assert.Single(rt.Log.Lines));
        // Bounds the line so that a refused value, such as the link of a million characters, is
        // not copied whole into the log.
        Assert.True(Assert.Single(rt.Log.Lines).Length < 1000);
    }
}
