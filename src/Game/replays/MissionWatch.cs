using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Which mission is being played and whether its result is up: where a recording's mission begins and ends.</summary>
public static class MissionWatch
{
    /// <summary>The stage being played (1 to 4), or 0 in the menu, the training ground and the development scenes.</summary>
    public static int Stage(Runtime runtime) => runtime.Scenes.ActiveIndex is >= 1 and <= 4 ? runtime.Scenes.ActiveIndex : 0;

    public static int Difficulty(Runtime runtime) => GodController.Find(runtime)?.LevelMode ?? 0;

    /// <summary>True once the stage's intro has handed over to the mission (its manager runs).</summary>
    public static bool Begun(Runtime runtime)
    {
        switch (Stage(runtime))
        {
            case 1: foreach (var m in runtime.ComponentsOf<StageManager>()) return m.Enabled; return false;
            case 2: foreach (var m in runtime.ComponentsOf<IceStageManager>()) return m.Enabled; return false;
            case 3: foreach (var m in runtime.ComponentsOf<StageManagerIII>()) return m.Enabled; return false;
            case 4: foreach (var m in runtime.ComponentsOf<StageManagerIV>()) return m.Enabled; return false;
            default: return false;
        }
    }

    /// <summary>
    /// True once the stage's end sequence has begun (won or lost): the result is settled from here, a
    /// second or two before it shows. Hits after it count for no mission, and the autopilot lets go. The
    /// team battle has no end of its own.
    /// </summary>
    public static bool Ended(Runtime runtime)
    {
        switch (Stage(runtime))
        {
            case 1: foreach (var m in runtime.ComponentsOf<StageManager>()) return m.EndSequenceStarted; return false;
            case 2: foreach (var m in runtime.ComponentsOf<IceStageManager>()) return m.EndSequenceStarted; return false;
            case 4: foreach (var m in runtime.ComponentsOf<StageManagerIV>()) return m.DidPlayerFailed; return false;
            default: return false;
        }
    }

    /// <summary>True once the stage shows its result.</summary>
    public static bool Over(Runtime runtime)
    {
        switch (Stage(runtime))
        {
            case 1:
                foreach (var m in runtime.ComponentsOf<StageManager>()) return m.GameOverPanel is { ActiveInHierarchy: true };
                return false;
            case 2:
                foreach (var m in runtime.ComponentsOf<IceStageManager>()) return m.GameOverCanvas is { ActiveInHierarchy: true };
                return false;
            case 3:
                foreach (var m in runtime.ComponentsOf<StageManagerIII>()) return m.Finished && m.MenuPanel is { ActiveInHierarchy: true };
                return false;
            case 4:
                foreach (var m in runtime.ComponentsOf<StageManagerIV>()) return m.GameOverCanvas is { ActiveInHierarchy: true };
                return false;
            default: return false;
        }
    }

    /// <summary>Checkpoints of stage four's course passed so far in this mission (0 elsewhere).</summary>
    public static int Checkpoints(Runtime runtime)
    {
        if (Stage(runtime) != 4) return 0;
        foreach (var m in runtime.ComponentsOf<StageManagerIV>()) return m.CheckpointsReached;
        return 0;
    }

    /// <summary>
    /// How good the mission went, to keep each stage's best run: kills on stages one to three; on stage
    /// four the checkpoints reached, and among equals the sooner the last of them was reached
    /// (<paramref name="seconds"/> into the mission).
    /// </summary>
    public static (int Score, double TieBreak) Score(Runtime runtime, double seconds)
    {
        if (Stage(runtime) == 4)
        {
            foreach (var m in runtime.ComponentsOf<StageManagerIV>()) return (m.CheckpointsReached, -seconds);
            return (0, -seconds);
        }
        foreach (var m in runtime.ComponentsOf<StageManager>())
            if (m.PlayerGunnery != null) return (m.PlayerGunnery.TotalKills, 0);
        foreach (var s in runtime.ComponentsOf<TankShooting>())
            if (s.Object.Tag == "Player") return (s.TotalKills, 0);
        return (0, 0);
    }
}
