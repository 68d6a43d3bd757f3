using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The on-screen controls every stage manager handles alike: the two joystick images shown for the
/// mission and hidden at its end, the stage's music (the player on the second joystick image's object),
/// and the pause and leaving buttons. Each button first plays the click; leaving sets the time scale
/// back to 1 before the load, so the next scene does not start paused.
/// </summary>
internal static class StageButtons
{
    public static void ShowJoysticks(Image? first, Image? second, bool shown)
    {
        if (first != null) first.Enabled = shown;
        if (second != null) second.Enabled = shown;
    }

    public static AudioPlayer? StageMusic(Image? second) => second?.Object.GetComponent<AudioPlayer>();

    /// <summary>The stage's music starts with the mission when the player's music switch is on.</summary>
    public static void StartStageMusic(GodController? god, Image? second)
    {
        if (god == null || !god.Music) return;
        var music = StageMusic(second);
        if (music != null) music.Enabled = true;
    }

    /// <summary>Pauses the game; the stage's music (on <paramref name="second"/>'s object) turns to the menu's.</summary>
    public static void Pause(Component manager, GodController? god, SceneObject? pausePanel, Image? second, AudioClip? menuMusic)
    {
        god?.PlayClick1();
        manager.Runtime.Time.Scale = 0;
        pausePanel?.SetActive(true);
        Play(StageMusic(second), menuMusic);
    }

    public static void Resume(Component manager, GodController? god, SceneObject? pausePanel, Image? second, AudioClip? gameMusic)
    {
        god?.PlayClick1();
        manager.Runtime.Time.Scale = 1;
        pausePanel?.SetActive(false);
        Play(StageMusic(second), gameMusic);
    }

    public static void Leave(Component manager, GodController? god, int sceneIndex)
    {
        god?.PlayClick1();
        manager.Runtime.Time.Scale = 1;
        manager.Runtime.Scenes.Load(sceneIndex);
    }

    /// <summary>Leaves a mission of stage one, two or four, whose end may have offered an interstitial.</summary>
    public static void LeaveMission(Component manager, GodController? god, int sceneIndex)
    {
        Leave(manager, god, sceneIndex);
        Loadads.MissionLeft();
    }

    // With the music switch off the stage's player stays disabled, and playing it does nothing.
    private static void Play(AudioPlayer? music, AudioClip? clip)
    {
        if (music == null) return;
        music.Clip = clip;
        music.Play();
    }
}
