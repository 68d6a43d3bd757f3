/*
 * Checks the binary form of one replay frame in two directions. The first test writes a frame
 * through FrameCodec and reads it back against the same previous frame, so the limits on list and
 * name length show up in what returns. The second lays down raw bytes by hand, because the writer
 * cuts long lists and so could not produce an over-long one, and expects a refusal with an exact
 * message.
 */
using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

public sealed class FrameCodecTests
{
    /// <summary>
    /// Bits of the 16-bit mask that opens a frame. They must match the codec's own layout, since
    /// the second test builds its header from them.
    /// </summary>
    private const ushort SameLength = 1 << 0, Presses = 1 << 7, Sliders = 1 << 12;

    private static ReplayFrame Previous() => new() { Length = 1.0 / 60, ScreenWidth = 1280, ScreenHeight = 720 };

    [Fact]
    public void Presses_and_slider_moves_come_back_as_written_and_a_long_list_is_cut_to_what_a_frame_holds()
    {
        var previous = Previous();
        var frame = new ReplayFrame { Length = previous.Length, ScreenWidth = 1280, ScreenHeight = 720 };
        // Three presses more than a frame holds: the first MaxPresses come back and the last three
        // are dropped without an error.
        for (int i = 0; i < FrameCodec.MaxPresses + 3; i++) frame.Presses.Add(new RecordedPress(i, $"Button{i}"));
        frame.Sliders.Add(new RecordedSlider(7, "Volume", 0.25f));
        frame.Sliders.Add(new RecordedSlider(300, new string('s', FrameCodec.MaxName + 10), -1f));

        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true)) FrameCodec.Write(w, frame, previous);
        bytes.Position = 0;
        var read = FrameCodec.Read(new BinaryReader(bytes), previous);

        Assert.Equal(frame.Presses.Take(FrameCodec.MaxPresses), read.Presses);
        Assert.Equal(new RecordedSlider(7, "Volume", 0.25f), read.Sliders[0]);
        Assert.Equal(new RecordedSlider(300, new string('s', FrameCodec.MaxName), -1f), read.Sliders[1]);
        // The reader must end exactly at the last byte, or the next frame in a stream would start
        // at the wrong place.
        Assert.Equal(bytes.Length, bytes.Position);
    }

    [Theory]
    [InlineData(Presses, FrameCodec.MaxPresses + 1, 0, "it holds more presses than a frame can have")]
    [InlineData(Presses, 1, -1, "it holds a press of no control")]
    [InlineData(Sliders, FrameCodec.MaxPresses + 1, 0, "it holds more sliders than a frame can have")]
    [InlineData(Sliders, 1, -1, "it holds a slider of no control")]
    public void A_frame_naming_too_many_controls_or_no_control_is_refused_with_the_reason(ushort part, int count, int index, string reason)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // With SameLength set the hand-made frame carries no length, so the count of the
            // chosen list follows the mask directly.
            w.Write((ushort)(SameLength | part));
            // One byte holds the count, so MaxPresses + 1 has to stay within 255 or the cast would
            // wrap to a small, acceptable number.
            w.Write((byte)count);
            // Only one entry follows even when the count claims more, so the expected message can
            // come only from a check made before the entries are read.
            w.Write7BitEncodedInt(index);
            w.Write("Control");
        }
        bytes.Position = 0;
        var e = Assert.Throws<ReplayFileException>(() => FrameCodec.Read(new BinaryReader(bytes), Previous()));
        Assert.Equal(reason, e.Message);
    }
}
