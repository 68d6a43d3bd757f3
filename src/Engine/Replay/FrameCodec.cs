/*
 * Packs the input of one replay frame into a compact binary record and unpacks it again. Write
 * compares a frame with its predecessor, emits a 16-bit mask and then the fields it calls for in a
 * fixed order; Read consumes them in exactly that order. No state is kept here, so the caller must
 * hand Read the predecessor that Write compared against, which means decoding frames in sequence.
 * Writing cuts oversized lists and names down to the shared bounds, while reading rejects values
 * beyond them with ReplayFileException.
 */
namespace Ferrowind.Engine;

/// <summary>
/// One frame's input as bytes, written against the frame before it: a mask says which parts changed,
/// and only those follow. Most frames of a mission are a mask and nothing else.
/// </summary>
internal static class FrameCodec
{
    /// <summary>
    /// These bit positions are the stored format, so moving one changes the meaning of frames
    /// already written. TouchSupported, AdClosed, ShareClosed and the two load bits carry the value
    /// itself and have no payload. Known covers bits 0 to 12 (8191); a new flag must widen it, or
    /// Read refuses the frame.
    /// </summary>
    private const int SameLength = 1 << 0, Screen = 1 << 1, TouchSupported = 1 << 2, Pointer = 1 << 3,
        DeviceAxes = 1 << 4, JoystickAxes = 1 << 5, Touches = 1 << 6, Presses = 1 << 7,
        AdClosed = 1 << 8, ShareClosed = 1 << 9, LoadShift = 10, LoadMask = 3 << LoadShift, Sliders = 1 << 12, Known = (1 << 13) - 1;

    // Bounds on what one frame may hold; a file asking for more is not one of ours.
    public const int MaxAxes = 32, MaxTouches = 32, MaxPresses = 64, MaxName = 256;

    public static void Write(BinaryWriter w, ReplayFrame f, ReplayFrame previous)
    {
        int mask = 0;
        // Bits are compared rather than values, so that a reused length is exactly the one
        // recorded.
        if (BitConverter.DoubleToInt64Bits(f.Length) == BitConverter.DoubleToInt64Bits(previous.Length)) mask |= SameLength;
        if (f.ScreenWidth != previous.ScreenWidth || f.ScreenHeight != previous.ScreenHeight) mask |= Screen;
        if (f.TouchSupported) mask |= TouchSupported;
        if (!SameBits(f.Pointer, previous.Pointer)) mask |= Pointer;
        if (!SameAxes(f.DeviceAxes, previous.DeviceAxes)) mask |= DeviceAxes;
        if (!SameAxes(f.JoystickAxes, previous.JoystickAxes)) mask |= JoystickAxes;
        if (f.Touches.Count > 0) mask |= Touches;
        if (f.Presses.Count > 0) mask |= Presses;
        if (f.AdClosed) mask |= AdClosed;
        if (f.ShareClosed) mask |= ShareClosed;
        // BackgroundLoad is stored as two bits, so only 0 to 3 survive: 2 becomes 2048 here, and
        // Read shifts it back to 2.
        mask |= (f.BackgroundLoad & 3) << LoadShift;
        if (f.Sliders.Count > 0) mask |= Sliders;
        w.Write((ushort)mask);
        if ((mask & SameLength) == 0) w.Write(f.Length);
        if ((mask & Screen) != 0) { w.Write7BitEncodedInt(f.ScreenWidth); w.Write7BitEncodedInt(f.ScreenHeight); }
        if ((mask & Pointer) != 0) { w.Write(f.Pointer.X); w.Write(f.Pointer.Y); }
        if ((mask & DeviceAxes) != 0) WriteAxes(w, f.DeviceAxes);
        if ((mask & JoystickAxes) != 0) WriteAxes(w, f.JoystickAxes);
        if ((mask & Touches) != 0)
        {
            // The count byte and the loop share the same cap; if they differed, Read would take
            // later fields for touches or the reverse.
            w.Write((byte)Math.Min(f.Touches.Count, MaxTouches));
            for (int i = 0; i < f.Touches.Count && i < MaxTouches; i++)
            {
                var t = f.Touches[i];
                w.Write7BitEncodedInt(t.FingerId);
                w.Write(t.Position.X);
                w.Write(t.Position.Y);
                w.Write((byte)t.Phase);
            }
        }
        // WriteCount runs once, in the loop's initialiser, so the count byte precedes the entries
        // and n is already capped.
        if ((mask & Presses) != 0)
            for (int i = 0, n = WriteCount(w, f.Presses.Count); i < n; i++)
                WriteControl(w, f.Presses[i].ObjectIndex, f.Presses[i].Name);
        if ((mask & Sliders) != 0)
            for (int i = 0, n = WriteCount(w, f.Sliders.Count); i < n; i++)
            {
                WriteControl(w, f.Sliders[i].ObjectIndex, f.Sliders[i].Name);
                w.Write(f.Sliders[i].Value);
            }
    }

    public static ReplayFrame Read(BinaryReader r, ReplayFrame previous)
    {
        int mask = r.ReadUInt16();
        // An unknown bit could announce a payload of unknown size, after which nothing could be
        // located in the stream, so reading stops here.
        if ((mask & ~Known) != 0) throw new ReplayFileException("it holds a frame of a kind this game does not know");
        // Length is the only member here that reads the stream, straight after the mask, as Write
        // placed it. The axis lists are shared with the previous frame, not copied; a change must
        // assign a new list, as below, because editing one in place would alter earlier frames
        // too.
        var f = new ReplayFrame
        {
            Length = (mask & SameLength) != 0 ? previous.Length : r.ReadDouble(),
            ScreenWidth = previous.ScreenWidth,
            ScreenHeight = previous.ScreenHeight,
            TouchSupported = (mask & TouchSupported) != 0,
            Pointer = previous.Pointer,
            DeviceAxes = previous.DeviceAxes,
            JoystickAxes = previous.JoystickAxes,
            AdClosed = (mask & AdClosed) != 0,
            ShareClosed = (mask & ShareClosed) != 0,
            BackgroundLoad = (byte)((mask & LoadMask) >> LoadShift),
        };
        // Zero is accepted; NaN, infinities and negative lengths are not.
        if (!double.IsFinite(f.Length) || f.Length < 0) throw new ReplayFileException("it holds a frame of impossible length");
        if ((mask & Screen) != 0)
        {
            f.ScreenWidth = r.Read7BitEncodedInt();
            f.ScreenHeight = r.Read7BitEncodedInt();
            if (f.ScreenWidth is < 1 or > 65536 || f.ScreenHeight is < 1 or > 65536) throw new ReplayFileException("it holds an impossible window size");
        }
        // Arguments are evaluated left to right, so X is read before Y, matching the order
        // written.
        if ((mask & Pointer) != 0) f.Pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        if ((mask & DeviceAxes) != 0) f.DeviceAxes = ReadAxes(r);
        if ((mask & JoystickAxes) != 0) f.JoystickAxes = ReadAxes(r);
        if ((mask & Touches) != 0)
        {
            int n = r.ReadByte();
            if (n > MaxTouches) throw new ReplayFileException("it holds more fingers than a frame can have");
            for (int i = 0; i < n; i++)
            {
                int id = r.Read7BitEncodedInt();
                var pos = new Vector2(r.ReadSingle(), r.ReadSingle());
                byte phase = r.ReadByte();
                // The cast below would accept any byte, so a 5, one past Canceled, has to be
                // caught here.
                if (phase > (byte)TouchPhase.Canceled) throw new ReplayFileException("it holds a touch of an unknown phase");
                f.Touches.Add(new Touch(id, pos, (TouchPhase)phase));
            }
        }
        if ((mask & Presses) != 0)
            for (int i = 0, n = ReadCount(r, "presses"); i < n; i++)
            {
                var (index, name) = ReadControl(r, "a press");
                f.Presses.Add(new RecordedPress(index, name));
            }
        if ((mask & Sliders) != 0)
            for (int i = 0, n = ReadCount(r, "sliders"); i < n; i++)
            {
                var (index, name) = ReadControl(r, "a slider");
                f.Sliders.Add(new RecordedSlider(index, name, r.ReadSingle()));
            }
        return f;
    }

    // A press and a slider's move both name a control: its place among the scene's objects, and its name.
    private static int WriteCount(BinaryWriter w, int count)
    {
        // Keeps the first MaxPresses entries, for presses and sliders alike: 70 are written as 64,
        // which ReadCount accepts.
        int n = Math.Min(count, MaxPresses);
        w.Write((byte)n);
        return n;
    }

    private static void WriteControl(BinaryWriter w, int objectIndex, string name)
    {
        w.Write7BitEncodedInt(objectIndex);
        WriteName(w, name);
    }

    private static int ReadCount(BinaryReader r, string what)
    {
        int n = r.ReadByte();
        if (n > MaxPresses) throw new ReplayFileException($"it holds more {what} than a frame can have");
        return n;
    }

    private static (int Index, string Name) ReadControl(BinaryReader r, string what)
    {
        int index = r.Read7BitEncodedInt();
        if (index < 0) throw new ReplayFileException($"it holds {what} of no control");
        return (index, ReadName(r));
    }

    /// <summary>
    /// Unlike ==, this treats 0 and -0 as different and a NaN as equal to an identical NaN, so the
    /// pointer is reproduced bit for bit.
    /// </summary>
    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>
    /// Order counts: the same axes listed in another order are written out again, which costs bytes
    /// but loses nothing.
    /// </summary>
    private static bool SameAxes(List<KeyValuePair<string, float>> a, List<KeyValuePair<string, float>> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!string.Equals(a[i].Key, b[i].Key, StringComparison.Ordinal) ||
                BitConverter.SingleToInt32Bits(a[i].Value) != BitConverter.SingleToInt32Bits(b[i].Value)) return false;
        return true;
    }

    private static void WriteAxes(BinaryWriter w, List<KeyValuePair<string, float>> axes)
    {
        int n = Math.Min(axes.Count, MaxAxes);
        w.Write((byte)n);
        for (int i = 0; i < n; i++)
        {
            WriteName(w, axes[i].Key);
            w.Write(axes[i].Value);
        }
    }

    private static List<KeyValuePair<string, float>> ReadAxes(BinaryReader r)
    {
        int n = r.ReadByte();
        if (n > MaxAxes) throw new ReplayFileException("it holds more axes than a frame can have");
        var list = new List<KeyValuePair<string, float>>(n);
        // The name must be read before the value, as WriteAxes stores them; argument order
        // guarantees it.
        for (int i = 0; i < n; i++) list.Add(new(ReadName(r), r.ReadSingle()));
        return list;
    }

    public static void WriteName(BinaryWriter w, string s)
    {
        // The cut counts UTF-16 units, not bytes. The writer must use UTF-8, BinaryWriter's
        // default, since ReadText decodes as that.
        if (s.Length > MaxName) s = s[..MaxName];
        w.Write(s);
    }

    /// <summary>
    /// The limit is 1024 bytes; 256 UTF-16 units need at most 768 in UTF-8, so a name from
    /// WriteName fits.
    /// </summary>
    public static string ReadName(BinaryReader r) => ReadText(r, MaxName * 4);

    /// <summary>A length-prefixed text, refused when its length is beyond <paramref name="maxBytes"/> or the bytes left.</summary>
    public static string ReadText(BinaryReader r, int maxBytes)
    {
        int n = r.Read7BitEncodedInt();
        // Checked before the read because ReadBytes returns a short array at the end of the stream
        // instead of throwing. Length and Position require a seekable stream.
        if (n < 0 || n > maxBytes || n > r.BaseStream.Length - r.BaseStream.Position)
            throw new ReplayFileException("it holds a text longer than it can be");
        var bytes = r.ReadBytes(n);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }
}
