/*
 * Checks how a stage's intro hands over to play. One test follows a full stage one world along its
 * timeline, pressing the start button at 4 s while the animation still runs. The other two build
 * small scenes by hand, with just the controller and the objects StartSequence works on, to check
 * the sounds and which stage manager gets enabled. In these the controller's StageNumber decides
 * which manager, if any, starts.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class IntroTests
{
    [Fact]
    public void The_start_button_shows_after_3_s_and_starts_the_mission_while_the_intro_still_plays()
    {
        using var s = new StageOneWorld(difficulty: 1);
        var play = s.Intro.PlayButton!;
        // 2.9 s and then 0.2 s more put the two looks at 2.9 s and 3.1 s, either side of the 3 s
        // mark.
        s.W.RunSeconds(2.9);
        Assert.False(play.ActiveSelf);
        Assert.False(EventSystem.CanPress(play));
        s.W.RunSeconds(0.2);
        Assert.True(play.ActiveSelf);

        s.RunUntil(4);
        // The button has been on offer for about a second by now, so it is the press that enables
        // the manager, not the time passed.
        Assert.False(s.Manager.Enabled);
        s.W.Press("PlayButton");
        Assert.False(play.ActiveSelf);
        Assert.False(s.Intro.SequenceText!.ActiveSelf);
        Assert.True(s.Intro.GameComponents!.ActiveSelf);
        Assert.True(s.Manager.Enabled);
        var follow = s.Camera.GetComponent<GameCameraController>()!;
        Assert.True(follow.Enabled);
        Assert.Same(s.Intro.TankCamPos!.Transform, follow.TargetPos);

        // The manager's set-up ran: its difficulty is applied and the first bots come.
        s.W.Frames(1);
        Assert.Equal(2, s.Manager.BotBulletDamage);
        Assert.Equal(2, s.Manager.ActiveTanks.Count);

        // The animation goes 6 s into the intro; 3 s after the manager's set-up the intro itself is disabled.
        s.RunUntil(5.95);
        Assert.True(s.Intro.AnimationSequence!.ActiveSelf);
        s.RunUntil(6.05);
        Assert.False(s.Intro.AnimationSequence.ActiveSelf);
        Assert.True(s.Intro.Enabled);
        // The press came at about 4 s, so the intro's 3 s run out near 7 s: still enabled at 6.05
        // s, off by 7.1 s.
        s.RunUntil(7.1);
        Assert.False(s.Intro.Enabled);
        Assert.False(s.Manager.SequencePlanes!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_intro_sound_and_the_start_click_follow_the_sound_switch(int sound, bool heard)
    {
        using var w = new TestWorld();
        w.Runtime.Prefs.Set("Sound", sound);
        w.Runtime.Prefs.Set("Music", 0);
        var god = new SceneObject("GodController") { Tag = "GodCon" };
        god.AddComponent(new AudioPlayer());
        var controller = god.AddComponent(new GodController { Click1 = Clip("click") });
        w.Add(god);
        // No stage manager goes with 9, so the press starts the mission without needing one in
        // this bare world.
        controller.StageNumber = 9;
        var o = new SceneObject("StageManager") { Tag = "StageManager" };
        o.AddComponent(new AudioPlayer { Clip = Clip("intro") });
        var button = new SceneObject("PlayButton");
        var intro = o.AddComponent(new StartSequence { PlayButton = button });
        button.AddComponent(new Button()).Bind(intro.StartMission);
        // The button starts hidden, and pressing it below relies on the intro having shown it by
        // 3.1 s.
        button.SetActive(false);
        w.Add(button);
        w.Add(o);
        w.RunSeconds(3.1);
        w.Press("PlayButton");
        Assert.Equal(heard ? 1 : 0, w.Runtime.Audio.CountOf("intro"));
        Assert.Equal(heard ? 1 : 0, w.Runtime.Audio.CountOf("click"));
    }

    /// <summary>
    /// Silence is enough, since the test counts plays by clip name; 800 samples at 8000 a second
    /// make the 0.1 s.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, 8000, 0.1f, () => new float[800]);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Start_enables_the_manager_of_the_current_stage_and_no_other(int stage)
    {
        using var w = new TestWorld();
        var god = new SceneObject("GodController") { Tag = "GodCon" };
        god.AddComponent(new GodController()).StageNumber = stage;
        w.Add(god);
        var sm = new SceneObject("StageManager") { Tag = "StageManager" };
        var one = sm.AddComponent(new StageManager { Enabled = false, BotPrefab = StageOneBot.Template });
        one.SpawnPoints.AddRange(new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") });
        one.BotDestPos.Add(new SceneObject("d"));
        one.AirDrop.Add(SupplyCrates.Missile);
        var managers = new Component[] { one, sm.AddComponent(new IceStageManager { Enabled = false }), sm.AddComponent(new StageManagerIII { Enabled = false }), sm.AddComponent(new StageManagerIV { Enabled = false }) };
        var cam = new SceneObject("Main Camera");
        var follow = cam.AddComponent(new GameCameraController { Enabled = false });
        var intro = sm.AddComponent(new StartSequence { SM = sm, Cam = cam });
        w.Add(cam);
        w.Add(sm);
        w.Frames(1);
        intro.StartMission();
        // Stage 3 expects false, false, true, false in the order of the array; stage 7 matches
        // none of the four, so all must stay disabled.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => i == stage), managers.Select(m => m.Enabled));
        // The camera starts following even for stage 7, where no manager was enabled.
        Assert.True(follow.Enabled);
    }
}
