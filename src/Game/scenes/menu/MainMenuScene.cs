using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The main menu (scene index 0): a lit valley with two tanks, the camera and its five viewpoints, the
/// persistent game controller, the advertising component, and the interface canvas with the main page,
/// stage selection and difficulty, options, high scores, help, the quit panel and the loading bar.
/// </summary>
public static partial class MainMenuScene
{
    public const int Index = 0;
    public const string Name = "MainMenu";

    /// <summary>Names and one-line goals of the four stages, shown on the stage cards, in help and in the options carousel.</summary>
    public static readonly (string Title, string Goal)[] Stages =
    {
        ("Base Defence", "Bots storm out of spawn points toward your base. Hold it as long as you can: every hit counts."),
        ("Ice Field", "Bots roll out of two gates and ring the base. Each time the base is hurt, one of them hunts you."),
        ("Team Battle", "Your team against theirs, tank for tank. Points for every hit, more for kills and long shots."),
        ("The Advance", "Push along the course from checkpoint to checkpoint. Each checkpoint you reach wakes a new group of bots."),
    };

    public static void Build(SceneBuilder s)
    {
        // The controller comes first, so the menu finds the kept controller when it is created.
        s.Add(BuildController());
        BuildDiorama(s);
        var (camera, views) = BuildCamera(s);

        var menuObject = new SceneObject("MainMenu");
        var music = menuObject.AddComponent<AudioPlayer>();
        music.Clip = Sounds.MenuMusic;
        music.Loop = true;
        music.PlayWhenWoken = true;
        music.Volume = 0.55f;
        var menu = menuObject.AddComponent<MainMenuManager>();
        menu.MainCameraGo = camera;
        (menu.InitalCamPos, menu.PlayScreenPos, menu.OptionScreenPos, menu.HighScreenPos, menu.HelpScreenPos) = views;
        menu.TempPos = views.Initial;
        menu.Checked = CheckedSprite;
        menu.UnChecked = UncheckedSprite;
        var canvas = BuildCanvas(menu);

        s.Add(menuObject);
        s.Add(canvas);
        s.Add("Ads").AddComponent<Loadads>();
    }

    /// <summary>The controller the menu brings and keeps across loads, with its sounds.</summary>
    internal static SceneObject BuildController()
    {
        var o = new SceneObject("GodController") { Tag = "GodCon" };
        o.AddComponent<AudioPlayer>().Volume = 0.8f;
        var god = o.AddComponent<GodController>();
        god.Click1 = Sounds.Click;
        god.Click2 = Sounds.Click2;
        god.ExplosionSound = Sounds.Explosion;
        god.TurretSound = Sounds.TurretLoop;
        return o;
    }

    private static (SceneObject Camera, (SceneObject Initial, SceneObject Play, SceneObject Option, SceneObject High, SceneObject Help) Views) BuildCamera(SceneBuilder s)
    {
        SceneObject View(string name, Vector3 position, Vector3 lookAt)
        {
            var v = s.Add(name);
            v.Transform.LocalPosition = position;
            v.Transform.LocalRotation = MathEx.LookRotation(lookAt - position, Vector3.UnitY);
            return v;
        }

        // The main page's buttons sit on the left, so the opening view keeps the tanks right of centre.
        var initial = View("InitalCamPos", new Vector3(-8.5f, 2.6f, -9.5f), new Vector3(-3.6f, 2.0f, 2f));
        var play = View("PlayScreenPos", new Vector3(-6f, 26f, -26f), new Vector3(4f, 0f, 12f));
        var option = View("OptionScreenPos", new Vector3(2.5f, 3.0f, 8f), new Vector3(14f, 2f, 30f));
        var high = View("HighScreenPos", new Vector3(-2f, 3.5f, -18f), new Vector3(-8f, 2.5f, -4f));
        var help = View("HelpScreenPos", new Vector3(24f, 9f, -6f), new Vector3(2f, 1f, 14f));

        var camera = s.Add("Main Camera");
        camera.Transform.LocalPosition = initial.Transform.LocalPosition;
        camera.Transform.LocalRotation = initial.Transform.LocalRotation;
        var cam = camera.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50f;
        cam.Far = 900f;
        cam.Background = Rgba.Hex(0x9DBCD6);
        return (camera, (initial, play, option, high, help));
    }

    private static SceneObject BuildCanvas(MainMenuManager menu)
    {
        var root = new SceneObject("MenuCanvas") { Layer = Layers.Ui };
        root.AddComponent<Canvas>();
        root.AddComponent<UiRect>().Stretch();

        menu.MenuBase = root.Add(BuildMenuBase());
        menu.MainPage = root.Add(BuildMainPage(menu));
        menu.LevelSelector = root.Add(BuildStagePage(menu));
        // Part of the stage page, so that leaving the page (Esc presses its back control) takes the panel along.
        menu.HardnessPanel = menu.LevelSelector.Add(BuildDifficultyPanel(menu));
        menu.StageTitles = Stages.Select(t => t.Title).ToArray();
        menu.OptionsPage = root.Add(BuildOptionsPage(menu));
        menu.Settings = SettingsPanel.Build(root, menu.OptionsPage, Layers.Ui);
        menu.HighScorePanel = root.Add(BuildHighScorePage(menu));
        menu.HelpPanel = root.Add(BuildHelpPage(menu));
        menu.QuitPanel = root.Add(BuildQuitPanel(menu));
        menu.LoadingBar = root.Add(BuildLoadingBar());
        return root;
    }
}
