/*
 * Checks the tank's engine note and the thud of a shell's impact through the state of their
 * AudioPlayers. The engine tests drive a whole PlayerFixture with the joystick axis, the time
 * scale and the tank's health, then read pitch, volume and playing state after some frames. The
 * impact test needs only a wall and a shell in a TestWorld.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Game.Art;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class EngineSoundTests
{
    /// <summary>
    /// Searches the whole tank for the object that holds the engine sound and returns the player
    /// beside it. Single fails if there are none or several.
    /// </summary>
    private static (TankEngineSound Engine, AudioPlayer Player) EngineOf(PlayerFixture f)
    {
        var o = f.Tank.Root.SelfAndDescendants().Single(x => x.GetComponent<TankEngineSound>() != null);
        return (o.GetComponent<TankEngineSound>()!, o.GetComponent<AudioPlayer>()!);
    }

    [Fact]
    public void The_engine_idles_climbs_with_the_stick_spools_rather_than_jumps_and_settles_back()
    {
        using var f = new PlayerFixture();
        var (engine, player) = EngineOf(f);
        // Its own player: the tank's one stays free for the gun.
        Assert.NotSame(player, f.Tank.Root.GetComponent<AudioPlayer>());
        Assert.True(player.IsPlaying && player.Loop);
        Assert.Same(Sounds.EngineLoop, player.Clip);
        Assert.Equal(TankEngineSound.IdlePitch, player.Pitch, 3);
        Assert.Equal(TankEngineSound.IdleVolume, player.Volume, 3);

        var input = f.Runtime.Input;
        input.SetJoystickAxis("Vertical", -1); // full ahead
        f.World.Frames(1);
        Assert.InRange(engine.Throttle, 0.01f, 0.2f); // on its way, not there yet
        var pitches = new List<float>();
        for (int i = 0; i < 90; i++) { f.World.Frames(1); pitches.Add(player.Pitch); }
        // Each pitch is paired with the next one. Equal neighbours are allowed, because the note
        // levels off near the top.
        Assert.True(pitches.Zip(pitches.Skip(1)).All(p => p.Second >= p.First), "the note falls while the stick is held");
        // The upper bound is the full value itself, so the climb may end just short of it but must
        // not overshoot.
        Assert.InRange(player.Pitch, TankEngineSound.FullPitch - 0.05f, TankEngineSound.FullPitch);
        Assert.InRange(player.Volume, TankEngineSound.FullVolume - 0.02f, TankEngineSound.FullVolume);

        input.SetJoystickAxis("Vertical", 0);
        f.World.RunSeconds(2);
        Assert.Equal(TankEngineSound.IdlePitch, player.Pitch, 2);
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// Demand is the larger of the stick's forward part and 0.6 of its sideways part, both without
    /// sign. For (-0.5, -1) that is max(0.5, 0.6) = 0.6; for (-0.8, 1) it is max(0.8, 0.6) = 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f)]    // ahead
    [InlineData(1f, 0f, 1f)]     // astern works it as hard
    [InlineData(0f, 1f, 0.6f)]   // turning on the spot
    [InlineData(-0.5f, -1f, 0.6f)]
    [InlineData(-0.8f, 1f, 0.8f)]
    public void The_stick_asks_the_engine_for_its_larger_part(float vertical, float horizontal, float demand) =>
        Assert.Equal(demand, TankEngineSound.Demand(vertical, horizontal), 5);

    [Fact]
    public void The_engine_is_silent_with_the_sound_switch_off_hushed_while_paused_and_stops_when_the_tank_dies()
    {
        using (var off = new PlayerFixture(sound: false))
        {
            var (_, player) = EngineOf(off);
            // The stick is held full ahead, so the silence comes from the switch and not from an
            // idle engine.
            off.Runtime.Input.SetJoystickAxis("Vertical", -1);
            off.World.Frames(30);
            Assert.False(player.IsPlaying);
            Assert.False(player.Enabled);
        }

        using var f = new PlayerFixture();
        var (_, p) = EngineOf(f);
        // Frames still run at scale zero, which is how the engine gets to mute itself during a
        // pause.
        f.Runtime.Time.Scale = 0;
        f.World.Frames(2);
        Assert.Equal(0, p.Volume);
        Assert.True(p.IsPlaying); // held, so it comes back on resume without a restart
        // Generation is compared across the resume: an unchanged number shows that the loop
        // carried on and was not started again.
        int starts = p.Generation;
        f.Runtime.Time.Scale = 1;
        f.World.Frames(2);
        Assert.Equal(TankEngineSound.IdleVolume, p.Volume, 2);
        Assert.Equal(starts, p.Generation);

        // Death stops the player outright, unlike a pause, which only takes its volume to zero.
        f.Movement.Health = 0;
        f.World.Frames(2);
        Assert.False(p.IsPlaying);
    }
}

public class ImpactSoundTests
{
    /// <summary>
    /// The impact object and its clip are there with either setting; the switch decides only
    /// whether the thud plays.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_shell_thuds_where_it_strikes_only_with_the_sound_switch_on(int stored, bool heard)
    {
        using var w = new TestWorld();
        w.Runtime.Prefs.Set("Sound", stored);
        var wall = new SceneObject("Wall");
        wall.AddComponent(new BoxCollider());
        w.Add(wall);
        var shell = w.Runtime.Instantiate(ProjectileTemplates.Shell, new Vector3(30, 1, 4), Quaternion.Identity);
        w.Frames(1);
        shell.GetComponent<BulletScript>()!.RunCollision(PlayerFixture.Contact(wall));
        var impact = Assert.Single(w.Runtime.Objects, o => o.Name == "ShellImpact");
        var thud = impact.GetComponent<AudioPlayer>()!;
        Assert.Equal(heard, thud.IsPlaying);
        Assert.Same(Sounds.Impact, thud.Clip);
        Assert.True(thud.Spatial); // heard by its distance to the listener
        // Counts the clip in the runtime's audio record, so a second thud from the same hit would
        // fail too.
        Assert.Equal(heard ? 1 : 0, w.Runtime.Audio.CountOf("Impact"));
    }
}
