using Ferrowind.Engine;

namespace Ferrowind.Game;

// Managers of the later stages, with the members the player's tank already uses.

/// <summary>Runs stage two, the ice stage.</summary>
public sealed class IceStageManager : Component
{
    public bool DidPlayerFailed;
    public void ExplosionHere(SceneObject go) { _ = go; }
}

/// <summary>Runs stage three, the team battle.</summary>
public sealed class StageManagerIII : Component
{
    public void WakeUp(SceneObject go) { _ = go; }
}

/// <summary>Runs stage four.</summary>
public sealed class StageManagerIV : Component
{
    public bool DidPlayerFailed;
    public void ExplosionHere(SceneObject go) { _ = go; }
}

/// <summary>The team scoreboard of stage three.</summary>
public sealed class ScoreScript : Component
{
    public bool BoardStatus;
    public System.Collections.IEnumerator CountdownAnim(int seconds) { _ = seconds; yield break; }
    public void ScoreBoardToggle() { }
}
