using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The defended base: integer hit points on two health bars and a label, a fire once it is badly hurt,
/// repaired by crates up to its starting value; at 0 it tells the stage's manager the mission is lost.
/// </summary>
public sealed class StageTargetSystem : Component
{
    public Slider? HealthSlider;
    public Slider? UIHealth;
    public WorldText? TMtext;
    public SceneObject? FireEffect;
    public int Health;
    public int StageNo;
    private int initilaHealth;

    // The label is rewritten only when the number changes, so a standing base allocates nothing.
    private int shownHealth = int.MinValue;

    internal int StartingHealth => initilaHealth;

    protected override void SetUp()
    {
        initilaHealth = Health;
        if (HealthSlider != null) HealthSlider.Max = Health;
        if (UIHealth != null) UIHealth.Max = Health;
        var god = FindWithTag("GodCon")?.GetComponent<GodController>();
        if (god != null) StageNo = god.StageNumber;
    }

    protected override void FrameStep()
    {
        if (Health > initilaHealth) Health = initilaHealth;
        if (Health <= 0)
        {
            var manager = FindByName("StageManager");
            if (StageNo == 2)
            {
                var ice = manager?.GetComponent<IceStageManager>();
                if (ice != null) ice.DidPlayerFailed = true;
            }
            else if (StageNo == 1)
            {
                var one = manager?.GetComponent<StageManager>();
                if (one != null) one.DidPlayerFailed = true;
            }
            Health = 0;
        }
        if (TMtext != null && shownHealth != Health)
        {
            shownHealth = Health;
            TMtext.Text = Health.ToString();
        }
        if (HealthSlider != null) HealthSlider.Value = Health;
        if (UIHealth != null) UIHealth.Value = Health;
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Tag != "Bullet") return;
        Health -= collision.Other.GetComponent<BulletScript>()?.Damage ?? 0;
        Destroy(collision.Other);
        if (Health < 30) FireEffect?.SetActive(true);
    }
}
