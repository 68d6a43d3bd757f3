using Ferrowind.Engine;

namespace Ferrowind.Game;

// Bots of the later stages, with the members the player's tank and missiles already use.

/// <summary>The ice-stage bot.</summary>
public sealed class IceStagesBot : Component
{
    public float Health = 5;
}

/// <summary>The team-battle bot.</summary>
public sealed class StagesBotIII : Component
{
    public float Health = 5;
    public int kill;
    public int TotalScore;
}

/// <summary>The stage-four bot.</summary>
public sealed class StagesBotIV : Component
{
    public float Health = 5;
}
