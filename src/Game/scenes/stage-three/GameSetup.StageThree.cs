/*
 * Registers stage three's scene under its index, passing Build as a delegate for the runtime to
 * call.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    private static void RegisterStageThree(Runtime runtime)
    {
        // Replaces the stage's placeholder.
        runtime.Scenes.Register(StageThreeScene.Index, "Stage3", StageThreeScene.Build);
    }
}
