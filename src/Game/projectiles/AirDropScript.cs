/*
 * SetUp turns the template's flags and the run's stage and difficulty into amounts, and the first
 * contact with the player's tank spends them. OnTriggerBegin hands each flagged supply to the tank
 * or the defended base, then destroys the crate. Without a GodController or a listed difficulty
 * the amounts stay zero, yet the crate can still be taken.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// A supply crate: its template sets which supplies it carries; the player's tank collects them by
/// driving into the crate's trigger volume.
/// </summary>
public sealed class AirDropScript : Component
{
    public bool CanIncreaseMissile;
    public bool CanIncreaseMainHealth;
    public bool CanIncreaseTankHealth;
    public bool ShieldPower;
    private int MissileAmmo;
    private int MainTargetHealth;
    private int TankHealth;
    private int StageNo;

    // Two colliders of one tank can enter in the same step; the crate hands out its supplies once.
    private bool taken;

    protected override void SetUp()
    {
        var god = FindWithTag("GodCon")?.GetComponent<GodController>();
        if (god == null) return;
        // Stored before the early return below, because pickup chooses by stage even when the
        // difficulty gives no amounts.
        StageNo = god.StageNumber;
        int amount = god.LevelMode switch { 3 => 120, 2 => 90, 1 => 60, _ => 0 };
        if (amount == 0) return;
        if (CanIncreaseMissile) MissileAmmo = 1;
        if (CanIncreaseMainHealth) MainTargetHealth = amount;
        if (CanIncreaseTankHealth) TankHealth = 10;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var player = other.Owner;
        if (taken || player.Tag != "Player") return;
        taken = true;
        var shooting = player.GetComponent<TankShooting>();
        var movement = player.GetComponent<TankMovement>();
        shooting?.SupplySound();

        if (ShieldPower && movement != null)
        {
            movement.ShieldCount += 1;
            var shieldButton = FindByName("ShieldButt");
            var label = shieldButton != null && shieldButton.ChildCount > 0 ? shieldButton.GetChild(0).GetComponent<TextLabel>() : null;
            if (label != null) label.Text = movement.ShieldCount.ToString();
        }
        if (CanIncreaseTankHealth && movement != null)
        {
            // Stages 3 and 4 raise HealthCount by one whatever TankHealth holds; elsewhere Health
            // rises by TankHealth, 10 or 0.
            if (StageNo == 3 || StageNo == 4) movement.HealthCount += 1;
            else movement.Health += TankHealth;
        }
        if (CanIncreaseMissile && shooting != null) shooting.TotalMissiles += MissileAmmo;
        if (StageNo != 2 && CanIncreaseMainHealth)
        {
            var target = FindWithTag("FinalTarget")?.GetComponent<StageTargetSystem>();
            // May overshoot: the base's FrameStep cuts Health back to its starting value, so 50 of
            // 100 plus 60 ends at 100.
            if (target != null) target.Health += MainTargetHealth;
        }
        Destroy(Object);
    }
}
