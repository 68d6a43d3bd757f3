using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The stage-four bot.</summary>
public sealed class StagesBotIV : Component
{
    public float Health = 5;
}
