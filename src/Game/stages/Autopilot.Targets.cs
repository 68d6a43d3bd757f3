namespace Ferrowind.Game;

/// <summary>What the autopilot goes for: the bot to fight, and the crates whose supplies it needs.</summary>
public sealed partial class Autopilot
{
    private void PickTarget(SceneObject player)
    {
        var baseObject = FindWithTag("FinalTarget");
        var playerPos = player.Transform.Position;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        // Stage one's bots, and the enemy side of the team battle.
        FindAllWithTag("Bot", bots);
        bots.AddRange(FindAllWithTag("Enemy", enemies));
        foreach (var bot in bots)
        {
            // Stage one's bots hunt by their target tag; the ice stage's once they have seen the tank or been
            // sent after it; the team battle's rivals all count alike.
            float health;
            bool hunter = false;
            if (bot.GetComponent<StagesBot>() is { } one) { health = one.Health; hunter = one.TargetTag == "Player"; }
            else if (bot.GetComponent<IceStagesBot>() is { } ice) { health = ice.Health; hunter = ice.CurState == BotStates.Attack || ice.Destination == player; }
            else if (bot.GetComponent<StagesBotIII>() is { } rival) health = rival.Health;
            // Stage four's bots all hunt the tank.
            else if (bot.GetComponent<StagesBotIV>() is { } course) { health = course.Health; hunter = true; }
            // The training ground's patrol tanks hunt the tank once they have found it.
            else if (bot.GetComponent<TankAI>() is { } patrol) { health = patrol.Health; hunter = patrol.state == BotState.Chase; }
            else continue;
            if (health <= 0) continue;
            var p = bot.Transform.Position;
            float toPlayer = Vector3.Distance(p, playerPos);
            float toBase = baseObject != null ? Vector3.Distance(p, baseObject.Transform.Position) : toPlayer;
            // The base comes first, but a hunter within reach of the tank is dealt with at once. Stage one's
            // hunter fires only once it has parked by the tank: until it closes in, the attackers at the
            // base are the threat to the mission.
            // The ice stage's roamers never fire at the base, only once they have found the tank: there the
            // tank hunts them, nearest first.
            bool roamer = bot.GetComponent<IceStagesBot>() != null;
            float score = roamer ? toPlayer : toBase + 0.5f * toPlayer;
            float reach = bot.GetComponent<StagesBot>() != null ? HunterCloseIn : 90;
            if (hunter && toPlayer < reach) score -= 400;
            if (target == bot) score -= 25;
            if (score < bestScore) { bestScore = score; best = bot; }
        }
        target = best;

        crate = null;
        float nearest = float.MaxValue;
        var movement = player.GetComponent<TankMovement>();
        var shooting = player.GetComponent<TankShooting>();
        var home = baseObject?.GetComponent<StageTargetSystem>();
        int stageNumber = FindWithTag("GodCon")?.GetComponent<GodController>()?.StageNumber ?? 0;
        foreach (var c in Runtime.ComponentsOf<AirDropScript>())
        {
            var landing = c.Object.GetComponent<CrateLanding>();
            if (landing != null && !landing.Landed) continue;
            if (movement == null || shooting == null || !OfUse(c, movement, shooting, home, stageNumber)) continue;
            float d = Vector3.Distance(c.Transform.Position, playerPos);
            if (d < nearest) { nearest = d; crate = c.Object; }
        }
        // A crate close by is worth a detour unless a bot is already near the base.
        if (crate != null && target != null && baseObject != null && nearest > 60 &&
            Vector3.Distance(target.Transform.Position, baseObject.Transform.Position) < 120)
            crate = null;
    }

    /// <summary>How near a crate must lie for the tank to turn aside for it.</summary>
    private const float CrateDetour = 60;

    /// <summary>Below this many missiles the tank is short of them: the fewest any difficulty starts it with.</summary>
    internal const int MissilesWanted = 3;

    /// <summary>
    /// Whether what <paramref name="crate"/> carries is of use to the tank now, as a player weighs a crate
    /// before driving for it: a repair when the tank is hurt (where repairs are kept as kits, also when
    /// none is left), missiles when short of them, a shield when none is left, the base's repair when the
    /// base is hurt (stage two has no base to mend). A crate that carries several supplies is of use if
    /// any of them is.
    /// </summary>
    internal static bool OfUse(AirDropScript crate, TankMovement movement, TankShooting shooting, StageTargetSystem? home, int stageNumber)
    {
        bool kits = stageNumber == 3 || stageNumber == 4;
        if (crate.CanIncreaseTankHealth && (movement.Health < MaxHealth(movement) || (kits && movement.HealthCount <= 0))) return true;
        if (crate.CanIncreaseMissile && shooting.TotalMissiles < MissilesWanted) return true;
        if (crate.ShieldPower && movement.ShieldCount <= 0) return true;
        if (crate.CanIncreaseMainHealth && stageNumber != 2 && home != null && home.Health < home.StartingHealth) return true;
        return false;
    }

    private static float MaxHealth(TankMovement movement) => movement.InitalHealth > 0 ? movement.InitalHealth : 100;

    /// <summary>
    /// How near stage one's hunter must come before it goes before the base: parked by the tank at the
    /// distance it fires from (5 to 20 m).
    /// </summary>
    private const float HunterCloseIn = 22;
}
