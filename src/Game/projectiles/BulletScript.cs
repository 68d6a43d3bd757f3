using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>A shell: on its first contact it shows its impact effect, turns invisible and intangible, and goes.</summary>
public sealed class BulletScript : Component
{
    public SceneObject? ParentGO;
    public int Damage = 5;
    public ObjectTemplate? ShotExplosion;
}
