using System.Text;

namespace Ferrowind.Engine;

/// <summary>
/// The game's debug log: one line per call, kept in memory and appended to a file when one is given.
/// The file is bounded: past <see cref="MaxFileBytes"/> it moves to "NAME.1" (replacing the older one) and
/// a new file starts, so at most two are kept. A line written again and again in a row is written once,
/// followed by one line with the count when a different line comes; a group of up to 16 lines that keeps
/// coming back in the same order (a frame step's line between physics steps' lines) is folded the same
/// way. The lines in memory are not folded. A log that cannot be written never stops the game: it says
/// so once (in memory and through <see cref="Problem"/>) and keeps the lines in memory.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<string> lines = new();
    private readonly StorageFiles storage;
    private readonly string? path;
    private Stream? file;
    private long fileBytes;
    // Folding: the last lines passed to the file, and the group being repeated, if one is.
    private const int LongestCycle = 16;
    private readonly List<string> recent = new();
    private int verbatimRun;
    private string[]? cycle;
    private int position;
    private long folded;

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
        if (cycle != null)
        {
            if (flat == cycle[position])
            {
                position = (position + 1) % cycle.Length;
                folded++;
                Remember(flat);
                return;
            }
            EndCycle();
        }
        int period = CycleContinuedBy(flat);
        if (period > 0)
        {
            cycle = recent.GetRange(recent.Count - period, period).ToArray();
            position = 1 % period;
            folded = 1;
            Remember(flat);
            return;
        }
        Append(flat);
        Remember(flat);
        verbatimRun++;
    }

    /// <summary>
    /// The length of the group of lines that <paramref name="line"/> starts again, or 0: the line just
    /// written, or a group of up to <see cref="LongestCycle"/> lines written twice in a row (a frame step's
    /// line between physics steps' lines). Of the groups that fit, the one that has been repeating longest
    /// wins. Only lines that stand in the file as written count, so a count line always refers to the
    /// lines right above it.
    /// </summary>
    private int CycleContinuedBy(string line)
    {
        int n = recent.Count, best = 0, bestSpan = 0;
        for (int p = 1; p <= LongestCycle && p <= n && p <= verbatimRun; p++)
        {
            if (recent[n - p] != line) continue;
            int span = p;
            while (span < n && recent[n - 1 - span] == recent[n - 1 - span + p]) span++;
            if (p > 1 && span < 2 * p) continue;
            if (span > bestSpan) { best = p; bestSpan = span; }
        }
        return best;
    }

    private void Remember(string line)
    {
        if (recent.Count == 2 * LongestCycle) recent.RemoveAt(0);
        recent.Add(line);
    }

    /// <summary>
    /// Writes what a fold held back: a short fold as its lines (a count line would save nothing), a long
    /// one as the count of whole repeats followed by the lines of an unfinished one.
    /// </summary>
    private void EndCycle()
    {
        var lines = cycle!;
        cycle = null;
        if (folded <= 2 * LongestCycle)
        {
            for (long i = 0; i < folded; i++) Append(lines[i % lines.Length]);
            verbatimRun += (int)folded;
            folded = 0;
            return;
        }
        long whole = folded / lines.Length;
        int rest = (int)(folded % lines.Length);
        Append(lines.Length == 1
            ? $"(the line above repeated {whole} more times)"
            : $"(the {lines.Length} lines above repeated {whole} more times)");
        for (int i = 0; i < rest; i++) Append(lines[i]);
        verbatimRun = rest;
        folded = 0;
    }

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
        if (cycle != null && file != null) EndCycle();
        CloseFile();
    }
}
