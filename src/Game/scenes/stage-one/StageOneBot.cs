namespace Ferrowind.Game;

/// <summary>
/// The enemy tank of stage one: the art library's rust-red tank with a health bar floating over it.
/// Its front is +z: the navigation agent drives it forward and its muzzle's up axis points along the barrel.
/// </summary>
public static class StageOneBot
{
    public const float StartingHealth = 10;
    public const float DriveSpeed = 9f;

    /// <summary>Where the shell leaves, in the bot's own space: the tip of the gun at rest.</summary>
    public static readonly Vector3 MuzzleLocal = TankMeshes.TurretMount + TankMeshes.BarrelMount + TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f);

    /// <summary>The shell the bots fire: the one every tank fires.</summary>
    public static ObjectTemplate Shell => ProjectileTemplates.Shell;

    public static readonly ObjectTemplate Template = new("stage-one-bot", () =>
    {
        var look = TankLook.Bot;
        var root = new SceneObject("Bot") { Tag = "Bot" };
        BotKit.Body(root, DriveSpeed, angularSpeed: 140f, acceleration: 10f);

        var tank = BotKit.Tank(root, look, Materials.TankBody("BotBody"));
        // The firing direction is the muzzle's up axis: turn +y onto the barrel (+z).
        var muzzle = BotKit.Muzzle(root, MuzzleLocal, MathEx.AngleAxis(90, Vector3.UnitX));
        var slider = BotKit.HealthBar(root, StartingHealth, Rgba.Hex(0xE0483A));

        root.AddComponent(new SpawnSpacing());
        root.AddComponent(BotKit.Fitted(new StagesBot
        {
            // The device axes must not steer bots: the keyboard drives the player's tank.
            speed = 0f,
        }, tank, muzzle, slider, StartingHealth));
        return root;
    });
}

/// <summary>
/// Spawn points are shared, and at a mission's start several bots leave the same one on consecutive
/// frames. A new bot that would appear inside another one steps to the nearest free place beside or
/// ahead of its spawn point, so tanks never start interpenetrated and get thrown about by the physics.
/// </summary>
internal sealed class SpawnSpacing : Component
{
    private const float Clearance = 7.5f;

    // Places in the spawn point's space: its front (+z) faces the base, the depot's shed is behind.
    private static readonly Vector3[] Slots =
    {
        new(0, 0, 0), new(8, 0, 0), new(-8, 0, 0), new(0, 0, 9), new(8, 0, 9), new(-8, 0, 9),
        new(16, 0, 0), new(-16, 0, 0), new(0, 0, 18), new(16, 0, 9), new(-16, 0, 9), new(8, 0, 18), new(-8, 0, 18),
    };

    protected override void SetUp()
    {
        var spawn = Object.Parent;
        if (spawn == null || !Crowded(Transform.Position)) return;
        foreach (var slot in Slots)
        {
            var at = spawn.Transform.TransformPoint(slot + Transform.LocalPosition);
            if (Crowded(at)) continue;
            Transform.Position = at + new Vector3(0, 0.3f, 0);
            return;
        }
    }

    private bool Crowded(Vector3 at)
    {
        foreach (var other in FindAllWithTag("Bot"))
        {
            if (other == Object) continue;
            var d = other.Transform.Position - at;
            d.Y = 0;
            if (d.Length() < Clearance) return true;
        }
        return false;
    }
}
