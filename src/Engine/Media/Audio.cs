namespace Ferrowind.Engine;

/// <summary>A sound made by code: mono samples -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    private readonly MadeOnce<float[]> samples;

    public AudioClip(string name, int sampleRate, float lengthSeconds, Func<float[]> synthesize)
    {
        Name = name;
        SampleRate = sampleRate;
        Length = lengthSeconds;
        samples = new MadeOnce<float[]>(synthesize);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float Length { get; }
    /// <summary>Long looping clips (music) that a host streams rather than loads whole.</summary>
    public bool IsMusic { get; init; }

    /// <summary>Synthesized on first read.</summary>
    public float[] Samples => samples.Value;

    /// <summary>Host-side handle; the engine never reads it.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Plays one clip at a time. Starting a clip replaces what was playing. Disabling the player (or
/// deactivating its object) stops it; with <see cref="PlayWhenWoken"/> it starts when it becomes live.
/// </summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Starts its clip whenever it becomes live, as stage and menu music do when enabled.</summary>
    public bool PlayWhenWoken;
    /// <summary>Heard louder near the listener (the camera) than far away.</summary>
    public bool Spatial;
    /// <summary>
    /// Playback speed, and with it the pitch: 2 plays an octave higher and twice as fast. Meant for loops
    /// whose sound follows something, like an engine; hosts keep it between <see cref="MinPitch"/> and <see cref="MaxPitch"/>.
    /// </summary>
    public float Pitch = 1f;

    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    /// <summary>Counts starts, so a host sees a restart of the same clip.</summary>
    public int Generation { get; private set; }
    public double StartedAt { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip == null || Object?.Runtime == null) return false;
            if (Loop) return true;
            return Object.Runtime.Time.RealTime - startedReal < Clip.Length;
        }
    }

    private bool playing;
    private double startedReal;

    public void Play()
    {
        if (Object?.Runtime == null || !IsLive) return;
        if (Clip == null) return;
        playing = true;
        Generation++;
        StartedAt = Object.Runtime.Time.Now;
        startedReal = Object.Runtime.Time.RealTime;
        Object.Runtime.Audio.Record(this, Clip, Loop);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Object?.Runtime?.Audio.RecordStop(this);
    }

    protected override void Woken()
    {
        if (PlayWhenWoken) Play();
    }

    protected override void Slept() => Stop();
}

/// <summary>What was played, for tests and for a host without an audio device.</summary>
public sealed class AudioLog
{
    public readonly record struct Entry(AudioPlayer Player, string Clip, bool Loop, bool Stopped);

    private readonly List<Entry> entries = new();
    private readonly List<AudioPlayer> starts = new();
    public IReadOnlyList<Entry> Entries => entries;
    public int Limit { get; set; } = 10000;

    /// <summary>
    /// Set by a host that mixes the sound itself: from then on every start is also kept in
    /// <see cref="Starts"/> until the host takes them, so it never has to search the scene for players.
    /// </summary>
    public bool KeepStarts { get; set; }

    /// <summary>Players started since the host last called <see cref="ClearStarts"/>, in order (a player may appear more than once).</summary>
    public IReadOnlyList<AudioPlayer> Starts => starts;
    public void ClearStarts() => starts.Clear();

    internal void Record(AudioPlayer player, AudioClip clip, bool loop)
    {
        if (entries.Count >= Limit) entries.RemoveRange(0, Limit / 2);
        entries.Add(new Entry(player, clip.Name, loop, false));
        if (KeepStarts) starts.Add(player);
    }

    internal void RecordStop(AudioPlayer player)
    {
        if (entries.Count >= Limit) entries.RemoveRange(0, Limit / 2);
        entries.Add(new Entry(player, player.Clip?.Name ?? "", false, true));
    }

    public int CountOf(string clip) => entries.Count(e => !e.Stopped && e.Clip == clip);
    public void Clear() => entries.Clear();
}
