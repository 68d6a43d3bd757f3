using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Runs stage two, the ice stage.</summary>
public sealed class IceStageManager : Component
{
    public bool DidPlayerFailed;
    public void ExplosionHere(SceneObject go) { _ = go; }
}
