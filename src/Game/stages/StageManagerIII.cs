using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Runs stage three, the team battle.</summary>
public sealed class StageManagerIII : Component
{
    public void WakeUp(SceneObject go) { _ = go; }
}
