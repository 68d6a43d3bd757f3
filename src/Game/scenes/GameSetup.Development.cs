/*
 * Adds the proving ground to the scene list under the FirstDevelopmentScene index.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    static partial void RegisterDevelopmentScenes(Runtime runtime) =>
        runtime.Scenes.Register(FirstDevelopmentScene, ProvingGround.SceneName, ProvingGround.Build);
}
