using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The pause and leaving buttons every stage manager offers alike. Each first plays the click; leaving
/// sets the time scale back to 1 before the load, so the next scene does not start paused.
/// </summary>
internal static class StageButtons
{
    public static void Pause(Component manager, GodController? god, SceneObject? pausePanel, AudioPlayer? music, AudioClip? menuMusic)
    {
        god?.PlayClick1();
        manager.Runtime.Time.Scale = 0;
        pausePanel?.SetActive(true);
        Play(music, menuMusic);
    }

    public static void Resume(Component manager, GodController? god, SceneObject? pausePanel, AudioPlayer? music, AudioClip? gameMusic)
    {
        god?.PlayClick1();
        manager.Runtime.Time.Scale = 1;
        pausePanel?.SetActive(false);
        Play(music, gameMusic);
    }

    public static void Leave(Component manager, GodController? god, int sceneIndex)
    {
        god?.PlayClick1();
        manager.Runtime.Time.Scale = 1;
        manager.Runtime.Scenes.Load(sceneIndex);
    }

    // With the music switch off the stage's player stays disabled, and playing it does nothing.
    private static void Play(AudioPlayer? music, AudioClip? clip)
    {
        if (music == null) return;
        music.Clip = clip;
        music.Play();
    }
}
