using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The player's gunnery: shells, homing missiles, aiming rays, the gun scope, counters and the score row.</summary>
public sealed class TankShooting : Component
{
    public ObjectTemplate? Bullet;
    public TextLabel? MissileCountText;
    public ObjectTemplate? MissilePrefab;
    public Transform? BarrelFront;
    public Transform? MissilePt;
    public float FireRate;
    public SceneObject? ZoomAdjuster;
    public int BulletDamage;
    public SceneObject? ZoomCross;
    public SceneObject? RightRay;
    public SceneObject? LeftRay;
    public SceneObject? RightRay2;
    public SceneObject? LeftRay2;
    public Camera? MainCam;
    public Camera? GunCam;
    public int TotalMissiles;
    public TextLabel? KillText;
    public int TotalKills;
    public string ScoreEnc = "";
    public int TotalScore;
    public int kill;
    public int death;
    public AudioClip? FireSound;
    public AudioClip? SwitchSound;
    public AudioClip? SupplyDrop;
    public SceneObject? CurrentHitGO;
    public string PlayerName = "";

    public void Shoot() { }
    public void NormalScope() { }
    public void ZoomScope() { }
    public void ScopeSwitch() { }
    public void AdjustZoom() { }
    public void SupplySound() { }
}
