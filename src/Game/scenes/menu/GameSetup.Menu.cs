/*
 * Registers the main menu scene, passing its build method uncalled to the runtime.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    private static void RegisterMenuScene(Runtime runtime) =>
        runtime.Scenes.Register(MainMenuScene.Index, MainMenuScene.Name, MainMenuScene.Build);
}
