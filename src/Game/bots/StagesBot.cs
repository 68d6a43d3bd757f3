using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The assault bot of stage one.</summary>
public sealed class StagesBot : Component
{
    public SceneObject? Target;
    public SceneObject? Destination;
    public ObjectTemplate? Bullet;
    public SceneObject? BotTurret;
    public Material? LeftChain;
    public Material? RightChain;
    public float ChainSpeed;
    public Transform? BarrelFront;
    public Slider? HealthSlider;
    public int BulletDamage;
    public string TargetTag = "";
    public float Health = 5;
    public BotStates CurState;
    public bool CanAttackBack;
    public float speed;

    public void RepeatStart() => CurState = BotStates.Search;
}
