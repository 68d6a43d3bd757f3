namespace Ferrowind.Engine;

/// <summary>
/// Notes what enters each frame from outside the runtime - its length, the devices' state as the engine
/// sees it, the controls the host pressed, advertisements and share sheets the host closed, and when a
/// scene built in the background was taken in - and a state hash each second. Frames are packed as
/// they come, so recording allocates nothing per frame.
/// </summary>
public sealed class ReplayRecorder : FrameTap
{
    private readonly Func<Runtime, ulong> hash;
    private readonly MemoryStream frameBytes = new();
    private readonly BinaryWriter writer;
    private ReplayFrame current = new(), previous = ReplayFrame.BeforeFirst();
    private readonly List<SecondHash> hashes = new();
    private int queuedAtEnd;
    private bool adShowingAtEnd, shareOpenAtEnd;
    private double elapsed;
    private int lastSecond;

    /// <summary>Starts recording the runtime as it stands now; the host's set-up before this is part of the run's start.</summary>
    public ReplayRecorder(Runtime runtime, ReplayHeader header, Func<Runtime, ulong> hash)
    {
        Header = header;
        this.hash = hash;
        writer = new BinaryWriter(frameBytes);
        TakeBaseline(runtime);
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; private set; }
    public double Seconds => elapsed;
    public IReadOnlyList<SecondHash> Hashes => hashes;

    protected internal override void FrameStarting(Runtime runtime, double realSeconds)
    {
        var f = current;
        f.Length = realSeconds;
        var input = runtime.Input;
        f.ScreenWidth = input.ScreenWidth;
        f.ScreenHeight = input.ScreenHeight;
        f.TouchSupported = input.TouchSupported;
        f.Pointer = input.PointerPosition;
        Copy(input.DeviceAxes, f.DeviceAxes);
        Copy(input.JoystickAxes, f.JoystickAxes);
        f.Touches.Clear();
        for (int i = 0; i < input.TouchCount; i++) f.Touches.Add(input.GetTouch(i));
        f.Presses.Clear();
        var queued = runtime.Events.Queued;
        // Presses queued inside the last frame are the game's own and come again on playback.
        for (int i = Math.Min(queuedAtEnd, queued.Count); i < queued.Count; i++)
        {
            var control = queued[i];
            f.Presses.Add(new RecordedPress(runtime.Registry.Objects.IndexOf(control), control.Name));
        }
        // Sliders the host dragged since the last frame ended (the game's own changes are in the baseline).
        f.Sliders.Clear();
        // The sliders' own list, in creation order: a crowd of tanks adds thousands of components that are none.
        int from = 0;
        foreach (var slider in runtime.ComponentsOf<Slider>())
        {
            if (slider is not { Interactable: true, Removed: false }) continue;
            // Both walks go in creation order: a slider the baseline holds comes at or after the last one found there.
            float before = float.NaN;
            for (int k = from; k < sliderValues.Count; k++)
                if (ReferenceEquals(sliderValues[k].Slider, slider)) { before = sliderValues[k].Value; from = k + 1; break; }
            if (BitConverter.SingleToInt32Bits(before) != BitConverter.SingleToInt32Bits(slider.Value))
                f.Sliders.Add(new RecordedSlider(runtime.Registry.Objects.IndexOf(slider.Object), slider.Object.Name, slider.Value));
        }
        f.AdClosed = adShowingAtEnd && !runtime.Services.Ads.InterstitialShowing;
        f.ShareClosed = shareOpenAtEnd && !runtime.Services.Share.IsOpen;
        f.BackgroundLoad = 0;
    }

    protected internal override bool BackgroundLoadReady(bool complete)
    {
        current.BackgroundLoad = complete ? (byte)2 : (byte)1;
        return complete;
    }

    protected internal override void FrameEnded(Runtime runtime)
    {
        FrameCodec.Write(writer, current, previous);
        (previous, current) = (current, previous);
        FrameCount++;
        elapsed += previous.Length;
        int second = (int)Math.Floor(elapsed);
        if (second > lastSecond)
        {
            lastSecond = second;
            hashes.Add(new SecondHash(second, FrameCount, hash(runtime)));
        }
        TakeBaseline(runtime);
    }

    /// <summary>The interactable sliders' values as the last frame ended, in the sliders' creation order.</summary>
    private readonly List<(Slider Slider, float Value)> sliderValues = new();

    private void TakeBaseline(Runtime runtime)
    {
        sliderValues.Clear();
        foreach (var slider in runtime.ComponentsOf<Slider>())
            if (slider is { Interactable: true, Removed: false }) sliderValues.Add((slider, slider.Value));
        queuedAtEnd = runtime.Events.Queued.Count;
        adShowingAtEnd = runtime.Services.Ads.InterstitialShowing;
        shareOpenAtEnd = runtime.Services.Share.IsOpen;
    }

    private static void Copy(Dictionary<string, float> from, List<KeyValuePair<string, float>> to)
    {
        to.Clear();
        foreach (var kv in from) to.Add(kv);
    }

    /// <summary>The recording so far, with the header's mission fields as the caller set them.</summary>
    public byte[] Snapshot()
    {
        writer.Flush();
        return ReplayFile.Pack(Header, frameBytes.GetBuffer().AsSpan(0, (int)frameBytes.Length), FrameCount, hashes);
    }
}
