namespace Ferrowind.Game;

/// <summary>
/// The two sides' tanks of the team battle: the blue "Team" tank and the rust-red "Enemy" tank, each
/// with its name floating over a health bar. Their front is +z (the enemy's template is turned to face
/// south, toward the player's side); the muzzle's up axis points along the barrel.
/// </summary>
public static class StageThreeBots
{
    public const float StartingHealth = 10;
    public const float DriveSpeed = 9f;
    /// <summary>Damage of every bot's shell; the difficulty does not change it in this stage.</summary>
    public const int ShellDamage = 2;

    public static readonly ObjectTemplate Team = new("stage-three-team-bot", () => Build("Team", TankLook.Team, Quaternion.Identity, Rgba.Hex(0x9CC8FF)));
    public static readonly ObjectTemplate Enemy = new("stage-three-enemy-bot", () => Build("Enemy", TankLook.Enemy, MathEx.AngleAxis(180, Vector3.UnitY), Rgba.Hex(0xFFB0A0)));

    private static SceneObject Build(string tag, TankLook look, Quaternion facing, Rgba nameColour)
    {
        var root = new SceneObject(tag + "Tank") { Tag = tag };
        root.Transform.Rotation = facing;
        BotKit.Body(root, DriveSpeed, angularSpeed: 140f, acceleration: 10f);

        var gun = BotKit.DippedGun(BotKit.HuntingGunDipDegrees);
        var tank = BotKit.Tank(root, look, Materials.TankBody(tag + "Body"), barrelTilt: gun.Tilt);
        // The firing and scanning direction is the muzzle's up axis: +y turned onto the dipped barrel.
        var muzzle = BotKit.Muzzle(root, gun.MuzzleLocal, gun.Tilt * MathEx.AngleAxis(90, Vector3.UnitX));
        // Sensors the bot carries but does not run: a spinning ray origin low on the hull.
        var (sensor, detector) = BotKit.Sensor(root, 1.2f);
        var slider = BotKit.HealthBar(root, StartingHealth, tag == "Team" ? Rgba.Hex(0x4C9BEF) : Rgba.Hex(0xE0483A));

        var name = root.Add(new SceneObject("NameTag"));
        name.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 2.6f, 0);
        var nameTag = name.AddComponent(new WorldText { Text = "", Height = 0.9f, Color = nameColour });

        root.AddComponent(BotKit.Fitted(new StagesBotIII
        {
            NameTag = nameTag,
            BulletDamage = ShellDamage,
            NearbyDetector = detector.Transform,
            RotatingSensor = sensor.Transform,
            // The device axes must not steer bots: the keyboard drives the player's tank.
            speed = 0f,
        }, tank, muzzle, slider, StartingHealth));
        return root;
    }
}
