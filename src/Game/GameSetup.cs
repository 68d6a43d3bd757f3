using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// How a host starts the game: registers the scenes (0 the main menu, 1 to 4 the stages, and the
/// development scenes by name), and offers the development entry points of the command line.
/// </summary>
public static class GameSetup
{
    /// <summary>Development scenes live above the game's own indices.</summary>
    public const int FirstDevelopmentScene = 100;

    public static void Register(Runtime runtime)
    {
        _ = runtime;
    }

    /// <summary>The scene a host opens first.</summary>
    public static int FirstScene(Runtime runtime) => runtime.Scenes.Has(0) ? 0 : -1;

    /// <summary>Skips the menu into a stage at a difficulty (development and benchmarks).</summary>
    public static void StartAtStage(Runtime runtime, int stage, int difficulty)
    {
        _ = runtime; _ = stage; _ = difficulty;
    }

    /// <summary>Puts a scripted player in charge of the player's inputs.</summary>
    public static void EnableAutopilot(Runtime runtime)
    {
        _ = runtime;
    }

    /// <summary>Game figures for the line a headless run prints at exit.</summary>
    public static IReadOnlyDictionary<string, object> RunReport(Runtime runtime)
    {
        _ = runtime;
        return new Dictionary<string, object>();
    }
}
