/*
 * Measures what the volume sliders do to the mixed sound. Each call to Level builds a fresh world
 * and mixer, plays the stage music, the engine loop or both, and reduces the samples to one RMS
 * figure. The test takes each sound's level with the sliders at 1, then compares levels with a
 * slider moved against it.
 */
using System.Numerics;
using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Game.Art;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Desktop;

public class VolumeSliderTests
{
    /// <summary>One second of the stage music and the engine loop, mixed with the given sliders; the levels of each alone and together.</summary>
    private static double Level(float master, float effects, float music, bool withMusic, bool withEngine)
    {
        using var world = new TestWorld();
        var mixer = new AudioMixer { MasterVolume = master, EffectsVolume = effects, MusicVolume = music };
        if (withMusic) world.Add(new SceneObject("Music")).AddComponent(new AudioPlayer { Clip = Sounds.StageMusic, Volume = 0.55f, Loop = true }).Play();
        if (withEngine) world.Add(new SceneObject("Engine")).AddComponent(new AudioPlayer { Clip = Sounds.EngineLoop, Volume = 0.3f, Loop = true }).Play();
        var frame = new short[AudioMixer.DefaultRate / 60];
        var all = new List<short>();
        for (int i = 0; i < 90; i++)
        {
            // The world steps before the mixer follows it, so each buffer is mixed from that
            // frame's state.
            world.Frames(1);
            mixer.Follow(world.Runtime, Vector3.Zero);
            mixer.Mix(frame);
            // Frames 0 to 29 are mixed but not measured; the level comes from the 60 buffers after
            // them.
            if (i >= 30) all.AddRange(frame);
        }
        return Listen.Rms(all.ToArray());
    }

    [Fact]
    public void Each_slider_scales_its_own_sounds_and_the_master_scales_everything()
    {
        double music = Level(1, 1, 1, withMusic: true, withEngine: false);
        double engine = Level(1, 1, 1, withMusic: false, withEngine: true);
        // Both levels are divisors below, and a silent sound would pass the equality checks
        // without proving anything.
        Assert.True(music > 0.005 && engine > 0.005);

        Assert.Equal(0.5, Level(1, 1, 0.5f, true, false) / music, 2);
        Assert.Equal(music, Level(1, 0, 1, true, false), 4);       // the effects slider leaves the music alone
        Assert.Equal(engine, Level(1, 1, 0, false, true), 4);      // and the music slider the engine
        Assert.Equal(0.0, Level(1, 0, 1, false, true), 4);
        Assert.Equal(0.25, Level(0.25f, 1, 1, false, true) / engine, 2);
        Assert.Equal(0.0, Level(0, 1, 1, true, true), 4);
    }
}
