using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Runs stage one, base defence.</summary>
public sealed class StageManager : Component
{
    public int BotBulletDamage;
    public List<SceneObject> OccupiedDest = new();
    public bool DidPlayerFailed;
    public int BotsAttackingPlayer = 1;

    public void ExplosionHere(SceneObject go) { _ = go; }
    public void SupplyDrop() { }
}
