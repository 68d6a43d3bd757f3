using Ferrowind.Engine;

namespace Ferrowind.Game;

public static partial class GameSetup
{
    private static void RegisterDevelopmentScenes(Runtime runtime)
    {
        // The training ground is the proving ground made a place of the game: the menu's stage page opens it.
        runtime.Scenes.Register(TrainingGround.Index, TrainingGround.SceneName, TrainingGround.Build);
        runtime.Scenes.Register(FirstDevelopmentScene, ProvingGround.SceneName, ProvingGround.Build);
        // The same ground, already in the scope or with the tank busy, for looking at the pictures.
        runtime.Scenes.Register(FirstDevelopmentScene + 1, ProvingGround.SceneName + "-scope", s => ProvingGround.Build(s, ProvingDemo.Show.Scope));
        runtime.Scenes.Register(FirstDevelopmentScene + 2, ProvingGround.SceneName + "-action", s => ProvingGround.Build(s, ProvingDemo.Show.Action));
    }
}
