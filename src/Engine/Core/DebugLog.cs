using System.Text;

namespace Ferrowind.Engine;

/// <summary>
/// The game's debug log: one line per call, kept in memory and appended to a file when one is given.
/// The file is bounded: past <see cref="MaxFileBytes"/> it moves to "NAME.1" (replacing the older one) and
/// a new file starts, so at most two are kept. A line written again and again in a row is written once,
/// followed by one line with the count when a different line comes. A log that cannot be written never
/// stops the game: it says so once (in memory and through <see cref="Problem"/>) and keeps the lines in memory.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<string> lines = new();
    private readonly StorageFiles storage;
    private readonly string? path;
    private Stream? file;
    private long fileBytes;
    private string? lastFileLine;
    private long repeats;

    public DebugLog(string? path = null, StorageFiles? storage = null)
    {
        this.storage = storage ?? StorageFiles.Real;
        this.path = path;
        if (path == null) return;
        try
        {
            this.storage.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = this.storage.OpenAppend(path, out fileBytes);
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            Fail($"log file '{path}' cannot be written ({e.Message}); logging to memory only");
        }
    }

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Keeps the in-memory sink bounded on long runs.</summary>
    public int MemoryLimit { get; set; } = 20000;

    /// <summary>Size at which the file is moved aside and a new one started.</summary>
    public long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Why the log file is not written, once it is not; null while it is.</summary>
    public string? Problem { get; private set; }

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 2);
        lines.Add(line);
        if (file != null) WriteToFile(line);
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => lines.Contains(line);

    private void WriteToFile(string line)
    {
        // A line break inside a message would make two lines of the file out of one call.
        var flat = line.ReplaceLineEndings(" ");
        if (flat == lastFileLine)
        {
            repeats++;
            return;
        }
        if (repeats > 0) Append(RepeatLine(repeats));
        repeats = 0;
        lastFileLine = flat;
        Append(flat);
    }

    private static string RepeatLine(long count) => $"(the line above repeated {count} more times)";

    private void Append(string text)
    {
        if (file == null) return;
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        try
        {
            if (fileBytes > 0 && fileBytes + bytes.Length > MaxFileBytes) Rotate();
            file.Write(bytes);
            file.Flush();
            fileBytes += bytes.Length;
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e) || e is ObjectDisposedException)
        {
            CloseFile();
            Fail($"log file '{path}' could not be written ({e.Message}); logging to memory only");
        }
    }

    private void Rotate()
    {
        file!.Dispose();
        file = null;
        storage.Replace(path!, path + ".1");
        file = storage.OpenAppend(path!, out fileBytes);
    }

    private void Fail(string message)
    {
        if (Problem != null) return;
        Problem = message;
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 2);
        lines.Add(message);
    }

    private void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (StorageFiles.IsFileFault(e)) { }
        file = null;
    }

    public void Dispose()
    {
        if (repeats > 0 && file != null) Append(RepeatLine(repeats));
        repeats = 0;
        CloseFile();
    }
}
