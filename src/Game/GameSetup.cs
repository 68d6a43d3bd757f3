namespace Ferrowind.Game;

/// <summary>
/// How a host starts the game: registers the scenes of <see cref="SceneTable"/> (0 the main menu, 1 to
/// 4 the stages, the training ground, and the development scenes by name), and offers the development
/// entry points of the command line.
/// </summary>
public static class GameSetup
{
    /// <summary>Development scenes live above the game's own indices.</summary>
    public const int FirstDevelopmentScene = 100;

    /// <summary>One of the game's scenes: its index, its name, and how it builds.</summary>
    public readonly record struct SceneEntry(int Index, string Name, Action<SceneBuilder> Build);

    /// <summary>
    /// Every scene of the game, in the order it is registered. A new stage takes the next index here,
    /// with <see cref="ComingSoonScene"/> as its build until its own scene stands.
    /// </summary>
    public static readonly IReadOnlyList<SceneEntry> SceneTable = new SceneEntry[]
    {
        new(MainMenuScene.Index, MainMenuScene.Name, MainMenuScene.Build),
        new(StageOneScene.Index, "Stage1", StageOneScene.Build),
        new(StageTwoScene.Index, "Stage2", StageTwoScene.Build),
        new(StageThreeScene.Index, "Stage3", StageThreeScene.Build),
        new(StageFourScene.Index, "Stage4", StageFourScene.Build),
        // Stage one's supply drops and result panel, for looking at the pictures.
        new(FirstDevelopmentScene + 10, StageOneShowcase.DropsName, s => StageOneShowcase.Build(s, StageOneShowcase.Show.Drops)),
        new(FirstDevelopmentScene + 11, StageOneShowcase.ResultName, s => StageOneShowcase.Build(s, StageOneShowcase.Show.Result)),
        // The training ground is the proving ground made a place of the game: the menu's stage page opens it.
        new(TrainingGround.Index, TrainingGround.SceneName, TrainingGround.Build),
        new(FirstDevelopmentScene, ProvingGround.SceneName, ProvingGround.Build),
        // The same ground, already in the scope or with the tank busy, for looking at the pictures.
        new(FirstDevelopmentScene + 1, ProvingGround.SceneName + "-scope", s => ProvingGround.Build(s, ProvingDemo.Show.Scope)),
        new(FirstDevelopmentScene + 2, ProvingGround.SceneName + "-action", s => ProvingGround.Build(s, ProvingDemo.Show.Action)),
    };

    public static void Register(Runtime runtime)
    {
        // A drawn run that may load beside its frames compiles the physics' first contacts on a thread of its own
        // while the stage loads; a run that must repeat exactly keeps everything on its own thread.
        if (runtime.Drawn && !runtime.Options.DeterministicLoads) FirstContactRehearsal.Start();
        foreach (var scene in SceneTable) runtime.Scenes.Register(scene.Index, scene.Name, scene.Build);
    }

    /// <summary>The scene a host opens first: the main menu when the game has one.</summary>
    public static int FirstScene(Runtime runtime) => runtime.Scenes.Has(0) ? 0 : -1;

    /// <summary>Skips the menu into a stage at a difficulty (development and benchmarks).</summary>
    public static void StartAtStage(Runtime runtime, int stage, int difficulty)
    {
        if (stage < 1 || stage > 4) throw new ArgumentOutOfRangeException(nameof(stage), $"Stage {stage} does not exist; stages are 1 to 4.");
        if (difficulty < 1 || difficulty > 3) throw new ArgumentOutOfRangeException(nameof(difficulty), $"Difficulty {difficulty} does not exist; use 1 (Easy), 2 (Medium) or 3 (Hard).");
        if (!runtime.Scenes.Has(stage)) throw new InvalidOperationException($"Stage {stage} is not registered; call GameSetup.Register first.");

        // The kept controller, as the menu brings it: the menu itself is not built, since it would be
        // replaced before it ever ran a frame, and its pages are most of a stage's start-up.
        var god = GodController.Find(runtime);
        if (god == null)
        {
            var holder = MainMenuScene.BuildController();
            god = holder.GetComponent<GodController>()!;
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

    /// <summary>Puts a scripted player in charge of the player's inputs.</summary>
    public static void EnableAutopilot(Runtime runtime)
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

    /// <summary>Game figures for the line a headless run prints at exit.</summary>
    public static IReadOnlyDictionary<string, object> RunReport(Runtime runtime)
    {
        var report = new Dictionary<string, object>();
        var god = GodController.Find(runtime);
        report["stage"] = god?.StageNumber ?? runtime.Scenes.ActiveIndex;
        report["difficulty"] = god?.LevelMode ?? 0;
        // Each stage scene holds one stage (or the training ground's range), which writes its own figures.
        foreach (var stage in runtime.ComponentsOf<IStageReport>())
        {
            stage.FillReport(report);
            break;
        }
        return report;
    }
}
