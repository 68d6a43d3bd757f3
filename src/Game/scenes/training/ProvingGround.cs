using System.Collections;
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// A development scene: the player's tank with the stage interface on open ground, some cover, and
/// target tanks tagged "Bot" (some standing, some crossing) that take shells and missiles and come back
/// a few seconds after they are destroyed.
/// </summary>
public static class ProvingGround
{
    public const string SceneName = "proving-ground";

    /// <summary>Seconds a blast on the field lasts.</summary>
    public const float BlastSeconds = 3f;

    /// <summary>
    /// A blast of its own over whatever falls on the field (a target, a patrol tank, the player's tank):
    /// the field keeps no stage explosion to move about, so each fall has its own for a few seconds.
    /// </summary>
    internal static void Blast(Runtime runtime, Vector3 at)
    {
        var explosion = runtime.Instantiate(ProjectileTemplates.Explosion, at + new Vector3(0, 1, 0), Quaternion.Identity);
        runtime.Destroy(explosion, BlastSeconds);
    }

    /// <summary>Where the targets stand, ahead of the tank (+z): position, sideways travel (half amplitude) and the travel's period in seconds.</summary>
    internal static readonly (Vector3 Position, Vector3 Travel, float Period)[] Targets =
    {
        (new Vector3(14, 0, 45), Vector3.Zero, 0),
        (new Vector3(-16, 0, 60), Vector3.Zero, 0),
        (new Vector3(0, 0, 85), new Vector3(22, 0, 0), 14),
        (new Vector3(40, 0, 110), Vector3.Zero, 0),
        (new Vector3(-35, 0, 125), new Vector3(0, 0, 18), 18),
        (new Vector3(70, 0, 60), new Vector3(0, 0, 25), 20),
    };

    public static void Build(SceneBuilder scene) => Build(scene, ProvingDemo.Show.Nothing);

    public static void Build(SceneBuilder scene, ProvingDemo.Show show)
    {
        // First in the scene, so its steps run before the tank's and its inputs win over the host's.
        if (show != ProvingDemo.Show.Nothing)
            scene.Add(new SceneObject("ProvingDemo")).AddComponent(new ProvingDemo { What = show });

        var (_, ui) = BuildField(scene);
        var paused = PausePanel(ui.Panels);
        ui.Pause.Bind(() =>
        {
            var clock = scene.Runtime.Time;
            bool pause = clock.Scale > 0;
            clock.Scale = pause ? 0 : 1;
            paused.SetActive(pause);
        });
        scene.Add(ui.Root);
        AddTargets(scene);
    }

    /// <summary>
    /// The controller, the light, the ground and its cover, the player's tank and the chase camera; the
    /// interface comes back wired to the tank but not yet in the scene, so the caller can bind its pause
    /// control and add panels first.
    /// </summary>
    internal static (PlayerTankParts Tank, StageInterfaceParts Ui) BuildField(SceneBuilder scene)
    {
        // Started straight from the command line there is no menu scene before this one; the controller
        // keeps a single instance, so one brought from the menu wins over this one.
        var god = scene.Add(new SceneObject("GodController") { Tag = "GodCon" });
        god.AddComponent(new GodController { Click1 = Sounds.Click, Click2 = Sounds.Click2, ExplosionSound = Sounds.Explosion, TurretSound = Sounds.TurretLoop });
        god.AddComponent(new AudioPlayer());

        scene.Add(new SceneObject("Sun")).AddComponent(new Sun());
        scene.Add(Ground());
        foreach (var block in Cover()) scene.Add(block);

        // The tank's front is its -z; turned round it faces the range, north (+z) on the minimap.
        var tank = PlayerTankTemplate.Build(Vector3.Zero, StartRotation);
        tank.Movement.HealthCount = 3;
        tank.Movement.ShieldCount = 3;
        tank.Shooting.TotalMissiles = 10;
        scene.Add(tank.Root);

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = tank.CameraPoint.Position;
        cameraObject.Transform.Rotation = tank.CameraPoint.Rotation;
        var mainCamera = cameraObject.AddComponent(new Camera { IsMain = true, FieldOfView = 60, Depth = 0, Far = 1200 });
        cameraObject.AddComponent(new GameCameraController { TargetPos = tank.CameraPoint });
        scene.Add(cameraObject);

        var ui = StageInterface.Build();
        StageInterface.Connect(ui, tank, mainCamera);
        ui.Minimap.WorldHalfExtent = 160;
        return (tank, ui);
    }

    /// <summary>The tank's pose at the start: turned round to face the range.</summary>
    internal static Quaternion StartRotation => MathEx.AngleAxis(180, Vector3.UnitY);

    /// <summary>The standing and crossing targets and the range that revives them.</summary>
    internal static void AddTargets(SceneBuilder scene)
    {
        var range = scene.Add(new SceneObject("ProvingRange"));
        range.AddComponent(new ProvingRange());
        foreach (var (position, travel, period) in Targets)
            scene.Add(TargetTank.Build(position, travel, period));
    }

    private static SceneObject PausePanel(SceneObject panels)
    {
        var o = panels.Add(new SceneObject("Paused") { Layer = Layers.Ui });
        o.AddComponent(new UiRect().Anchor(0.5f, 0.5f).Sized(360, 110));
        o.AddComponent(new Image { Color = new Rgba(0.05f, 0.06f, 0.08f, 0.8f), CornerRadius = 16, TouchHitTesting = false });
        o.AddComponent(new TextLabel { Text = "PAUSED", FontSize = 48, Bold = true });
        o.SetActive(false);
        return o;
    }

    private const float GroundSize = 400f;
    private const int GroundCells = 40;

    /// <summary>
    /// Level ground over the yard where the tank starts and the patrol tanks drive (their field and a
    /// margin round it), rising into rolling meadow beyond: a sweep along the level yard finds the tanks
    /// on it rather than the next rise.
    /// </summary>
    internal static float[,] GroundHeights()
    {
        var h = new float[GroundCells + 1, GroundCells + 1];
        for (int i = 0; i <= GroundCells; i++)
            for (int j = 0; j <= GroundCells; j++)
            {
                float x = -GroundSize / 2 + i * GroundSize / GroundCells, z = -GroundSize / 2 + j * GroundSize / GroundCells;
                float outside = MathF.Max(MathF.Abs(x) - (TankAI.FieldHalfWidth + 15), MathF.Abs(z) - (TankAI.FieldHalfDepth + 15));
                float fade = Math.Clamp(outside / 50f, 0, 1);
                h[i, j] = fade * (1.6f * MathF.Sin(x * 0.035f) * MathF.Cos(z * 0.03f) + 1.2f * MathF.Sin((x + z) * 0.05f) + 1.2f);
            }
        return h;
    }

    private static SceneObject Ground()
    {
        var heights = GroundHeights();
        var ground = new SceneObject("Ground");
        ground.AddComponent(new GroundCollider { Width = GroundSize, Depth = GroundSize, Heights = heights, Friction = 0.8f });
        ground.AddComponent(new MeshRenderer
        {
            Mesh = PlainShapes.Terrain(heights, GroundSize, GroundSize, 0.125f, GroundColour),
            Material = Materials.Ground(Materials.GroundKind.Grass),
            CastShadows = false,
        });
        return ground;
    }

    // Meadow on the rises, darker grass in the hollows, a worn patch where the tank starts.
    private static Rgba GroundColour(Vector3 p)
    {
        float patch = 0.5f + 0.5f * MathF.Sin(p.X * 0.07f + MathF.Cos(p.Z * 0.05f) * 2f) * MathF.Cos(p.Z * 0.06f);
        var grass = Rgba.Lerp(Palette.GrassDark, Palette.Grass, Math.Clamp(patch * 0.7f + p.Y * 0.12f, 0, 1));
        float worn = Math.Clamp(1 - new Vector2(p.X, p.Z).Length() / 30f, 0, 1);
        return Rgba.Lerp(grass, Palette.Dirt, worn * 0.55f);
    }

    private static IEnumerable<SceneObject> Cover()
    {
        var concrete = Materials.Concrete("ProvingConcrete");
        var blocks = new (Vector3 Position, Vector3 Size, float Yaw)[]
        {
            (new Vector3(22, 0, 25), new Vector3(8, 2.4f, 1.6f), 10),
            (new Vector3(-24, 0, 32), new Vector3(1.6f, 2.4f, 9), 0),
            (new Vector3(-6, 0, 70), new Vector3(10, 3, 2), -8),
            (new Vector3(30, 0, 90), new Vector3(3, 3.5f, 3), 30),
            (new Vector3(-45, 0, 95), new Vector3(3, 3.5f, 3), 15),
            (new Vector3(8, 0, -30), new Vector3(12, 2, 2), 0),
        };
        int n = 0;
        foreach (var (position, size, yaw) in blocks)
        {
            var o = new SceneObject("Cover" + n++);
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = MathEx.AngleAxis(yaw, Vector3.UnitY);
            o.AddComponent(new BoxCollider { Center = new Vector3(0, size.Y / 2, 0), Size = size });
            var mesh = new MeshBuilder().BevelBox(new Vector3(0, size.Y / 2, 0), size, 0.12f).Build("cover");
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = concrete });
            yield return o;
        }
    }
}

/// <summary>A target tank of the proving ground: tagged "Bot", it takes shells and missiles, shows its health and may cross the range.</summary>
public sealed class TargetTank : Component
{
    public float Health = MaxHealth;
    public const float MaxHealth = 20;
    /// <summary>Half the sideways travel, and its period in seconds (0: it stands).</summary>
    public Vector3 Travel;
    public float Period;
    public Slider? HealthBar;
    public Vector3 Home;
    private RigidBody? rb;
    private float startedAt;
    internal bool Wrecked;

    public static SceneObject Build(Vector3 position, Vector3 travel, float period)
    {
        var root = new SceneObject("TargetTank") { Tag = "Bot" };
        root.Transform.LocalPosition = position;
        // The art faces +z; turned round it faces the player's start.
        root.Transform.LocalRotation = MathEx.AngleAxis(180, Vector3.UnitY);
        root.AddComponent(new RigidBody { IsKinematic = true, Mass = 30 });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 1.1f, 0), Size = new Vector3(3.4f, 2.2f, 6.4f) });
        var target = root.AddComponent(new TargetTank { Travel = travel, Period = period, Home = position });
        var model = root.Add(new SceneObject("Model"));
        model.AddComponent(new MeshRenderer { Mesh = TankMeshes.Whole(TankLook.Bot), Material = Materials.TankBody("TargetBody") });

        var barCanvas = root.Add(new SceneObject("HealthBarCanvas"));
        barCanvas.Transform.LocalPosition = new Vector3(0, 3.6f, 0);
        barCanvas.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.012f });
        var bar = barCanvas.Add(new SceneObject("HealthBar"));
        bar.AddComponent(new UiRect().Sized(180, 16));
        target.HealthBar = bar.AddComponent(new Slider { Min = 0, Max = MaxHealth, Fill = new Rgba(0.95f, 0.3f, 0.25f) });
        target.HealthBar.Value = MaxHealth;
        return root;
    }

    protected override void SetUp()
    {
        rb = Object.GetComponent<RigidBody>();
        startedAt = Time.GameTime;
    }

    protected override void PhysicsStep()
    {
        if (rb == null || Period <= 0) return;
        float phase = MathF.Sin((Time.GameTime - startedAt) * MathF.Tau / Period);
        rb.MovePosition(Home + Travel * phase);
    }

    protected override void FrameStep()
    {
        if (HealthBar != null) HealthBar.Value = Health;
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.OtherTag == "Bullet")
        {
            var shell = collision.GetComponent<BulletScript>();
            Health -= shell?.Damage ?? 0;
            var shooter = shell?.ParentGO;
            if (shooter.Exists() && shooter!.GetComponent<TankShooting>() is { } gunnery) gunnery.TotalKills += 1;
            Destroy(collision.Other);
        }
        else if (collision.OtherTag == "Missile")
        {
            Health -= collision.GetComponent<MissileScript>()?.Damage ?? 0;
        }
    }
}

/// <summary>Blows up destroyed targets and brings them back at their post a few seconds later.</summary>
public sealed class ProvingRange : Component
{
    public float ReviveDelay = 5f;

    protected override void FrameStep()
    {
        foreach (var target in Runtime.ComponentsOf<TargetTank>()) // safe while explosions are instantiated: new components wait for the next walk
        {
            if (target.Health > 0 || target.Wrecked) continue;
            target.Wrecked = true;
            ProvingGround.Blast(Runtime, target.Transform.Position);
            Destroy(target.Object);
            StartSequence(Revive(target.Home, target.Travel, target.Period));
        }
    }

    private IEnumerator Revive(Vector3 home, Vector3 travel, float period)
    {
        yield return Wait.Seconds(ReviveDelay);
        Runtime.Enter(TargetTank.Build(home, travel, period));
    }
}

/// <summary>Works the tank's controls by their names, as the player would, so a picture shows them at work.</summary>
public sealed class ProvingDemo : Component
{
    public enum Show { Nothing, Scope, Action }

    public Show What;
    private double started = -1;
    private int fired;
    private bool missile, shield;

    private double T => started < 0 ? 0 : Time.GameTime - started;

    protected override void PhysicsStep() => Drive();

    private void Drive()
    {
        if (What == Show.Action) Input.SetJoystickAxis("Vertical", T < 2.2 ? 1 : 0);
    }

    protected override void FrameStep()
    {
        if (started < 0) started = Time.GameTime;
        double t = T;
        if (What == Show.Scope)
        {
            Events.Press(Events.FindControl("Scope"));
            Enabled = false;
            return;
        }
        // Drive ahead, swing the turret a little to the right, fire, launch and raise the shield.
        Drive();
        float x = Input.ScreenWidth * 0.75f;
        Input.SetTouches(t < 1.2
            ? new[] { new Touch(3, new Vector2(x + (t < 0.05 ? 0 : 90), Input.ScreenHeight * 0.6f), t < 0.05 ? TouchPhase.Began : TouchPhase.Moved) }
            : Array.Empty<Touch>());
        if (t > 0.3 + fired * 0.7 && fired < 2 && Events.Press(Events.FindControl("Fire"))) fired++;
        if (!missile && t > 1.9) missile = Events.Press(Events.FindControl("Missile"));
        if (!shield && t > 2.1) shield = Events.Press(Events.FindControl("ShieldButt"));
        if (t > 2.35 && fired < 3 && Events.Press(Events.FindControl("Fire"))) fired++;
    }
}
