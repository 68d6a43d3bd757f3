namespace Ferrowind.Game;

/// <summary>
/// The enemy tank of stage four: the art library's rust-red tank, a health bar floating over it, the
/// stage's own bot logic. Its front is +z: the navigation agent drives it forward, and its muzzle's up
/// axis points along the barrel, so it fires where it drives.
/// </summary>
public static class StageFourBot
{
    public const float StartingHealth = 10;

    /// <summary>
    /// Degrees the gun is laid below level. These bots never turn to their target before they look
    /// along the barrel, and a level barrel at turret height passes over the player's hull; dipped,
    /// its line meets a tank on level ground from about 7 to 25 ahead.
    /// </summary>
    public const float GunDipDegrees = 4f;

    private static readonly Quaternion GunDip = MathEx.AngleAxis(GunDipDegrees, Vector3.UnitX);

    /// <summary>Where the shell leaves, in the bot's own space: the tip of the dipped gun.</summary>
    public static readonly Vector3 MuzzleLocal = TankMeshes.TurretMount + TankMeshes.BarrelMount
        + Vector3.Transform(TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f), GunDip);

    public static readonly ObjectTemplate Template = new("stage-four-bot", () =>
    {
        var look = TankLook.Bot;
        var root = new SceneObject("Bot") { Tag = "Bot" };
        // The bot's own set-up gives the agent its speed and stopping distance.
        BotKit.Body(root, 5f, angularSpeed: 140f, acceleration: 10f);

        var tank = BotKit.Tank(root, look, Materials.TankBody("BotBody"), barrelTilt: GunDip);
        // The firing and scanning direction is the muzzle's up axis: +y turned onto the dipped barrel.
        var muzzle = BotKit.Muzzle(root, MuzzleLocal, GunDip * MathEx.AngleAxis(90, Vector3.UnitX));
        // The team battle's proximity sensor, carried for the shared layout; nothing in this stage spins it.
        var (sensor, detector) = BotKit.Sensor(root, TankMeshes.OverallHeight);
        var slider = BotKit.HealthBar(root, StartingHealth, Rgba.Hex(0xE0483A));

        root.AddComponent(BotKit.Fitted(new StagesBotIV
        {
            NearbyDetector = detector.Transform,
            RotatingSensor = sensor.Transform,
        }, tank, muzzle, slider, StartingHealth));
        return root;
    });
}
