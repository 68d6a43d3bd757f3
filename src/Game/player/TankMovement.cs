using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The player's tank: driving, turret aiming, health, shield, death and stored results.</summary>
public sealed class TankMovement : Component
{
    public SceneObject? Turret;
    public SceneObject? Barrel;
    public Material? LeftChain;
    public Material? RightChain;
    public float Speed;
    public float RotatingSpeed;
    public float ChainSpeed;
    public bool zoom;

    public Slider? HealthBar;
    public SceneObject? Shield;
    public TextLabel? ShieldText;
    public TextLabel? HealthCountText;
    public bool IsPlayerAlive;
    public int HealthCount;
    public float Health;
    public float InitalHealth;
    public int ShieldCount;
    public bool ShieldActive;
    public int StageNo;
    public int GameMode;

    public void RotateTurretSidewise(Vector3 fp, Vector3 lp) { _ = fp; _ = lp; }
    public void RotateGunVertical() { }
    public void RotateEnemyQuads() { }
    public void ShieldProtection() { }
    public void ShieldPickup() => ShieldCount += 1;
    public void InjectHealth() { }
    public void RestartLevel() { }
    public void ResetGO() { }
    public void UpdateScore() { }
}
