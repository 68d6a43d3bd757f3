namespace Ferrowind.Game;

/// <summary>
/// The enemy tank of the ice stage: the art library's winter-white tank with a health bar over it.
/// Its front is +z: the navigation agent drives it forward and its muzzle's up axis points along the barrel.
/// </summary>
public static class StageTwoBot
{
    public const float StartingHealth = 10;
    public const float DriveSpeed = 8f;

    private static readonly (Quaternion Tilt, Vector3 At) Gun = BotKit.DippedGun(BotKit.HuntingGunDipDegrees);

    /// <summary>Where the shell leaves, in the bot's own space: the tip of the dipped gun.</summary>
    public static readonly Vector3 MuzzleLocal = Gun.At;

    public static readonly ObjectTemplate Template = new("stage-two-bot", () =>
    {
        var look = TankLook.Winter;
        var root = new SceneObject("IceBot") { Tag = "Bot" };
        BotKit.Body(root, DriveSpeed, angularSpeed: 120f, acceleration: 8f);

        var tank = BotKit.Tank(root, look, Materials.TankBody("IceBotBody"), barrelTilt: Gun.Tilt);
        // The firing and scanning direction is the muzzle's up axis: +y turned onto the dipped barrel.
        var muzzle = BotKit.Muzzle(root, MuzzleLocal, Gun.Tilt * MathEx.AngleAxis(90, Vector3.UnitX));
        var slider = BotKit.HealthBar(root, StartingHealth, Rgba.Hex(0xE0483A));

        root.AddComponent(BotKit.Fitted(new IceStagesBot
        {
            // The device axes must not steer bots: the keyboard drives the player's tank.
            speed = 0f,
        }, tank, muzzle, slider, StartingHealth));
        return root;
    });
}
