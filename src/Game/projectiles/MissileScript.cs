using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The player's homing missile.</summary>
public sealed class MissileScript : Component
{
    public Transform? Target;
    public int Damage = 20;
}
