/*
 * Hooks stage two's index, name and build method into the runtime's scene list.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    private static void RegisterStageTwo(Runtime runtime)
    {
        runtime.Scenes.Register(StageTwoScene.Index, "Stage2", StageTwoScene.Build);
    }
}
