using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    private static void StartAtStageCore(Runtime runtime, int stage, int difficulty)
    {
        if (stage < 1 || stage > 4) throw new ArgumentOutOfRangeException(nameof(stage), $"Stage {stage} does not exist; stages are 1 to 4.");
        if (difficulty < 1 || difficulty > 3) throw new ArgumentOutOfRangeException(nameof(difficulty), $"Difficulty {difficulty} does not exist; use 1 (Easy), 2 (Medium) or 3 (Hard).");
        if (!runtime.Scenes.Has(stage)) throw new InvalidOperationException($"Stage {stage} is not registered; call GameSetup.Register first.");

        // The menu scene brings the kept controller; without one, make it here as the menu would.
        if (runtime.Scenes.Has(0)) runtime.Scenes.LoadImmediately(0);
        var god = GodController.Find(runtime);
        if (god == null)
        {
            var holder = new SceneObject("GodController") { Tag = "GodCon" };
            holder.AddComponent(new AudioPlayer());
            god = holder.AddComponent(new GodController());
            runtime.Enter(holder);
        }
        god.StageNumber = stage;
        god.LevelMode = difficulty;
        god.DifficultySet = true;
        runtime.Scenes.LoadImmediately(stage);

        var starter = new SceneObject("IntroStarter");
        starter.AddComponent(new IntroStarter { LoadsAtStart = runtime.Scenes.LoadCount });
        runtime.Enter(starter);
        // Kept until it has pressed, should the stage be opened again before its intro ends.
        runtime.KeepAcrossSceneLoads(starter);
    }

    private static void EnableAutopilotCore(Runtime runtime)
    {
        if (runtime.ComponentsOf<Autopilot>().Any()) return;
        var pilot = new SceneObject("Autopilot");
        pilot.AddComponent(new Autopilot());
        runtime.Enter(pilot);
        runtime.KeepAcrossSceneLoads(pilot);
        // Its inputs must be in place before the tank reads them in each step, so it has to come before
        // the tank in the order of steps: a stage already open starts again behind it.
        int active = runtime.Scenes.ActiveIndex;
        if (active >= 1 && runtime.FindWithTag("Player") != null) runtime.Scenes.LoadImmediately(active);
    }

    private static void FillRunReport(Runtime runtime, Dictionary<string, object> report)
    {
        var god = GodController.Find(runtime);
        report["stage"] = god?.StageNumber ?? runtime.Scenes.ActiveIndex;
        report["difficulty"] = god?.LevelMode ?? 0;
        // Each stage scene holds one stage (or the training ground's range), which writes its own figures.
        foreach (var stage in runtime.ComponentsOf<IStageReport>())
        {
            stage.FillReport(report);
            return;
        }
    }
}

/// <summary>Presses the intro's start control once it shows, for runs that skip the menu.</summary>
internal sealed class IntroStarter : Component
{
    /// <summary>Scene loads so far when the stage it serves was opened.</summary>
    public int LoadsAtStart;

    protected override void FrameStep()
    {
        // It serves the stage it was made for (opened once more at most, behind an autopilot), never a later one.
        if (Scenes.LoadCount > LoadsAtStart + 1)
        {
            Destroy(Object);
            return;
        }
        foreach (var intro in Runtime.ComponentsOf<StartSequence>())
        {
            var button = intro.PlayButton;
            if (button == null || !button.ActiveInHierarchy) continue;
            Events.QueuePress(button);
            Destroy(Object);
            return;
        }
    }
}
