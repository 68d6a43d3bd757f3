using Microsoft.Win32.SafeHandles;

namespace Ferrowind.Engine;

/// <summary>What sits at a path, without following a link there.</summary>
public enum EntryKind { Missing, Regular, Folder, Link, Special }

/// <summary>A file the game refuses to read or write: not a regular file, too large, a link out of the data folder.</summary>
public sealed class RefusedFileException(string message) : IOException(message);

/// <summary>
/// The few file operations the preference store and the log rely on, in one place so that they all
/// refuse the same things: links are never followed (a link in the data folder could point anywhere),
/// only regular files are opened, reads are bounded, and new files are created exclusively.
/// Tests derive from it to inject faults (a full disk, a read-only folder) that root would not see.
/// </summary>
public class StorageFiles
{
    public static StorageFiles Real { get; } = new();

    /// <summary>What is at the path; a link counts as a link whatever it points to.</summary>
    public virtual EntryKind Kind(string path)
    {
        if (Native.Usable)
        {
            int mode = Native.LinkMode(path);
            return mode < 0 ? EntryKind.Missing : Native.KindOf(mode);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        return info.Exists ? EntryKind.Regular : EntryKind.Missing;
    }

    /// <summary>The whole content of a regular file of at most <paramref name="limit"/> bytes; anything else is refused.</summary>
    public virtual byte[] ReadRegular(string path, long limit)
    {
        using var handle = OpenExisting(path, write: false);
        long length = RandomAccess.GetLength(handle);
        if (length > limit) throw new RefusedFileException($"'{path}' holds {length} bytes, more than the {limit} allowed");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n <= 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Creates a file that must not exist yet (so an existing link is never written through) and makes it durable.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Renames over the target (the target itself, never what a link there points to), then makes the rename durable.</summary>
    public virtual void Replace(string from, string to)
    {
        File.Move(from, to, overwrite: true);
        Native.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(to))!);
    }

    /// <summary>Gives an existing file a second name that must not exist yet; false when the name is taken.</summary>
    public virtual bool LinkNew(string existing, string newPath)
    {
        if (Native.Usable)
        {
            if (Native.link(existing, newPath) == 0) return true;
            int err = Marshal.GetLastPInvokeError();
            if (err == Native.EEXIST) return false;
            if (err != Native.EPERM && err != Native.EXDEV && err != Native.ENOTSUP)
                throw new IOException($"'{newPath}' could not be made ({Native.Describe(err)})");
        }
        // No hard links here: copy instead, still never over an existing name.
        if (Kind(newPath) != EntryKind.Missing) return false;
        WriteNew(newPath, ReadRegular(existing, long.MaxValue));
        return true;
    }

    /// <summary>Removes a file or a link (not what it points to); a missing file is fine.</summary>
    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>Opens a regular file for appending, creating it when missing; a link or a special file is refused.</summary>
    public virtual Stream OpenAppend(string path, out long length)
    {
        if (!Native.Usable)
        {
            if (Kind(path) is not (EntryKind.Missing or EntryKind.Regular))
                throw new RefusedFileException($"'{path}' is not a regular file");
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            length = fs.Length;
            return fs;
        }
        var handle = OpenNative(path, Native.O_WRONLY | Native.O_APPEND | Native.O_CREAT);
        try
        {
            length = RandomAccess.GetLength(handle);
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the exclusive lock of a lock file (created when missing), waiting up to <paramref name="wait"/>;
    /// null when another holder keeps it that long. Dispose to release.
    /// </summary>
    public virtual IDisposable? TryLock(string path, TimeSpan wait)
    {
        // Counted in short sleeps rather than read off a clock: the engine keeps away from the wall clock.
        int tries = Math.Max(1, (int)(wait.TotalMilliseconds / 5));
        if (!Native.Usable)
        {
            while (true)
            {
                try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) when (--tries > 0) { Thread.Sleep(5); }
                catch (IOException) { return null; }
            }
        }
        var handle = OpenNative(path, Native.O_RDWR | Native.O_CREAT);
        while (Native.flock(handle, Native.LOCK_EX | Native.LOCK_NB) != 0)
        {
            if (--tries <= 0)
            {
                handle.Dispose();
                return null;
            }
            Thread.Sleep(5);
        }
        return handle; // closing the descriptor releases the lock
    }

    /// <summary>Why the folder cannot hold the game's files, or null when it can: it is made when missing and a probe file is written and removed.</summary>
    public string? FolderProblem(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            if (Kind(full) is EntryKind.Regular or EntryKind.Special) return "it is a file, not a folder";
            CreateFolder(full);
            if (!Directory.Exists(full)) return "it is not a folder";
            var probe = Path.Combine(full, $".ferrowind-probe-{Environment.ProcessId}");
            Delete(probe);
            // Empty, so that a full disk (which the game plays on through) is not taken for a bad folder.
            WriteNew(probe, ReadOnlySpan<byte>.Empty);
            Delete(probe);
            return null;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return e.Message;
        }
    }

    /// <summary>The faults of a file operation that the game reports and plays on after.</summary>
    public static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    private SafeFileHandle OpenExisting(string path, bool write)
    {
        if (Native.Usable) return OpenNative(path, write ? Native.O_WRONLY : Native.O_RDONLY);
        if (Kind(path) != EntryKind.Regular) throw new RefusedFileException($"'{path}' is not a regular file");
        return File.OpenHandle(path, FileMode.Open, write ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>Opens without following a link and without waiting on a pipe, then insists on a regular file.</summary>
    private static SafeFileHandle OpenNative(string path, int flags)
    {
        int fd = Native.open(path, flags | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == Native.ELOOP) throw new RefusedFileException($"'{path}' is a link; the game does not follow links in its data folder");
            if (err == Native.ENOENT) throw new FileNotFoundException($"'{path}' does not exist", path);
            if (err == Native.EACCES || err == Native.EPERM || err == Native.EROFS) throw new UnauthorizedAccessException($"'{path}' cannot be opened ({Native.Describe(err)})");
            throw new IOException($"'{path}' cannot be opened ({Native.Describe(err)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int mode = Native.HandleMode(handle);
        if (mode < 0 || Native.KindOf(mode) != EntryKind.Regular)
        {
            handle.Dispose();
            throw new RefusedFileException($"'{path}' is not a regular file");
        }
        return handle;
    }

    /// <summary>Linux calls the managed library does not offer: open without following links, file type, hard links, locks, folder sync.</summary>
    private static class Native
    {
        public static readonly bool Usable = OperatingSystem.IsLinux();
        private static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public static int O_NOFOLLOW => Arm ? 0x8000 : 0x20000;
        public static int O_DIRECTORY => Arm ? 0x4000 : 0x10000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13, EEXIST = 17, EXDEV = 18, EROFS = 30, ELOOP = 40, ENOTSUP = 95;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 1;

        [DllImport("libc.so.6", SetLastError = true)] public static extern int open(string path, int flags, int mode);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int link(string existing, string newPath);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int flock(SafeFileHandle fd, int operation);
        [DllImport("libc.so.6", SetLastError = true)] private static extern int fsync(int fd);
        [DllImport("libc.so.6", SetLastError = true)] private static extern int close(int fd);
        [DllImport("libc.so.6", SetLastError = true)] private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)] private static extern int statxHandle(SafeFileHandle fd, string path, int flags, uint mask, byte[] buffer);
        [DllImport("libc.so.6")] private static extern IntPtr strerror(int errnum);

        // The statx record has one layout on every architecture; the file type sits in the mode at byte 28.
        public static int LinkMode(string path)
        {
            var buffer = new byte[256];
            return statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0 ? -1 : BitConverter.ToUInt16(buffer, 28);
        }

        public static int HandleMode(SafeFileHandle handle)
        {
            var buffer = new byte[256];
            return statxHandle(handle, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0 ? -1 : BitConverter.ToUInt16(buffer, 28);
        }

        public static EntryKind KindOf(int mode) => (mode & 0xF000) switch
        {
            0x8000 => EntryKind.Regular,
            0x4000 => EntryKind.Folder,
            0xA000 => EntryKind.Link,
            _ => EntryKind.Special,
        };

        /// <summary>Makes a rename in the folder durable; a folder that cannot be synced is left as it is (the data itself already is).</summary>
        public static void SyncFolder(string folder)
        {
            if (!Usable) return;
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }

        public static string Describe(int err) => Marshal.PtrToStringUTF8(strerror(err)) ?? $"error {err}";
    }
}

/// <summary>What the hosts tell the player, once, when records or the log cannot be written.</summary>
public static class RecordsNotice
{
    /// <summary>How long the window shows the notice, in real seconds.</summary>
    public const double ShownFor = 10;

    /// <summary>The notice to show, or null while records and the log are written.</summary>
    public static string? Text(Runtime runtime) =>
        runtime.Prefs.SaveProblem != null ? "Records cannot be saved; play goes on, and the game tries again later."
        : runtime.Log.Problem != null ? "The log file cannot be written; play goes on."
        : null;
}
