namespace Ferrowind.Engine;

/// <summary>The game's debug log: one line per call, kept in memory and appended to a file when one is given.</summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<string> lines = new();
    private StreamWriter? file;

    public DebugLog(string? path = null)
    {
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"log file '{path}' cannot be written ({e.Message}); logging to memory only");
        }
    }

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Keeps the in-memory sink bounded on long runs; the file keeps everything.</summary>
    public int MemoryLimit { get; set; } = 20000;

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 2);
        lines.Add(line);
        // A line break inside a message would make two lines of the file out of one call.
        file?.WriteLine(line.ReplaceLineEndings(" "));
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => lines.Contains(line);

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
