using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// The player's tank as a stage builds it: the tank template, the stage interface connected to it, a
/// main camera, and the persistent controller (sound on unless the store says otherwise).
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public readonly TestWorld World;
    public readonly PlayerTankParts Tank;
    public readonly StageInterfaceParts Ui;
    public readonly Camera MainCam;
    public readonly GodController God;

    public PlayerFixture(int stage = 1, int difficulty = 1, bool sound = true, Action<PlayerTankParts>? configure = null)
    {
        World = new TestWorld();
        World.AddGround();
        World.Runtime.Prefs.Set("Sound", sound ? 1 : 0);
        var godObject = new SceneObject("GodController") { Tag = "GodCon" };
        God = godObject.AddComponent(new GodController { ExplosionSound = Clip("explosion") });
        godObject.AddComponent(new AudioPlayer());
        World.Add(godObject);
        God.StageNumber = stage;
        God.LevelMode = difficulty;

        Tank = PlayerTankTemplate.Build(Vector3.Zero, Quaternion.Identity);
        configure?.Invoke(Tank);
        var cam = new SceneObject("Main Camera");
        MainCam = cam.AddComponent(new Camera { IsMain = true });
        Ui = StageInterface.Build();
        StageInterface.Connect(Ui, Tank, MainCam);
        World.Add(cam);
        World.Add(Tank.Root);
        World.Add(Ui.Root);
        World.Frames(1);
    }

    public Runtime Runtime => World.Runtime;
    public TankMovement Movement => Tank.Movement;
    public TankShooting Shooting => Tank.Shooting;

    public static AudioClip Clip(string name) => new(name, 8000, 0.1f, () => new float[800]);

    public int Count(string tag) => Runtime.Objects.Count(o => o.Tag == tag && !o.IsDestroyed);

    /// <summary>A shell of <paramref name="damage"/> fired by <paramref name="shooter"/>, in the scene.</summary>
    public SceneObject Shell(int damage, SceneObject? shooter, Vector3? at = null)
    {
        // Far from the tank unless asked, so only the contact a test hands over reaches it.
        var shell = Runtime.Instantiate(ProjectileTemplates.Shell, at ?? new Vector3(900, 300, 900), Quaternion.Identity);
        var script = shell.GetComponent<BulletScript>()!;
        script.Damage = damage;
        script.ParentGO = shooter;
        return shell;
    }

    public static Collision Contact(SceneObject other) =>
        new(other, other.GetComponent<Collider>() ?? throw new InvalidOperationException($"'{other.Name}' has no collider"),
            other.Transform.Position, Vector3.UnitY, Vector3.Zero);

    /// <summary>The tank's body handles a contact with <paramref name="other"/>, as physics reports it.</summary>
    public void Hit(SceneObject other) => Movement.RunCollision(Contact(other));

    public void Dispose() => World.Dispose();
}
