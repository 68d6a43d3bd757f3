using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop;

/// <summary>
/// Plays the scene's audio players through the window library's audio device. Each frame it reads
/// every player's state (clip, loop, volume, playing, restarts counted by its generation) and brings
/// the device in line. Clips become sounds once; looping clips and music stream and loop. Without an
/// audio device it writes one log line and stays silent.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    private sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        /// <summary>The clip as a WAV file in unmanaged memory: streams read it for as long as they play, so it never moves.</summary>
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public int Generation = -1;
        public bool Playing;
        public bool Looping;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool Seen;
    }

    private readonly Dictionary<AudioPlayer, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioPlayer> gone = new();

    public AudioOutput(DebugLog log)
    {
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        log.Write(Ready ? "audio: device ready" : "audio: no audio device; the game runs silent");
    }

    public bool Ready { get; }
    public int Playing { get; private set; }
    /// <summary>Starts of sounds and streams in this run (the overlay and the benchmark line show it).</summary>
    public int Started { get; private set; }

    public void Update(Runtime runtime, Vector3 listener)
    {
        if (!Ready) return;
        foreach (var v in voices.Values) v.Seen = false;
        int playing = 0;
        foreach (var player in runtime.ComponentsOf<AudioPlayer>())
        {
            if (!voices.TryGetValue(player, out var voice)) voices[player] = voice = new Voice();
            voice.Seen = true;
            bool should = player.IsLive && player.IsPlaying && player.Clip != null;
            if (!should)
            {
                Stop(voice);
                voice.Generation = player.Generation;
                continue;
            }
            if (voice.Generation != player.Generation || !ReferenceEquals(voice.Clip, player.Clip) || voice.Looping != (player.Loop || player.Clip!.IsMusic))
            {
                Start(voice, player);
                voice.Generation = player.Generation;
            }
            float volume = Math.Clamp(player.Volume, 0, 1);
            if (player.Spatial)
            {
                float d = Vector3.Distance(player.Transform.Position, listener);
                volume *= 1f / (1f + MathF.Max(0, d - 8f) / 25f);
            }
            if (voice.HasMusic)
            {
                Raylib.SetMusicVolume(voice.Music, volume);
                Raylib.UpdateMusicStream(voice.Music);
            }
            else if (voice.HasAlias) Raylib.SetSoundVolume(voice.Alias, volume);
            if (voice.Playing) playing++;
        }
        Playing = playing;
        gone.Clear();
        foreach (var (p, v) in voices)
            if (!v.Seen) { Release(v); gone.Add(p); }
        foreach (var p in gone) voices.Remove(p);
    }

    private void Start(Voice voice, AudioPlayer player)
    {
        Stop(voice);
        var clip = player.Clip!;
        bool loop = player.Loop || clip.IsMusic;
        voice.Clip = clip;
        voice.Looping = loop;
        var data = Data(clip);
        if (loop)
        {
            if (voice.HasMusic) Raylib.UnloadMusicStream(voice.Music);
            voice.HasMusic = false;
            if (data.Wav == null)
            {
                var bytes = Wav(clip);
                data.Wav = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(data.Wav, bytes.Length));
                data.WavLength = bytes.Length;
            }
            var type = ".wav"u8;
            fixed (byte* t = type)
            {
                sbyte* z = stackalloc sbyte[5];
                for (int i = 0; i < 4; i++) z[i] = (sbyte)t[i];
                z[4] = 0;
                voice.Music = Raylib.LoadMusicStreamFromMemory(z, data.Wav, data.WavLength);
            }
            voice.HasMusic = Raylib.IsMusicValid(voice.Music);
            if (voice.HasMusic)
            {
                voice.Music.Looping = true;
                Raylib.PlayMusicStream(voice.Music);
            }
        }
        else
        {
            if (!data.HasSound) return;
            if (!voice.HasAlias)
            {
                voice.Alias = Raylib.LoadSoundAlias(data.Sound);
                voice.HasAlias = true;
            }
            Raylib.PlaySound(voice.Alias);
        }
        voice.Playing = true;
        Started++;
    }

    private static void Stop(Voice voice)
    {
        if (!voice.Playing) return;
        voice.Playing = false;
        if (voice.HasMusic) Raylib.StopMusicStream(voice.Music);
        if (voice.HasAlias) Raylib.StopSound(voice.Alias);
    }

    private static void Release(Voice voice)
    {
        Stop(voice);
        if (voice.HasMusic) Raylib.UnloadMusicStream(voice.Music);
        if (voice.HasAlias) Raylib.UnloadSoundAlias(voice.Alias);
        voice.HasMusic = voice.HasAlias = false;
    }

    private static ClipData Data(AudioClip clip)
    {
        if (clip.HostData is ClipData d) return d;
        d = new ClipData();
        var samples = clip.Samples;
        if (samples.Length > 0)
        {
            fixed (float* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)Math.Max(1, clip.SampleRate), SampleSize = 32, Channels = 1, Data = p };
                d.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                d.HasSound = Raylib.IsSoundValid(d.Sound);
            }
        }
        clip.HostData = d;
        return d;
    }

    /// <summary>The clip as a 16-bit WAV file in memory, for streaming.</summary>
    public static byte[] Wav(AudioClip clip)
    {
        var samples = clip.Samples;
        int rate = Math.Max(1, clip.SampleRate);
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
