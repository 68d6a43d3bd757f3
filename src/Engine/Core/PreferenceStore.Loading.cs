/*
 * Fills the store's values at construction and gives saves their view of the disk. Load takes a
 * whole file as it stands, or else combines what is readable with the backup. Write also calls
 * Read, possibly on a worker, so Read puts its findings in the Reading it returns and leaves the
 * store's fields alone.
 */
using System.Text;

namespace Ferrowind.Engine;

// What a start reads: the file, or as much of it as is whole with the backup's values filling the gaps.
public sealed partial class PreferenceStore
{
    private sealed class Reading
    {
        /// <summary>Null when nothing could be read at all.</summary>
        public Dictionary<string, int>? Values;
        public readonly List<string> Problems = new();
        public bool Missing;
        /// <summary>
        /// False for a missing file too, as its Values stay null; callers tell the two apart by
        /// Missing.
        /// </summary>
        public bool Whole => Values != null && Problems.Count == 0;
    }

    private void Load(string path)
    {
        if (storage.Kind(path) == EntryKind.Missing) return;
        var file = Read(path);
        // The file can vanish after the check above; the store then starts empty, without
        // consulting the backup.
        if (file.Missing) return;
        if (file.Whole)
        {
            foreach (var (k, v) in file.Values!) values[k] = v;
            return;
        }

        // Something is wrong with the file: start from the backup, let what could be read win over it.
        var backup = Read(BackupPath!);
        // Order matters: the later value wins, except that maximum keys keep the higher, so 90
        // here outlasts 70 in the file.
        if (backup.Values != null)
            foreach (var (k, v) in backup.Values) Absorb(values, k, v);
        if (file.Values != null)
            foreach (var (k, v) in file.Values) Absorb(values, k, v);
        bool regular = storage.Kind(path) == EntryKind.Regular;
        if (regular) SetAsidePath = SetAside(path);
        // Marked as changed, recovered values are not overridden when the next save merges with
        // the disk, unless a maximum there is higher.
        foreach (var k in values.Keys) changed.Add(k);
        dirty = true;

        var text = new StringBuilder($"preferences at '{path}' could not be read");
        text.Append(file.Values != null ? " in full (" : " (").Append(Summary(file.Problems)).Append(')');
        if (SetAsidePath != null) text.Append($"; kept aside as '{SetAsidePath}'");
        else if (regular) text.Append("; it could not be kept aside");
        text.Append(file.Values != null ? $"; {file.Values.Count} values read from it" : "");
        text.Append(backup.Values != null
            ? $"; {backup.Values.Count} values taken from the backup '{BackupPath}'"
            : file.Values is { Count: > 0 } ? "" : "; starting with an empty store");
        log.Write(text.ToString());
    }

    private static string Summary(List<string> problems) =>
        problems.Count <= 4 ? string.Join("; ", problems) : string.Join("; ", problems.Take(4)) + $"; and {problems.Count - 4} more";

    private Reading Read(string path)
    {
        var reading = new Reading();
        byte[] bytes;
        try
        {
            bytes = storage.ReadRegular(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            reading.Missing = true;
            return reading;
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            // Null Values plus a problem means neither missing nor whole, which sends Load to the
            // backup.
            reading.Problems.Add(e.Message);
            return reading;
        }
        reading.Values = PreferenceFile.Parse(bytes, reading.Problems, Absorb);
        return reading;
    }
}
