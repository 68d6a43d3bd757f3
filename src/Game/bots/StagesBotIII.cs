using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The team-battle bot.</summary>
public sealed class StagesBotIII : Component
{
    public float Health = 5;
    public int kill;
    public int TotalScore;
}
