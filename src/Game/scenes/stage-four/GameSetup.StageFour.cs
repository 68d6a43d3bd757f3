/*
 * Registers stage four by index and name, passing its builder uncalled.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    private static void RegisterStageFour(Runtime runtime) =>
        runtime.Scenes.Register(StageFourScene.Index, "Stage4", StageFourScene.Build);
}
