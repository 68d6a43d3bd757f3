using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The team scoreboard of stage three.</summary>
public sealed class ScoreScript : Component
{
    public bool BoardStatus;
    public System.Collections.IEnumerator CountdownAnim(int seconds) { _ = seconds; yield break; }
    public void ScoreBoardToggle() { }
}
