using System.Collections;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The mission intro: plays while the stage manager waits disabled, shows the start button after 3 s,
/// and on its press hands the game to the stage manager and the camera to the chase controller.
/// </summary>
public sealed class StartSequence : Component
{
    public SceneObject? PlayButton;
    public SceneObject? GameComponents;
    public SceneObject? SM;
    public SceneObject? Cam;
    public SceneObject? SequenceText;
    public SceneObject? TankCamPos;
    public SceneObject? AnimationSequence;
    private GodController? GodCon;
    private int StageNo;

    protected override void SetUp()
    {
        if (Prefs.Get("Sound") == 1) Object.GetComponent<AudioPlayer>()?.Play();
        StartSequence(EnableGameComponents());
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        StageNo = GodCon?.StageNumber ?? 0;
    }

    private IEnumerator EnableGameComponents()
    {
        yield return Wait.Seconds(3);
        PlayButton?.SetActive(true);
        yield return Wait.Seconds(3);
        AnimationSequence?.SetActive(false);
    }

    public void StartMission()
    {
        GodCon?.PlayClick1();
        PlayButton?.SetActive(false);
        SequenceText?.SetActive(false);
        GameComponents?.SetActive(true);
        if (SM != null)
        {
            Component? manager = StageNo switch
            {
                1 => SM.GetComponent<StageManager>(),
                2 => SM.GetComponent<IceStageManager>(),
                3 => SM.GetComponent<StageManagerIII>(),
                4 => SM.GetComponent<StageManagerIV>(),
                _ => null,
            };
            if (manager != null) manager.Enabled = true;
        }
        var follow = Cam?.GetComponent<GameCameraController>();
        if (follow != null)
        {
            follow.Enabled = true;
            follow.TargetPos = TankCamPos?.Transform;
        }
    }
}
