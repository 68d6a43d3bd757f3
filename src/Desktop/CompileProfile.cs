using System.Runtime;
using System.Security.Cryptography;

namespace Ferrowind.Desktop;

/// <summary>
/// The runtime's own record of which methods a run compiled and in what order, kept per kind of run in the data
/// folder: the next run of the same kind compiles them again on a background thread from its first moment, ahead
/// of the thread that needs them (each compiled fully, once: the runtime's quick first tier is off). The first run of a
/// build writes the profile; a profile of another build is passed over by the runtime. A headless run records to
/// its end, the window up to its first frame (see <see cref="Stop"/>).
/// <para>
/// The runtime trusts the file it reads: a damaged one (bytes changed on the disk, a write cut short) can stop the
/// start with a stack overflow or an abort, at every start after. So each profile the runtime writes is sealed with
/// a check beside it (its length and SHA-256), and a profile whose check is missing or differs is removed before the
/// runtime sees it: that start compiles as without a profile and records a new one.
/// </para>
/// </summary>
public static class CompileProfile
{
    public const string FolderName = "compile-profiles";
    /// <summary>The check beside each profile: the file name plus this.</summary>
    public const string CheckSuffix = ".check";
    /// <summary>Larger than any profile the runtime writes for this game (tens of kilobytes): a file beyond it is not one.</summary>
    private const long MaxProfileBytes = 16 << 20;

    /// <summary>
    /// Free room the data folder's disk must keep for records before a profile is recorded there: a profile is a
    /// cache of some tens of kilobytes, and on a nearly full disk it took the last room a mission's records needed.
    /// </summary>
    internal const long RoomKeptForRecords = 8 << 20;

    /// <summary>The profile this process records, sealed once the runtime has written it.</summary>
    private static string? recording;

    /// <summary>One profile per kind of run: headless or the window, a replay check, and the stage or scene it opens on.</summary>
    public static string Name(LaunchOptions o)
    {
        string host = o.Headless ? "headless" : "window";
        string opens = o.Replay != null ? "-replay"
            : o.Stage is int stage ? $"-stage{stage}"
            : o.Scene != null ? "-" + new string(o.Scene.Where(char.IsAsciiLetterOrDigit).ToArray())
            : "";
        return host + opens + ".jitprofile";
    }

    /// <summary>
    /// Ends the recording (and the compiling of the last run's methods) and writes the profile: the window stops at its
    /// first frame, where the warm-up takes over behind the menu. Recorded further, the profile would hold the whole
    /// warm-up, which the next start would then compile a second time beside the warm-up, while the menu is drawn.
    /// </summary>
    /// <param name="sealInBackground">The window's frame thread: the check is written on the pool, not in the frame.</param>
    public static void Stop(bool sealInBackground = false)
    {
        var path = Interlocked.Exchange(ref recording, null);
        if (path == null) return;
        try { ProfileOptimization.StartProfile(null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return; }
        // The runtime has written the profile by now: its check goes beside it. Should this process end before the
        // check is written, the next start finds none and records again.
        if (sealInBackground) Task.Run(() => Seal(path));
        else Seal(path);
    }

    /// <summary>Writes the check of the profile at <paramref name="path"/> as it lies now; false when it cannot.</summary>
    internal static bool Seal(string path)
    {
        try
        {
            var check = Check(path);
            if (check == null) return false;
            var target = path + CheckSuffix;
            if (StorageFiles.Real.Kind(target) is not (EntryKind.Missing or EntryKind.Regular)) return false;
            var temporary = $"{target}.{Environment.ProcessId}.tmp";
            StorageFiles.Real.Delete(temporary);
            StorageFiles.Real.WriteNew(temporary, System.Text.Encoding.ASCII.GetBytes(check));
            File.Move(temporary, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }

    /// <summary>
    /// Whether the profile at <paramref name="path"/> is one the runtime wrote and nothing changed since (or there is none);
    /// otherwise it and its check are removed, and false.
    /// </summary>
    internal static bool Keep(string path)
    {
        var storage = StorageFiles.Real;
        var target = path + CheckSuffix;
        if (storage.Kind(path) == EntryKind.Missing) return true;
        bool sound;
        try
        {
            sound = storage.Kind(target) == EntryKind.Regular
                    && Check(path) is { } check
                    && System.Text.Encoding.ASCII.GetString(storage.ReadRegular(target, 256)) == check;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { sound = false; }
        if (sound) return true;
        try
        {
            storage.Delete(path);
            if (storage.Kind(target) == EntryKind.Regular) storage.Delete(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>The length and SHA-256 of a regular file, as the check holds them; null for anything else or a file too large to be a profile.</summary>
    private static string? Check(string path)
    {
        if (StorageFiles.Real.Kind(path) != EntryKind.Regular) return null;
        byte[] bytes;
        try { bytes = StorageFiles.Real.ReadRegular(path, MaxProfileBytes); }
        catch (RefusedFileException) { return null; }
        return $"{bytes.Length} {Convert.ToHexString(SHA256.HashData(bytes))}";
    }

    /// <summary>
    /// Whether the runtime may read and write the profile there: nothing yet, or a regular file in a real folder. The
    /// runtime opens the path as it finds it, so a pipe named like the profile would hold the start (or the exit) for
    /// ever, and a link would have it write wherever the link points.
    /// </summary>
    internal static bool Usable(string folder, string name)
    {
        var storage = StorageFiles.Real;
        return storage.Kind(folder) is EntryKind.Missing or EntryKind.Folder
            && storage.Kind(Path.Combine(folder, name)) is EntryKind.Missing or EntryKind.Regular
            && storage.Kind(Path.Combine(folder, name + CheckSuffix)) is EntryKind.Missing or EntryKind.Regular;
    }

    /// <summary>
    /// Whether the disk under <paramref name="folder"/> keeps <see cref="RoomKeptForRecords"/> free; a folder not made
    /// yet is judged by the nearest one above it that exists. When the free room cannot be read, the run goes
    /// without a profile: compiling at first call costs a little speed, a record lost costs the player.
    /// </summary>
    internal static bool LeavesRoom(string folder, Func<string, long>? freeBytes = null)
    {
        freeBytes ??= path => new DriveInfo(path).AvailableFreeSpace;
        try
        {
            var at = Path.GetFullPath(folder);
            while (!Directory.Exists(at)) at = Path.GetDirectoryName(at) ?? throw new DirectoryNotFoundException(folder);
            return freeBytes(at) >= RoomKeptForRecords;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Starts compiling what the last run of this kind compiled, and recording this one's; false when the folder cannot hold the profile.</summary>
    public static bool Start(LaunchOptions o)
    {
        try
        {
            var data = GameHost.DataFolder(o);
            var folder = Path.Combine(data, FolderName);
            var name = Name(o);
            if (!Usable(folder, name) || !LeavesRoom(data)) return false;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            // A profile that is not as the runtime wrote it goes first: the runtime would read it as it stands.
            Keep(path);
            if (StorageFiles.Real.Kind(path) is not (EntryKind.Missing or EntryKind.Regular)) return false;
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            recording = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without a profile the run compiles each method at its first call, as it would anyway.
            return false;
        }
    }
}
