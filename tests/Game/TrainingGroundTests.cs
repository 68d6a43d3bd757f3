/*
 * Runs the training ground scene headless and checks its rules: reaching it from the menu, patrols
 * that chase and fire, whose hits count, revival, the player's reset and the control tips. Four of
 * the tests start from a Yard, which loads the scene and stops the patrols, then move objects,
 * drop shells or press controls, run time forward and read the counters on TrainingRange. The
 * navigation test goes through the menu itself instead. Time moves only when a test runs frames or
 * seconds, so a state change shows up in an assertion only after such a step.
 */
using System.Numerics;
using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class TrainingGroundTests
{
    /// <summary>
    /// The training ground opened after the menu, with the controller still holding a team battle at
    /// Medium, as a player coming back from one would leave it; the patrol tanks are held in place.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly MenuWorld M = new();

        /// <summary>
        /// The stage number and level mode are set before the load, so the scene opens with another
        /// mode's values in place. Patrols are held only after a frame has run in the new scene,
        /// since the lookup needs its tanks to exist.
        /// </summary>
        public Yard()
        {
            M.God.StageNumber = 3;
            M.God.LevelMode = 2;
            Runtime.Scenes.LoadImmediately(TrainingGround.Index);
            M.W.Frames(1);
            HoldPatrols();
        }

        public Runtime Runtime => M.Runtime;
        /// <summary>
        /// Looked up afresh on each read, so after a scene load it gives the new scene's component;
        /// Single throws unless exactly one exists.
        /// </summary>
        public TrainingRange Range => Runtime.ComponentsOf<TrainingRange>().Single();
        public SceneObject Player => Runtime.FindWithTag("Player")!;
        public TankMovement Movement => Player.GetComponent<TankMovement>()!;
        public List<TankAI> Patrols => Runtime.ComponentsOf<TankAI>().ToList();
        public ControlTips Tips => Runtime.ComponentsOf<ControlTips>().Single();

        /// <summary>
        /// Zeroes the speed of the tanks present at the call only. One that is revived later is not
        /// held, so a test has to allow for it having moved.
        /// </summary>
        public void HoldPatrols()
        {
            foreach (var ai in Patrols) ai.Object.GetComponent<NavAgent>()!.Speed = 0;
        }

        /// <summary>A shell of <paramref name="shooter"/> dropped straight onto the roof of <paramref name="victim"/>.</summary>
        public void ShellOnto(SceneObject victim, SceneObject shooter, int damage)
        {
            // At 150 units a second the 6 unit drop takes about 0.04 s, well inside the 0.2 s run
            // below. Owner and damage are set before any time passes, so they are in place when
            // the shell lands.
            var at = victim.Transform.Position + new Vector3(0, 6, 0);
            var shell = Runtime.Instantiate(ProjectileTemplates.Shell, at, Quaternion.Identity);
            shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -150, 0);
            var script = shell.GetComponent<BulletScript>()!;
            script.ParentGO = shooter;
            script.Damage = damage;
            M.W.RunSeconds(0.2);
        }

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void The_stage_page_opens_the_training_ground_as_no_stage_and_its_pause_panel_leads_back_to_the_menu()
    {
        Assert.Contains("--scene training", CommandLine.Usage);
        using var m = new MenuWorld();
        Assert.Equal(TrainingGround.Index, m.Runtime.Scenes.IndexOf(TrainingGround.SceneName));
        m.God.StageNumber = 3;
        m.God.LevelMode = 2;
        m.Open("Play");
        m.W.Press("Training");
        m.W.RunSeconds(1);

        Assert.Equal(TrainingGround.Index, m.Runtime.Scenes.ActiveIndex);
        var tank = m.Runtime.FindWithTag("Player")!;
        // The controller still holds stage 3 from above, so a 0 here shows that the tank did not
        // take its stage from it.
        Assert.Equal(0, tank.GetComponent<TankMovement>()!.StageNo);
        Assert.Equal(TrainingGround.Posts.Length, m.Runtime.ComponentsOf<TankAI>().Count());
        Assert.Equal(ProvingGround.Targets.Length, m.Runtime.ComponentsOf<TargetTank>().Count());
        Assert.NotNull(m.Runtime.Events.FindControl("Fire"));

        m.W.Press("Pause");
        Assert.Equal(0f, m.Runtime.Time.Scale);
        Assert.True(m.Runtime.FindByName("PausePanel")!.ActiveInHierarchy);
        m.W.Press("ResumeButt");
        Assert.Equal(1f, m.Runtime.Time.Scale);
        m.W.Press("Pause");
        m.W.Press("MainMenuButt");
        m.W.Frames(1);
        Assert.Equal(MainMenuScene.Index, m.Runtime.Scenes.ActiveIndex);
        // Leaving from the pause panel has to restore the time scale as well, or the menu would
        // open with game time stopped at 0.
        Assert.Equal(1f, m.Runtime.Time.Scale);
    }

    [Fact]
    public void A_patrol_tank_on_the_yard_finds_the_players_tank_across_the_level_ground_and_opens_fire()
    {
        using var y = new Yard();
        var ai = y.Patrols[0];
        var scan = ai.BarrelFront!;
        var ahead = scan.Forward;
        // Flattening the scan direction before normalising keeps the 18 units level, however the
        // barrel is pitched.
        ahead.Y = 0;
        var at = scan.Position + Vector3.Normalize(ahead) * 18;
        y.Player.Transform.Position = new Vector3(at.X, 0.3f, at.Z);
        y.M.W.Frames(3);
        Assert.Same(y.Player, ai.SeenTarget);
        Assert.Equal(BotState.Chase, ai.state);
        y.M.W.RunSeconds(PatrolTank.FireRate + 0.5);
        Assert.True(y.Range.PatrolShots >= 1);
        // Other patrols may notice the player too, so the count may run from one chase up to one
        // for each post.
        Assert.InRange(y.Range.PatrolChases, 1, TrainingGround.Posts.Length);
    }

    [Fact]
    public void Only_the_players_shells_and_missiles_wear_a_patrol_tank_down_and_a_destroyed_one_comes_back_at_its_post()
    {
        using var y = new Yard();
        var ai = y.Patrols[0];
        var other = y.Patrols[1];
        var post = ai.Transform.Position;

        // A patrol's shell comes first: health must still be the full 10, which shows that the
        // shooter decides whether damage counts.
        y.ShellOnto(ai.Object, other.Object, PatrolTank.ShellDamage);
        Assert.Equal(10f, ai.Health);
        y.ShellOnto(ai.Object, y.Player, PlayerTankTemplate.BulletDamage);
        Assert.Equal(10f - PlayerTankTemplate.BulletDamage, ai.Health);
        Assert.Equal(1, y.Range.PlayerHitsOnPatrol);
        Assert.Equal(1, y.Player.GetComponent<TankShooting>()!.TotalKills);

        // The missile points straight down, so Z serves as the up vector; Y would be parallel to
        // the view direction and leave the rotation undefined. No shooter is set on it, yet the
        // hit is counted as the player's.
        y.Runtime.Instantiate(ProjectileTemplates.Missile, ai.Transform.Position + new Vector3(0, 7, 0), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        y.M.W.RunSeconds(0.3);
        Assert.False(ai.Object.Exists());
        Assert.Equal(1, y.Range.PlayerMissileHitsOnPatrol);
        Assert.Equal(1, y.Range.PatrolTanksDestroyed);
        Assert.Contains(y.Runtime.Objects, o => o.Name == "Explosion" && !o.IsDestroyed);

        y.M.W.RunSeconds(y.Range.ReviveDelay + 0.1);
        Assert.Equal(TrainingGround.Posts.Length, y.Patrols.Count);
        // The destroyed tank's reference is dead, so its successor is found by position, within 3
        // units of the post saved at the start.
        var back = y.Patrols.Single(p => Vector3.Distance(p.Transform.Position, post) < 3);
        Assert.Equal(10f, back.Health);
        Assert.Equal(1, y.Range.PatrolTanksRevived);
    }

    [Fact]
    public void A_knocked_out_player_starts_again_at_the_start_with_full_armour_and_nothing_is_recorded()
    {
        using var y = new Yard();
        // Copied to a set now, so that keys added during the test stand out at the end. Only new
        // keys are caught, not changed values under old ones.
        var keys = y.Runtime.Prefs.All.Keys.ToHashSet();
        var patrol = y.Patrols[0].Object;
        y.ShellOnto(y.Player, patrol, PatrolTank.ShellDamage);
        Assert.Equal(1, y.Range.PatrolHits);
        Assert.Equal(PlayerTankTemplate.Health - PatrolTank.ShellDamage, y.Movement.Health);

        y.Player.Transform.Position = new Vector3(40, 0.3f, 40);
        // Health is set to zero directly, and a single frame must be enough for the range to
        // notice, refill it and move the tank back.
        y.Movement.Health = 0;
        y.M.W.Frames(1);
        Assert.True(y.Player.Exists());
        Assert.Equal(PlayerTankTemplate.Health, y.Movement.Health);
        Assert.True(Vector3.Distance(y.Range.StartPosition, y.Player.Transform.Position) < 1);
        Assert.Equal(1, y.Range.PlayerKnockOuts);
        // A further second shows that no delayed destruction follows the reset.
        y.M.W.RunSeconds(1);
        Assert.True(y.Player.Exists());
        // Neither a team battle's rows nor a mission's last result: training keeps no records.
        Assert.DoesNotContain(y.Runtime.Prefs.All.Keys, k => !keys.Contains(k) && !k.StartsWith("TrainingTips", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tips_explain_each_control_until_it_is_used_and_stay_off_once_switched_off()
    {
        using var y = new Yard();
        var tips = y.Tips;
        Assert.True(tips.On);
        Assert.Equal("Drive", ControlTips.Tips[tips.Current].Control);
        Assert.True(tips.Title!.Object.ActiveInHierarchy);

        // Pressing another control teaches nothing; driving teaches the drive.
        y.M.W.Press("Fire");
        Assert.Equal(0, tips.Current);
        y.Runtime.Input.SetJoystickAxis("Vertical", 1);
        y.M.W.RunSeconds(2);
        y.Runtime.Input.SetJoystickAxis("Vertical", 0);
        Assert.Equal("Turret", ControlTips.Tips[tips.Current].Control);
        // TipNext moves on without the turret being used, so a tip can be passed by skipping as
        // well as by doing.
        y.M.W.Press("TipNext");
        Assert.Equal("Fire", ControlTips.Tips[tips.Current].Control);
        y.M.W.Press("Fire");
        Assert.Equal("Missile", ControlTips.Tips[tips.Current].Control);
        Assert.Contains("Missile lock", tips.Title.Text);

        y.M.W.Press("TipsOff");
        Assert.False(tips.Title.Object.ActiveInHierarchy);
        Assert.Equal(0, y.Runtime.Prefs.Get(ControlTips.EnabledKey));

        // A later visit keeps them off, until the pause panel's switch brings them back from the start.
        y.Runtime.Scenes.LoadImmediately(TrainingGround.Index);
        y.M.W.Frames(1);
        // Read through y.Tips, because the local tips still refers to the component of the scene
        // that was replaced.
        Assert.False(y.Tips.Title!.Object.ActiveInHierarchy);
        y.M.W.Press("Pause");
        y.M.W.Press("TipsButt");
        Assert.True(y.Tips.Title!.Object.ActiveInHierarchy);
        // The tips had reached Missile before they were switched off; switching them on starts
        // again at Drive.
        Assert.Equal("Drive", ControlTips.Tips[y.Tips.Current].Control);
    }
}
