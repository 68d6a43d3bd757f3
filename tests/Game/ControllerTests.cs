/*
 * Checks the game controller: its sound and music switches, its survival across scene loads, and
 * the clips it plays. ControllerFixture builds the tagged object with its audio player; a test
 * adds it to a TestWorld or registers it as a scene, then reads the controller and player back.
 * The store must be filled before the controller is added, because the switches are compared with
 * no frame run in between. The last test takes the controller from GameSetup instead of the
 * fixture.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>The controller's scene object as the menu scene holds it: tagged "GodCon", with an audio player and clips.</summary>
internal static class ControllerFixture
{
    /// <summary>
    /// The numbers belong together: 8000 × 0.5 = 4000 samples, so change them as a set.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, 8000, 0.5f, () => new float[4000]);

    public static SceneObject Build()
    {
        var o = new SceneObject("GodController") { Tag = "GodCon" };
        o.AddComponent<AudioPlayer>();
        var god = o.AddComponent<GodController>();
        god.Click1 = Clip("click");
        god.Click2 = Clip("click2");
        god.ExplosionSound = Clip("explosion");
        god.TurretSound = Clip("turret");
        return o;
    }
}

public class ControllerTests
{
    /// <summary>
    /// A missing Sound value decides the defaults: with 1 stored for Sound and no Music, Music
    /// reads as off. A stored 2 also reads as off, so 1 is the value that means on.
    /// </summary>
    [Theory]
    // stored Sound, stored Music (null: absent), expected Sound, Music
    [InlineData(null, null, true, true)]
    [InlineData(1, null, true, false)]
    [InlineData(0, null, false, false)]
    [InlineData(2, 2, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    public void Switches_come_from_the_store_and_only_an_empty_store_gets_defaults(int? sound, int? music, bool expectSound, bool expectMusic)
    {
        using var w = new TestWorld();
        if (sound is int s) w.Runtime.Prefs.Set("Sound", s);
        if (music is int m) w.Runtime.Prefs.Set("Music", m);
        var god = w.Add(ControllerFixture.Build()).GetComponent<GodController>()!;

        Assert.Equal(expectSound, god.Sound);
        Assert.Equal(expectMusic, god.Music);
        if (sound == null)
        {
            Assert.Equal(1, w.Runtime.Prefs.Get("Sound"));
            Assert.Equal(1, w.Runtime.Prefs.Get("Music"));
        }
        else
        {
            // Stored values must stay as they were, so 2 is still 2, and a missing Music key must
            // not be created.
            Assert.Equal(sound, w.Runtime.Prefs.Get("Sound"));
            Assert.Equal(music != null, w.Runtime.Prefs.Has("Music"));
        }
    }

    [Fact]
    public void Returning_to_the_menu_leaves_one_controller_that_kept_its_fields()
    {
        using var w = new TestWorld();
        GodController? foundDuringReload = null;
        // The builder runs again on a second load of scene 0, which is what brings a rival
        // controller into the run.
        w.Runtime.Scenes.Register(0, "menu", s => s.Add(ControllerFixture.Build()));
        w.Runtime.Scenes.Register(1, "stage", s => s.Add("ground"));
        w.Runtime.Scenes.LoadImmediately(0);
        var kept = GodController.Find(w.Runtime)!;
        w.Frames(2);

        w.Runtime.Scenes.Load(1);
        w.Frames(2);
        Assert.Same(kept, GodController.Find(w.Runtime));
        // These values tell the kept controller from a fresh one: the store holds the default 1
        // for Sound, so a new controller would have Sound on.
        kept.LevelMode = 3;
        kept.StageNumber = 1;
        kept.Sound = false;
        kept.Music = true;

        w.Runtime.Scenes.Load(0);
        w.Frames(1);
        // The menu's second controller is still there in the frame after the load, but the look-up finds the kept one.
        foundDuringReload = GodController.Find(w.Runtime);
        w.Frames(1);

        Assert.Same(kept, foundDuringReload);
        var all = w.Runtime.FindAllWithTag("GodCon");
        Assert.Single(all);
        Assert.Same(kept.Object, all[0]);
        Assert.Same(kept, GodController.Instance);
        Assert.Equal((3, 1, false, true), (kept.LevelMode, kept.StageNumber, kept.Sound, kept.Music));
    }

    [Fact]
    public void Each_play_replaces_the_clip_with_its_own_loop_setting()
    {
        using var w = new TestWorld();
        var o = w.Add(ControllerFixture.Build());
        var god = o.GetComponent<GodController>()!;
        var audio = o.GetComponent<AudioPlayer>()!;
        w.Frames(1);

        god.PlayTurrentSound();
        Assert.Equal(("turret", true, true), (audio.Clip!.Name, audio.Loop, audio.IsPlaying));
        god.PlayExplosion();
        Assert.Equal(("explosion", false, true), (audio.Clip!.Name, audio.Loop, audio.IsPlaying));
        // Generation rises by one per start, so it shows a restart even when the clip's name and
        // loop setting stay the same.
        int starts = audio.Generation;
        god.PlayExplosion();
        Assert.Equal(starts + 1, audio.Generation);
    }

    [Fact]
    public void With_sound_off_a_click_neither_starts_nor_stops_a_clip()
    {
        using var w = new TestWorld();
        var o = w.Add(ControllerFixture.Build());
        var god = o.GetComponent<GodController>()!;
        var audio = o.GetComponent<AudioPlayer>()!;
        god.PlayTurrentSound();
        // Taken after the turret loop has begun, so a later difference could come from nothing but
        // the click.
        int starts = audio.Generation;

        god.Sound = false;
        god.PlayClick1();

        Assert.Equal(starts, audio.Generation);
        Assert.Equal(("turret", true), (audio.Clip!.Name, audio.IsPlaying));
    }

    [Fact]
    public void A_stage_opened_straight_away_has_the_menus_controller_without_building_the_menu()
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        // The scenes have to be registered first. The arguments are the stage and then the
        // difficulty, as the check below on StageNumber 3 and LevelMode 2 shows.
        GameSetup.StartAtStage(w.Runtime, 3, 2);

        // One load, the stage's own: the menu's pages were never made.
        Assert.Equal(1, w.Runtime.Scenes.LoadCount);
        Assert.Empty(w.Runtime.ComponentsOf<MainMenuManager>());
        var god = GodController.Find(w.Runtime)!;
        Assert.Equal((3, 2), (god.StageNumber, god.LevelMode));
        Assert.NotNull(god.Click1);
        Assert.NotNull(god.TurretSound);
        Assert.Equal(0.8f, god.Object.GetComponent<AudioPlayer>()!.Volume);
        // Two more frames would reveal a controller that is replaced or dropped after the load.
        w.Frames(2);
        Assert.Same(god, GodController.Find(w.Runtime));
    }
}
