using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Runs stage four.</summary>
public sealed class StageManagerIV : Component
{
    public bool DidPlayerFailed;
    public void ExplosionHere(SceneObject go) { _ = go; }
}
