/*
 * Lets a run do without the menu: it opens a stage directly, can have an autopilot drive it, and
 * writes the results into a dictionary. StartAtStageCore prepares the GodController, loads the
 * stage and leaves an IntroStarter behind, whose frame step later presses the intro's button.
 * EnableAutopilotCore may be called before or after that, because it restarts a stage that is
 * already open. FillRunReport reads the live scene and chooses its keys by the manager it finds
 * there, so it has to run while that scene is still loaded.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    static partial void StartAtStageCore(Runtime runtime, int stage, int difficulty)
    {
        // These three checks come before the first scene load, so a bad argument throws with the
        // runtime unchanged.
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
        // Set before the stage loads, so that anything reading the controller while the stage is
        // built already sees this run's choice.
        god.StageNumber = stage;
        god.LevelMode = difficulty;
        god.DifficultySet = true;
        runtime.Scenes.LoadImmediately(stage);

        var starter = new SceneObject("IntroStarter");
        // LoadCount is read after the stage's own load, so that load is already included and does
        // not use up the one reopening the starter allows for.
        starter.AddComponent(new IntroStarter { LoadsAtStart = runtime.Scenes.LoadCount });
        runtime.Enter(starter);
        // Kept until it has pressed, should the stage be opened again before its intro ends.
        runtime.KeepAcrossSceneLoads(starter);
    }

    static partial void EnableAutopilotCore(Runtime runtime)
    {
        // A second call changes nothing: two pilots would both write inputs, and the stage would
        // restart needlessly.
        if (runtime.ComponentsOf<Autopilot>().Any()) return;
        var pilot = new SceneObject("Autopilot");
        pilot.AddComponent(new Autopilot());
        runtime.Enter(pilot);
        // Must come before the reload below, or the pilot would go away with the scene it was
        // entered in.
        runtime.KeepAcrossSceneLoads(pilot);
        // Its inputs must be in place before the tank reads them in each step, so it has to come before
        // the tank in the order of steps: a stage already open starts again behind it.
        int active = runtime.Scenes.ActiveIndex;
        // The menu (index 0) and scenes without a player tank have nothing to drive yet, so they
        // are left running.
        if (active >= 1 && runtime.FindWithTag("Player") != null) runtime.Scenes.LoadImmediately(active);
    }

    /// <summary>
    /// Writes stage and difficulty first, then looks for managers in a fixed order: training range,
    /// team battle, StageManager, ice stage, course. The first one found decides the remaining
    /// keys, so readers must expect different keys from different scenes.
    /// </summary>
    static partial void FillRunReport(Runtime runtime, Dictionary<string, object> report)
    {
        var god = GodController.Find(runtime);
        // Without a controller the active scene's index stands in for the stage, and difficulty is
        // 0, which lies outside the valid 1 to 3.
        report["stage"] = god?.StageNumber ?? runtime.Scenes.ActiveIndex;
        report["difficulty"] = god?.LevelMode ?? 0;
        foreach (var training in runtime.ComponentsOf<TrainingRange>())
        {
            FillTrainingReport(runtime, training, report);
            return;
        }
        foreach (var battle in runtime.ComponentsOf<StageManagerIII>())
        {
            FillTeamBattleReport(runtime, battle, report);
            return;
        }
        StageManager? manager = null;
        foreach (var m in runtime.ComponentsOf<StageManager>()) { manager = m; break; }
        if (manager == null)
        {
            foreach (var ice in runtime.ComponentsOf<IceStageManager>()) { FillIceStageReport(runtime, ice, report); return; }
            FillCourseReport(runtime, report);
            return;
        }
        // The gunnery outlives its tank as a record of the counter, so the result stays readable after a loss.
        var gunnery = manager.PlayerGunnery ?? runtime.FindWithTag("Player")?.GetComponent<TankShooting>();
        report["bots_spawned"] = manager.BotsSpawned;
        report["bots_destroyed"] = manager.BotsDestroyed;
        report["total_kills"] = gunnery?.TotalKills ?? 0;
        report["player_hits"] = manager.PlayerHits;
        report["player_alive"] = runtime.FindWithTag("Player") != null;
        var target = runtime.FindWithTag("FinalTarget")?.GetComponent<StageTargetSystem>();
        // False both when the target has no health left and when no FinalTarget with a
        // StageTargetSystem is in the scene.
        report["base_alive"] = target != null && target.Health > 0;
        report["end_sequence_ran"] = manager.EndSequenceStarted;
    }

    private static void FillTrainingReport(Runtime runtime, TrainingRange training, Dictionary<string, object> report)
    {
        report["scene"] = TrainingGround.SceneName;
        // Counts tanks with health left at this moment, so one that is knocked out and waiting to
        // be revived is missing from the number.
        report["patrol_tanks"] = runtime.ComponentsOf<TankAI>().Count(t => t.Health > 0);
        report["patrol_chases"] = training.PatrolChases;
        report["patrol_returns_to_patrol"] = training.PatrolReturns;
        report["patrol_shots"] = training.PatrolShots;
        report["patrol_hits"] = training.PatrolHits;
        report["patrol_hits_shielded"] = training.PatrolHitsShielded;
        report["player_damage_taken"] = training.PlayerDamageTaken;
        report["player_knock_outs"] = training.PlayerKnockOuts;
        report["player_hits_on_patrol"] = training.PlayerHitsOnPatrol;
        report["player_missile_hits_on_patrol"] = training.PlayerMissileHitsOnPatrol;
        report["patrol_tanks_destroyed"] = training.PatrolTanksDestroyed;
        report["patrol_tanks_revived"] = training.PatrolTanksRevived;
        report["total_kills"] = runtime.FindWithTag("Player")?.GetComponent<TankShooting>()?.TotalKills ?? 0;
    }

    private static void FillCourseReport(Runtime runtime, Dictionary<string, object> report)
    {
        StageManagerIV? course = null;
        foreach (var m in runtime.ComponentsOf<StageManagerIV>()) { course = m; break; }
        // With no manager of any known kind the report keeps just stage and difficulty, so a
        // missing key means "not measured", not zero.
        if (course == null) return;
        var gunnery = course.PlayerGunnery ?? runtime.FindWithTag("Player")?.GetComponent<TankShooting>();
        report["bots_spawned"] = course.BotsSpawned;
        report["bots_destroyed"] = course.BotsDestroyed;
        report["checkpoints_reached"] = course.CheckpointsReached;
        report["total_kills"] = gunnery?.TotalKills ?? 0;
        report["player_alive"] = runtime.FindWithTag("Player") != null;
        report["end_sequence_ran"] = course.EndSequencesStarted > 0;
    }

    private static void FillIceStageReport(Runtime runtime, IceStageManager manager, Dictionary<string, object> report)
    {
        // Prefers the manager's own reference, as the tag lookup finds nothing once the player's
        // tank has left the scene.
        var gunnery = manager.PlayerGunnery ?? runtime.FindWithTag("Player")?.GetComponent<TankShooting>();
        report["bots_spawned"] = manager.BotsSpawned;
        report["bots_destroyed"] = manager.BotsDestroyed;
        report["bots_sent_after_player"] = manager.BotsSentAfterPlayer;
        report["total_kills"] = gunnery?.TotalKills ?? 0;
        report["player_alive"] = runtime.FindWithTag("Player") != null;
        report["base_alive"] = manager.AirBase != null && manager.AirBase.Health > 0;
        report["end_sequence_ran"] = manager.EndSequenceStarted;
    }
}

/// <summary>Presses the intro's start control once it shows, for runs that skip the menu.</summary>
internal sealed class IntroStarter : Component
{
    /// <summary>Scene loads so far when the stage it serves was opened.</summary>
    public int LoadsAtStart;

    /// <summary>
    /// Runs until it has pressed a button or its stage is gone. With LoadsAtStart at 2, it still
    /// works at load counts 2 and 3 and removes itself at 4.
    /// </summary>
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
            // The intro may exist before its button is shown; the starter then tries again on the
            // next frame.
            if (button == null || !button.ActiveInHierarchy) continue;
            Events.QueuePress(button);
            // Removing itself straight after queuing keeps it to a single press; as an object kept
            // across loads it would otherwise go on pressing in later frames.
            Destroy(Object);
            return;
        }
    }
}
