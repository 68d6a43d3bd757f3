using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// How a host starts the game: registers the scenes (0 the main menu, 1 to 4 the stages, and the
/// development scenes by name), and offers the development entry points of the command line.
/// The class is split by area: each scene's registration, and the development entry points, in its own file.
/// </summary>
public static partial class GameSetup
{
    /// <summary>Development scenes live above the game's own indices.</summary>
    public const int FirstDevelopmentScene = 100;

    public static void Register(Runtime runtime)
    {
        RegisterMenuScene(runtime);
        RegisterStageScenes(runtime);
        // Each later stage replaces its placeholder once it is built.
        RegisterStageTwo(runtime);
        RegisterStageThree(runtime);
        RegisterStageFour(runtime);
        RegisterDevelopmentScenes(runtime);
    }


    /// <summary>The scene a host opens first: the main menu when the game has one.</summary>
    public static int FirstScene(Runtime runtime) => runtime.Scenes.Has(0) ? 0 : -1;

    /// <summary>Skips the menu into a stage at a difficulty (development and benchmarks).</summary>
    public static void StartAtStage(Runtime runtime, int stage, int difficulty) => StartAtStageCore(runtime, stage, difficulty);

    /// <summary>Puts a scripted player in charge of the player's inputs.</summary>
    public static void EnableAutopilot(Runtime runtime) => EnableAutopilotCore(runtime);

    /// <summary>Game figures for the line a headless run prints at exit.</summary>
    public static IReadOnlyDictionary<string, object> RunReport(Runtime runtime)
    {
        var report = new Dictionary<string, object>();
        FillRunReport(runtime, report);
        return report;
    }
}
