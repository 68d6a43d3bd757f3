using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The ice-stage bot.</summary>
public sealed class IceStagesBot : Component
{
    public float Health = 5;
}
