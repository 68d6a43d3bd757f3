using System.Collections;
using System.Globalization;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Runs the main menu: its pages and the camera glide between their viewpoints, the sound and music
/// switches, the high scores, the option carousel, quitting, sharing, and the choice of a stage and a
/// difficulty, which it hands to the game controller before loading the stage behind the loading bar.
/// </summary>
public sealed class MainMenuManager : Component
{
    public SceneObject? HardnessPanel;
    public SceneObject? LoadingBar;
    public SceneObject? LevelSelector;
    public SceneObject? ButtonOptions;
    public SceneObject? MainPage;
    public SceneObject? OptionsPage;
    public SceneObject? HighScorePanel;
    public SceneObject? HelpPanel;
    public SceneObject? QuitPanel;
    public SceneObject? MenuBase;
    public SceneObject? MainCameraGo;
    public SceneObject? PlayScreenPos;
    public SceneObject? OptionScreenPos;
    public SceneObject? HighScreenPos;
    public SceneObject? HelpScreenPos;
    public SceneObject? InitalCamPos;
    public List<SceneObject> StagesHighScore = new();
    public int GameMode;
    public Sprite? Checked;
    public Sprite? UnChecked;
    public Image? SoundIMG;
    public Image? MusicIMG;
    private int levelSelected;
    private int initialOption;
    private bool MoveCam;
    public SceneObject? TempPos;
    private GodController? GodCon;
    private readonly string subject = "Ferrowind";
    private string body = "";

    /// <summary>The difficulty panel's line that names the stage picked; the scene sets it with the stages' titles.</summary>
    public TextLabel? HardnessStageText;
    /// <summary>Titles of stages 1 to 4, as their cards show them.</summary>
    public IReadOnlyList<string> StageTitles = Array.Empty<string>();

    /// <summary>The settings pages behind the Options page's tab buttons (shown only where a host keeps settings).</summary>
    public SettingsPanel? Settings;
    public List<SceneObject> SettingsButtons = new();
    /// <summary>The help page's texts that name the keys: filled from the current bindings each time the page opens.</summary>
    public TextLabel? HelpKeys, HelpActions, HelpPad;

    /// <summary>The menu music: the audio player on the menu's own object.</summary>
    private AudioPlayer? audio;

    protected override void Create()
    {
        body = GameSettings.For(Runtime).StoreLink;
        audio = Object.GetComponent<AudioPlayer>();

        Records.InitialiseSwitchesOnFirstStart(Prefs);
        if (SoundIMG != null) SoundIMG.Sprite = Records.IsOn(Prefs, Records.Sound) ? Checked : UnChecked;
        if (MusicIMG != null) MusicIMG.Sprite = Records.IsOn(Prefs, Records.Music) ? Checked : UnChecked;
        GodCon = GodController.Find(Runtime);
        if (audio != null) audio.Enabled = Records.IsOn(Prefs, Records.Music);
        bool host = SettingsHosts.For(Runtime) != null;
        foreach (var b in SettingsButtons) b.SetActive(host);
    }

    protected override void FrameStep()
    {
        if (!MoveCam || !TempPos.Exists() || !MainCameraGo.Exists()) return;
        // Covers a fixed share of what remains each frame: fast at first, settling within a few seconds.
        float t = MathEx.Clamp01(2f * Time.FrameTime);
        var cam = MainCameraGo!.Transform;
        cam.Position = MathEx.Lerp(cam.Position, TempPos!.Transform.Position, t);
        cam.Rotation = MathEx.Nlerp(cam.LocalRotation, TempPos.Transform.LocalRotation, t);
    }

    private string PressedName => Events.Selected?.Name ?? "";

    // ------------------------------------------------------------------ pages

    public void PlayButtonOption() => OpenPage(LevelSelector, PlayScreenPos);
    public void OptionButton() => OpenPage(OptionsPage, OptionScreenPos);

    public void HighScoreButton()
    {
        UpdateScores();
        OpenPage(HighScorePanel, HighScreenPos);
    }

    public void HelpButton()
    {
        FillHelp();
        OpenPage(HelpPanel, HelpScreenPos);
    }

    private float helpFontSize;
    /// <summary>The smallest text the help page's keys shrink to before long lists of keys are cut.</summary>
    public const float SmallestHelpFont = 13;

    /// <summary>The help page names the keys as they are bound now, not as they were first.</summary>
    public void FillHelp()
    {
        var names = ControlNames.For(Runtime);
        var (keys, actions) = names.HelpLines();
        if (HelpKeys != null && HelpKeys.Object.GetComponent<UiRect>() is { } box)
        {
            // Many keys bound to one action make the column longer than its box: the two columns' text gets
            // smaller together (their rows stay side by side), down to a size still read easily, and past that
            // the longest lists of keys are cut short.
            if (helpFontSize <= 0) helpFontSize = HelpKeys.FontSize;
            float room = box.Size.Y / TextLabel.LineHeight;
            int count = keys.Split('\n').Length;
            float size = MathF.Max(SmallestHelpFont, MathF.Min(helpFontSize, room / count));
            if (count * size > room) (keys, actions) = names.HelpLines((int)(room / size));
            HelpKeys.FontSize = size;
            if (HelpActions != null) HelpActions.FontSize = size;
        }
        if (HelpKeys != null) HelpKeys.Text = keys;
        if (HelpActions != null) HelpActions.Text = actions;
        if (HelpPad != null) HelpPad.Text = names.PadLine();
    }

    /// <summary>A tab button of the Options page opens the settings pages on its tab.</summary>
    public void SettingsButton()
    {
        int tab = Array.IndexOf(SettingsPanel.TabTitles, PressedName.Replace("Settings", ""));
        GodCon?.PlayClick1();
        Settings?.Show(Math.Max(0, tab));
    }

    private void OpenPage(SceneObject? page, SceneObject? viewpoint)
    {
        TempPos = viewpoint;
        MoveCam = true;
        StartSequence(PlayOptionAnim(MainPage, MenuBase, page));
    }

    /// <summary>The main page goes at once; the page comes a second later, once the camera is on its way.</summary>
    private IEnumerator PlayOptionAnim(SceneObject? go1, SceneObject? go2, SceneObject? go3)
    {
        GodCon?.PlayClick1();
        go1?.SetActive(false);
        yield return Wait.Seconds(1f);
        go2?.SetActive(false);
        go3?.SetActive(true);
    }

    public void BackToMainMenu()
    {
        GodCon?.PlayClick1();
        var page = Events.Selected?.Parent;
        page?.SetActive(false);
        // A difficulty panel open on the stage page closes with it, so the next Play does not find it still up.
        if (page != null && page == LevelSelector) HardnessPanel?.SetActive(false);
        MenuBase?.SetActive(true);
        MainPage?.SetActive(true);
        TempPos = InitalCamPos;
        MoveCam = true;
    }

    // ------------------------------------------------------------------ stage and difficulty

    public void PlayButton()
    {
        GodCon?.PlayClick1();
        switch (PressedName)
        {
            case "Stage1": levelSelected = 1; break;
            case "Stage2": levelSelected = 2; break;
            case "Stage3": levelSelected = 3; break;
            case "Stage4": levelSelected = 4; break;
        }
        if (HardnessStageText != null && levelSelected >= 1 && levelSelected <= StageTitles.Count)
            HardnessStageText.Text = $"Stage {levelSelected} · {StageTitles[levelSelected - 1]}";
        HardnessPanel?.SetActive(true);
    }

    public void CancelButton()
    {
        GodCon?.PlayClick1();
        HardnessPanel?.SetActive(false);
    }

    public void DifficultyMode()
    {
        switch (PressedName)
        {
            case "Easy": GameMode = 1; break;
            case "Medium": GameMode = 2; break;
            case "Hard": GameMode = 3; break;
        }
        if (GodController.Find(Runtime) is { } god)
        {
            god.LevelMode = GameMode;
            god.DifficultySet = true;
            god.StageNumber = levelSelected;
        }
        HardnessPanel?.SetActive(false);
        StartSequence(LoadingSlider(levelSelected));
    }

    /// <summary>Opens the training ground behind the loading bar; the chosen stage and difficulty stay as they were.</summary>
    public void TrainingButton() => StartSequence(LoadingSlider(TrainingGround.Index));

    /// <summary>The bar's share of a load's progress: the load reports 0.9 when the scene is all but in place.</summary>
    public static float LoadingBarValue(float progress) => MathEx.Clamp01(progress / 0.9f);

    private IEnumerator LoadingSlider(int level)
    {
        GodCon?.PlayClick1();
        if (!Scenes.Has(level))
        {
            // A stage missing from this build: stay in the menu rather than end the run.
            Log.Write($"stage {level} has no scene in this build; staying in the menu");
            yield break;
        }
        audio?.Stop();
        // The loading bar is a veil: the stage page under it goes, so its controls neither show through nor answer keys.
        LevelSelector?.SetActive(false);
        LoadingBar?.SetActive(true);
        var load = Scenes.LoadAsync(level);
        var slider = LoadingBar != null && LoadingBar.ChildCount > 0 ? LoadingBar.GetChild(0).GetComponent<Slider>() : null;
        while (!load.IsDone)
        {
            if (slider != null) slider.Value = LoadingBarValue(load.Progress);
            yield return null;
        }
    }

    // ------------------------------------------------------------------ switches

    /// <summary>Which way a switch turns follows the stored value, not its check mark or the controller.</summary>
    public void SoundMusic()
    {
        switch (PressedName)
        {
            case "MusicButt":
                bool music = Turn(Records.Music, MusicIMG, "Music");
                if (GodCon != null) GodCon.Music = music;
                if (audio != null) audio.Enabled = music;
                break;
            case "SoundButt":
                bool sound = Turn(Records.Sound, SoundIMG, "Sound");
                if (GodCon != null) GodCon.Sound = sound;
                break;
        }
        // After the switch: heard when sound has just come on, silent when it has just gone off.
        GodCon?.PlayClick1();
    }

    /// <summary>
    /// Turns a switch the other way from its stored value (a 0 comes on, anything else goes off): its
    /// check mark, its stored value and its log line. True when it is now on.
    /// </summary>
    private bool Turn(string key, Image? mark, string name)
    {
        bool on = Prefs.Get(key) == 0;
        if (mark != null) mark.Sprite = on ? Checked : UnChecked;
        Prefs.Set(key, on ? 1 : 0);
        Log.Write(name + (on ? " On" : " OFF"));
        return on;
    }

    // ------------------------------------------------------------------ high scores

    private void UpdateScores()
    {
        for (int i = 0; i < StagesHighScore.Count; i++)
        {
            var row = StagesHighScore[i];
            if (i == 2)
            {
                SetRowText(row, 3, StageThreeText("Easy"));
                SetRowText(row, 4, StageThreeText("Medium"));
                SetRowText(row, 5, StageThreeText("Hard"));
            }
            else
            {
                int stage = i + 1;
                SetRowText(row, 1, "Easy : " + Stored(Records.BestKillsKey(stage, "Easy")));
                SetRowText(row, 2, "Medium : " + Stored(Records.BestKillsKey(stage, "Medium")));
                SetRowText(row, 3, "Hard : " + Stored(Records.BestKillsKey(stage, "Hard")));
            }
        }
    }

    private string StageThreeText(string word)
    {
        var (score, kill, death) = Records.StageThreeKeys(word);
        return word + " \nScore: " + Stored(score) + "\nKill: " + Stored(kill) + "\nDeath: " + Stored(death);
    }

    private string Stored(string key) => Prefs.Get(key).ToString(CultureInfo.InvariantCulture);

    private static void SetRowText(SceneObject? row, int child, string text)
    {
        if (row.Exists() && child < row!.ChildCount && row.GetChild(child).GetComponent<TextLabel>() is { } label)
            label.Text = text;
    }

    // ------------------------------------------------------------------ carousel

    public void OptionSwitch()
    {
        GodCon?.PlayClick1();
        switch (PressedName)
        {
            case "Next": initialOption += 1; break;
            case "Prev": initialOption -= 1; break;
        }
        // Four positions, whatever the number of cards.
        if (initialOption == 4) initialOption = 0;
        if (initialOption < 0) initialOption = 3;
        if (ButtonOptions == null) return;
        for (int i = 0; i < ButtonOptions.ChildCount; i++)
            ButtonOptions.GetChild(i).SetActive(i == initialOption);
    }

    // ------------------------------------------------------------------ quitting and sharing

    public void QuitButton()
    {
        GodCon?.PlayClick1();
        MainPage?.SetActive(false);
        QuitPanel?.SetActive(true);
        Loadads.ShowInterstitial();
    }

    public void QuitGame()
    {
        GodCon?.PlayClick1();
        Runtime.Quit();
    }

    /// <summary>Hands a text to the platform's share sheet: a plain-text send, through a chooser titled with the game's name.</summary>
    public void ShareApp()
    {
        var native = Runtime.Services.Native;
        var intentClass = native.Class(NativeBridge.IntentClass);
        var intentObject = native.New(NativeBridge.IntentClass);
        intentObject.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intentObject.Call("setType", "text/plain");
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), "Check This Lame Game Shame!!");
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), body);
        var chooser = intentClass.CallStatic<NativeObject>("createChooser", intentObject, subject);
        var currentActivity = native.Class(NativeBridge.PlayerActivityClass).GetStatic<NativeObject>("currentActivity");
        currentActivity.Call("startActivity", chooser);
    }
}
