namespace Ferrowind.Desktop;

/// <summary>
/// Writes 16-bit PCM mono as a WAV file while a run goes on. The header's sizes are brought up to date
/// with every second of sound, so a run that is killed still leaves a file every player opens.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    /// <summary>The format counts bytes in 32 bits; past this the file stops growing rather than lie.</summary>
    public const long MaxDataBytes = uint.MaxValue - HeaderBytes - 1;

    private readonly FileStream file;
    private readonly byte[] bytes = new byte[8192];

    /// <summary>Opens (and replaces) the file; <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public WavWriter(string path, int rate)
    {
        Path = path;
        Rate = rate;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        Le32(h[16..], 16);
        Le16(h[20..], 1); // PCM
        Le16(h[22..], 1); // mono
        Le32(h[24..], (uint)rate);
        Le32(h[28..], (uint)rate * 2);
        Le16(h[32..], 2);
        Le16(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        file.Write(h);
        PatchSizes();
    }

    public string Path { get; }
    public int Rate { get; }
    public long DataBytes { get; private set; }
    /// <summary>Set once the file reached the format's size limit and later frames were dropped.</summary>
    public bool Full { get; private set; }
    public double Seconds => DataBytes / 2.0 / Rate;

    public void Write(ReadOnlySpan<short> frames)
    {
        while (frames.Length > 0)
        {
            long room = (MaxDataBytes - DataBytes) / 2;
            if (room <= 0) { Full = true; return; }
            int n = (int)Math.Min(Math.Min(frames.Length, bytes.Length / 2), room);
            for (int i = 0; i < n; i++)
            {
                short v = frames[i];
                bytes[2 * i] = (byte)v;
                bytes[2 * i + 1] = (byte)(v >> 8);
            }
            file.Write(bytes, 0, 2 * n);
            long before = DataBytes;
            DataBytes += 2 * n;
            frames = frames[n..];
            if (DataBytes / (2L * Rate) != before / (2L * Rate)) PatchSizes();
        }
    }

    private void PatchSizes()
    {
        long end = file.Position;
        Span<byte> v = stackalloc byte[4];
        file.Position = 4;
        Le32(v, (uint)(36 + DataBytes));
        file.Write(v);
        file.Position = 40;
        Le32(v, (uint)DataBytes);
        file.Write(v);
        file.Position = end;
    }

    private static void Le16(Span<byte> b, ushort v) { b[0] = (byte)v; b[1] = (byte)(v >> 8); }
    private static void Le32(Span<byte> b, uint v) { b[0] = (byte)v; b[1] = (byte)(v >> 8); b[2] = (byte)(v >> 16); b[3] = (byte)(v >> 24); }

    public void Dispose()
    {
        PatchSizes();
        file.Dispose();
    }
}
