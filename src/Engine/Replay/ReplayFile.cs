/*
 * Turns a recorded run into the bytes of a replay file and back, and moves those bytes to and from
 * disk. Writing goes from encoded frames through the inner Pack, which lays out the contents,
 * compresses them and puts a plain header in front; Save then stores the result. Loading runs the
 * other way: Load fetches the bytes, Read checks the header, unpacks and compares the checksum,
 * and ReadContent parses the fields. Nothing in the contents names a field, so Pack and
 * ReadContent must agree on order and encoding. Reading reports bad contents as
 * ReplayFileException, with a reason fit to show the player.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ferrowind.Engine;

/// <summary>A replay that cannot be played: another format, cut short, damaged. The message says which, for the player.</summary>
public sealed class ReplayFileException(string reason) : Exception(reason);

/// <summary>
/// The replay file: a fixed outer header (magic, format, sizes, checksum of the contents), then the
/// contents compressed with Zstandard: how the run started, the frames, the second hashes.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".fwr";
    /// <summary>
    /// Read accepts this number alone. Changing the layout without raising it would let older files
    /// through to be parsed at the wrong offsets.
    /// </summary>
    public const ushort FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "FWRP"u8;
    /// <summary>
    /// Comes to 24 bytes: magic at 0, format at 4, two zero bytes at 6, unpacked length at 8,
    /// packed length at 12, checksum at 16. The packed contents start at 24.
    /// </summary>
    private const int OuterHeader = 4 + 2 + 2 + 4 + 4 + 8;
    /// <summary>The most a file may unpack to: far beyond a day of frames, far below what would hurt the machine.</summary>
    public const int MaxContentBytes = 256 * 1024 * 1024;
    public const int MaxPreferences = 10000;

    /// <summary>
    /// The frames arrive already encoded, and their byte length is not stored. The reader finds
    /// their end only by decoding frameCount frames, so the count must match the bytes exactly.
    /// </summary>
    internal static byte[] Pack(ReplayHeader h, ReadOnlySpan<byte> frames, int frameCount, IReadOnlyList<SecondHash> hashes)
    {
        var content = new MemoryStream();
        // Closing the writer flushes it before the buffer is used, and leaveOpen keeps the stream
        // usable for its Length afterwards.
        using (var w = new BinaryWriter(content, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(h.GameVersion);
            w.Write(h.Seed);
            w.Write7BitEncodedInt(h.LaunchStage);
            w.Write7BitEncodedInt(h.LaunchDifficulty);
            w.Write(h.LaunchScene);
            w.Write(h.Autopilot);
            w.Write7BitEncodedInt(h.ScreenWidth);
            w.Write7BitEncodedInt(h.ScreenHeight);
            w.Write7BitEncodedInt(h.Preferences.Count);
            foreach (var kv in h.Preferences) { w.Write(kv.Key); w.Write(kv.Value); }
            w.Write7BitEncodedInt(h.Stage);
            w.Write7BitEncodedInt(h.Difficulty);
            w.Write7BitEncodedInt(h.MissionStartFrame);
            w.Write7BitEncodedInt(h.MissionEndFrame);
            w.Write(h.Outcome);
            w.Write(h.Score);
            w.Write(h.TieBreak);
            w.Write7BitEncodedInt(h.Checkpoints.Count);
            foreach (var c in h.Checkpoints) w.Write(c);
            w.Write(frameCount);
            w.Write(frames);
            w.Write(hashes.Count);
            foreach (var s in hashes) { w.Write(s.Second); w.Write(s.Frame); w.Write(s.Hash); }
        }
        // The stream's buffer is usually larger than what was written, so it is cut to Length;
        // otherwise unused bytes would be packed and summed too.
        var raw = content.GetBuffer().AsSpan(0, (int)content.Length);
        using var compressor = new ZstdSharp.Compressor(9);
        var packed = compressor.Wrap(raw);
        var file = new byte[OuterHeader + packed.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), raw.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), packed.Length);
        // The sum covers the unpacked contents, so Read can compare it only after decompressing.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(16), Checksum(raw));
        packed.CopyTo(file.AsSpan(OuterHeader));
        return file;
    }

    /// <summary>A whole replay as a file's bytes (its frames packed again).</summary>
    public static byte[] Pack(ReplayData data)
    {
        var frames = new MemoryStream();
        using (var w = new BinaryWriter(frames, Encoding.UTF8, leaveOpen: true))
        {
            // Each frame is encoded against the one before it, so the chain must start from the
            // same frame that ReadContent starts from.
            var previous = ReplayFrame.BeforeFirst();
            foreach (var f in data.Frames)
            {
                FrameCodec.Write(w, f, previous);
                previous = f;
            }
        }
        return Pack(data.Header, frames.GetBuffer().AsSpan(0, (int)frames.Length), data.Frames.Count, data.Hashes);
    }

    /// <summary>Reads a replay from its bytes, or refuses it with a <see cref="ReplayFileException"/> that says why.</summary>
    public static ReplayData Read(ReadOnlySpan<byte> file)
    {
        // With fewer than four bytes the magic cannot be judged, so the file counts as cut short.
        // Ten bytes that open with the right magic are also cut short, while ten that open
        // otherwise are another kind of file.
        if (file.Length < OuterHeader)
            throw new ReplayFileException(file.Length >= 4 && !file[..4].SequenceEqual(Magic) ? "it is not a Ferrowind replay" : "it is cut short");
        if (!file[..4].SequenceEqual(Magic)) throw new ReplayFileException("it is not a Ferrowind replay");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format != FormatVersion)
            throw new ReplayFileException($"it is in replay format {format}; this game reads format {FormatVersion}");
        int rawLength = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(file[16..]);
        // These lengths come straight from the file, so they are bounded before rawLength sizes an
        // array.
        if (rawLength < 0 || rawLength > MaxContentBytes || packedLength < 0)
            throw new ReplayFileException("it claims a size no replay has");
        // The packed length must fill the rest exactly: in a 124-byte file, 101 is cut short, 99
        // leaves extra bytes and only 100 passes. Subtracting from the file's length avoids the
        // overflow that adding to a huge packedLength could cause.
        if (packedLength > file.Length - OuterHeader) throw new ReplayFileException("it is cut short");
        if (packedLength < file.Length - OuterHeader) throw new ReplayFileException("it has bytes past its end");

        var raw = new byte[rawLength];
        try
        {
            using var decompressor = new ZstdSharp.Decompressor();
            // The destination has the claimed size and cannot grow, so the contents cannot unpack
            // beyond it; a smaller result is caught by the next check.
            int n = decompressor.Unwrap(file.Slice(OuterHeader, packedLength), raw);
            if (n != rawLength) throw new ReplayFileException("it is damaged (its contents are not the size it says)");
        }
        catch (ZstdSharp.ZstdException)
        {
            throw new ReplayFileException("it is damaged (its contents cannot be unpacked)");
        }
        if (Checksum(raw) != checksum) throw new ReplayFileException("it is damaged (its checksum does not match)");

        try
        {
            return ReadContent(raw);
        }
        catch (EndOfStreamException)
        {
            // The reader ran out of bytes in the middle of a value, as happens when a stored count
            // or text length is too large.
            throw new ReplayFileException("it is damaged (its contents end too soon)");
        }
        catch (FormatException)
        {
            // Read7BitEncodedInt throws this when a number runs on past the five bytes an int can
            // take.
            throw new ReplayFileException("it is damaged (a number in it is malformed)");
        }
    }

    /// <summary>Reads a replay file from disk, refusing an unreadable, oversized or bad one with the reason.</summary>
    public static ReplayData Load(string path)
    {
        byte[] bytes;
        // Declared outside the try because a catch filter below needs it; it stays the given path
        // if resolving the link throws.
        string target = path;
        try
        {
            // A link the player names is followed; what it leads to must be a regular file, read without waiting:
            // a device was read until memory ran out, and a pipe held the start for ever.
            target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            bytes = StorageFiles.Real.ReadRegular(target, MaxContentBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions are kinds of IOException, so this clause has to come before the
            // general one at the end.
            throw new ReplayFileException("there is no such file");
        }
        catch (RefusedFileException) when (new FileInfo(target) is { Exists: true } info && info.Length > MaxContentBytes)
        {
            // The filter looks at the size again to tell the two refusals apart. FileInfo.Exists
            // is false for a folder, which therefore falls to the next clause.
            throw new ReplayFileException("it is far larger than any replay");
        }
        catch (RefusedFileException)
        {
            throw new ReplayFileException("it is not a file of its own (a folder, a device or a pipe)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"it cannot be read ({e.Message})");
        }
        return Read(bytes);
    }

    /// <summary>Writes atomically: a temporary file beside the target, then a rename, so a crash never leaves half a replay.</summary>
    public static void Save(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Being in the same folder keeps the temporary file on the target's volume, where the move
        // is a rename and not a copy.
        var temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The data must reach the disk before the rename does, or a power cut could leave
                // the final name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller sees the error that stopped the
            // save.
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static ReplayData ReadContent(byte[] raw)
    {
        var data = new ReplayData();
        var h = data.Header;
        using var r = new BinaryReader(new MemoryStream(raw, writable: false), Encoding.UTF8);
        // Bytes not yet read, used to test a stored count against what could still fit before
        // looping on it.
        long Left() => r.BaseStream.Length - r.BaseStream.Position;
        h.GameVersion = FrameCodec.ReadText(r, 256);
        h.Seed = r.ReadInt32();
        h.LaunchStage = r.Read7BitEncodedInt();
        h.LaunchDifficulty = r.Read7BitEncodedInt();
        h.LaunchScene = FrameCodec.ReadText(r, 256);
        h.Autopilot = r.ReadBoolean();
        h.ScreenWidth = r.Read7BitEncodedInt();
        h.ScreenHeight = r.Read7BitEncodedInt();
        // Zero passes for stage and difficulty because a run may start at the menu, but a window
        // needs at least one pixel each way.
        if (h.LaunchStage is < 0 or > 4 || h.LaunchDifficulty is < 0 or > 3 || h.ScreenWidth is < 1 or > 65536 || h.ScreenHeight is < 1 or > 65536)
            throw new ReplayFileException("its start is impossible (stage, difficulty or window size)");
        int prefs = r.Read7BitEncodedInt();
        // A preference takes at least five bytes: one for the length of an empty key and four for
        // its value. With 40 bytes left, a count of 9 is refused.
        if (prefs < 0 || prefs > MaxPreferences || prefs > Left() / 5) throw new ReplayFileException("it holds more preferences than it can");
        for (int i = 0; i < prefs; i++) h.Preferences.Add(new(FrameCodec.ReadText(r, 1024), r.ReadInt32()));
        h.Stage = r.Read7BitEncodedInt();
        h.Difficulty = r.Read7BitEncodedInt();
        h.MissionStartFrame = r.Read7BitEncodedInt();
        h.MissionEndFrame = r.Read7BitEncodedInt();
        h.Outcome = FrameCodec.ReadText(r, 1024);
        h.Score = r.ReadInt32();
        h.TieBreak = r.ReadDouble();
        int checkpoints = r.Read7BitEncodedInt();
        if (checkpoints < 0 || checkpoints > 1000) throw new ReplayFileException("it holds more checkpoints than a course has");
        for (int i = 0; i < checkpoints; i++) h.Checkpoints.Add(r.ReadSingle());

        int frames = r.ReadInt32();
        // Every frame takes at least its two-byte mask.
        if (frames < 0 || frames > Left() / 2) throw new ReplayFileException("it claims more frames than it holds");
        var previous = ReplayFrame.BeforeFirst();
        // Reserving room is reasonable only after the count check: 2000 bytes left allow at most
        // 1000 frames.
        data.Frames.Capacity = frames;
        for (int i = 0; i < frames; i++)
        {
            var f = FrameCodec.Read(r, previous);
            data.Frames.Add(f);
            previous = f;
        }
        // The end may equal the frame count, and start and end may be equal, so a header with both
        // at zero passes.
        if (h.MissionStartFrame > frames || h.MissionEndFrame > frames || h.MissionStartFrame > h.MissionEndFrame)
            throw new ReplayFileException("its mission lies outside its frames");
        int hashes = r.ReadInt32();
        // A hash entry is 16 bytes: two four-byte ints and an eight-byte hash.
        if (hashes < 0 || hashes > Left() / 16) throw new ReplayFileException("it claims more hashes than it holds");
        // Arguments are evaluated left to right, which matches the order Pack wrote them: second,
        // frame, hash.
        for (int i = 0; i < hashes; i++) data.Hashes.Add(new SecondHash(r.ReadInt32(), r.ReadInt32(), r.ReadUInt64()));
        if (Left() != 0) throw new ReplayFileException("it has bytes past its end");
        return data;
    }

    /// <summary>FNV-1a over the contents: catches a damaged byte that still unpacks.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        // The multiplication is meant to wrap at 64 bits. Changing either constant, or the order
        // of xor and multiply, would make existing files fail their checksum.
        ulong h = 0xcbf29ce484222325UL;
        foreach (var b in bytes) { h ^= b; h *= 0x100000001b3UL; }
        return h;
    }
}
