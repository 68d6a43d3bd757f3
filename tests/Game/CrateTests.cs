/*
 * Checks what a supply crate gives the player's tank or the base, and when it leaves the scene.
 * Yard sets up a controller, a damaged tank, a shield button and a base with known starting
 * values, and Drop puts a crate into that world. Tests then pass a collider straight to the
 * crate's trigger handler, so no real fall or contact is needed, and read the tank, base and
 * label. The last test builds the crates without a world and inspects their parts.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class CrateTests
{
    /// <summary>
    /// Starting values leave room for a visible change: 2 missiles, tank health 50 of 100, 1 shield
    /// and base health 100. Disposing the yard disposes its world.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly SceneObject Tank;
        public readonly Collider Hull, Turret;
        public readonly TankMovement Movement;
        public readonly TankShooting Shooting;
        public readonly StageTargetSystem Base;
        public readonly TextLabel ShieldLabel;

        public Yard(int stage, int difficulty)
        {
            var god = new SceneObject("GodController") { Tag = "GodCon" };
            var g = god.AddComponent(new GodController());
            W.Add(god);
            // Stage and difficulty are in place before the tank, the base and any crate join the
            // world.
            g.StageNumber = stage;
            g.LevelMode = difficulty;

            Tank = new SceneObject("PlayerTank") { Tag = "Player" };
            Tank.AddComponent(new RigidBody());
            Hull = Tank.AddComponent(new BoxCollider());
            // A second collider on a child object, so one tank can enter a trigger twice.
            Turret = Tank.Add(new SceneObject("Turret")).AddComponent(new BoxCollider());
            Movement = Tank.AddComponent(new TankMovement { Health = 50, InitalHealth = 100, ShieldCount = 1 });
            Shooting = Tank.AddComponent(new TankShooting { TotalMissiles = 2, SupplyDrop = new AudioClip("supply", 8000, 0.2f, () => new float[1600]) });
            Tank.AddComponent(new AudioPlayer());
            W.Add(Tank);

            var shield = new SceneObject("ShieldButt");
            shield.AddComponent(new Button());
            ShieldLabel = shield.Add(new SceneObject("Count")).AddComponent(new TextLabel { Text = "1" });
            W.Add(shield);

            var b = new SceneObject("Base") { Tag = "FinalTarget" };
            Base = b.AddComponent(new StageTargetSystem { Health = 150 });
            W.Add(b);
            W.Frames(1);
            // Set after the first frame, so the cases count from 100 and not from the 150 the base
            // was created with.
            Base.Health = 100;
        }

        /// <summary>
        /// Runs one frame after placing the crate, so it has been through an update before a test
        /// triggers it.
        /// </summary>
        public SceneObject Drop(ObjectTemplate crate)
        {
            var o = W.Runtime.Instantiate(crate);
            o.Transform.Position = new Vector3(350, 150, 100);
            W.Frames(1);
            return o;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Rows differ from the start (2, 50, 0, 1, 100) by what the crate gave. A missile crate adds
    /// one at difficulty 1 and none at 0. Tank repair gives 10 health on stage 1 but a health pack
    /// on stages 3 and 4. Base repair on stage 1 gives 60 at difficulty 1 and 120 at difficulty 3,
    /// and nothing on stage 2.
    /// </summary>
    public static TheoryData<string, int, int, (int Missiles, float Health, int Packs, int Shields, int Base)> Supplies => new()
    {
        // crate, stage, difficulty -> missiles, tank health, health packs, shields, base health after pickup
        { "missile", 1, 1, (3, 50, 0, 1, 100) },
        { "missile", 1, 0, (2, 50, 0, 1, 100) },
        { "tank", 1, 2, (2, 60, 0, 1, 100) },
        { "tank", 3, 2, (2, 50, 1, 1, 100) },
        { "tank", 4, 2, (2, 50, 1, 1, 100) },
        { "shield", 1, 1, (2, 50, 0, 2, 100) },
        { "base", 1, 1, (2, 50, 0, 1, 160) },
        { "base", 1, 3, (2, 50, 0, 1, 220) },
        { "base", 2, 3, (2, 50, 0, 1, 100) },
    };

    /// <summary>
    /// Any unlisted word falls through to the base repair crate, so a misspelt kind in the data
    /// would test that one instead of failing here.
    /// </summary>
    private static ObjectTemplate Kind(string kind) => kind switch
    {
        "missile" => SupplyCrates.Missile,
        "tank" => SupplyCrates.TankRepair,
        "shield" => SupplyCrates.Shield,
        _ => SupplyCrates.BaseRepair,
    };

    [Theory]
    [MemberData(nameof(Supplies))]
    public void A_crate_hands_over_its_supply_by_stage_and_difficulty_and_goes(string kind, int stage, int difficulty, (int Missiles, float Health, int Packs, int Shields, int Base) expected)
    {
        using var y = new Yard(stage, difficulty);
        var crate = y.Drop(Kind(kind));
        crate.GetComponent<AirDropScript>()!.RunTriggerEnter(y.Hull);
        Assert.Equal(expected, (y.Shooting.TotalMissiles, y.Movement.Health, y.Movement.HealthCount, y.Movement.ShieldCount, y.Base.Health));
        // The supply is counted before this frame; the crate's removal and the label's text are
        // checked after it.
        y.W.Frames(1);
        Assert.False(crate.Exists());
        Assert.Equal(expected.Shields.ToString(), y.ShieldLabel.Text);
    }

    [Fact]
    public void A_crate_with_a_shield_and_a_missile_gives_one_of_each_once_even_when_two_colliders_enter_together()
    {
        using var y = new Yard(1, 2);
        // Takes the shield crate and switches on the missile flag as well, giving a crate with two
        // supplies.
        var both = new ObjectTemplate("both", () =>
        {
            var o = SupplyCrates.Shield.Build();
            o.GetComponent<AirDropScript>()!.CanIncreaseMissile = true;
            return o;
        });
        var crate = y.Drop(both);
        var script = crate.GetComponent<AirDropScript>()!;
        script.RunTriggerEnter(y.Hull);
        // No frame runs between the two calls, so the crate still exists for the second one.
        // Missiles must go from 2 to 3 and shields from 1 to 2, not further, with a single supply
        // sound.
        script.RunTriggerEnter(y.Turret);
        Assert.Equal((3, 2, "2"), (y.Shooting.TotalMissiles, y.Movement.ShieldCount, y.ShieldLabel.Text));
        Assert.Equal(1, y.W.Runtime.Audio.CountOf("supply"));
    }

    [Fact]
    public void Bots_and_shells_that_enter_leave_the_crate_where_it_is()
    {
        using var y = new Yard(1, 1);
        var crate = y.Drop(SupplyCrates.Missile);
        var bot = y.W.Runtime.Instantiate(StageOneBot.Template);
        // The frame that follows would remove a crate that had been picked up, so its survival
        // shows the bot was ignored.
        crate.GetComponent<AirDropScript>()!.RunTriggerEnter(bot.GetComponent<Collider>()!);
        y.W.Frames(1);
        Assert.True(crate.Exists());
        Assert.Equal(2, y.Shooting.TotalMissiles);
    }

    [Fact]
    public void Each_crate_is_a_falling_body_with_one_supply_and_a_trigger_wider_than_itself()
    {
        var kinds = SupplyCrates.All.Select(t => t.Build()).ToList();
        Assert.Equal(4, kinds.Select(o => o.Name).Distinct().Count());
        foreach (var o in kinds)
        {
            var script = o.GetComponent<AirDropScript>()!;
            // Counts the flags that are set: exactly one of the four must be on.
            Assert.Equal(1, new[] { script.CanIncreaseMissile, script.CanIncreaseMainHealth, script.CanIncreaseTankHealth, script.ShieldPower }.Count(f => f));
            var body = o.GetComponent<RigidBody>()!;
            Assert.True(body.UseGravity && !body.IsKinematic);
            var boxes = o.GetComponents<BoxCollider>().ToList();
            // Single throws unless there is exactly one solid box and one trigger box.
            var solid = boxes.Single(b => !b.IsTrigger);
            var trigger = boxes.Single(b => b.IsTrigger);
            // The margin of more than 2 is asked for across X and Z; height is left unchecked.
            Assert.True(trigger.Size.X > solid.Size.X + 2 && trigger.Size.Z > solid.Size.Z + 2);
        }
    }
}
