namespace Ferrowind.Game;

/// <summary>
/// Builds the parts every stage's scene adds alike, in the order a stage adds them: the sun, the
/// player's tank on its start, the mission's controls with the minimap over the field and the stage's
/// music, the chase camera, the manager's object and the intro on it.
/// </summary>
internal static class StageSceneKit
{
    public static void Sun(SceneBuilder s, StageWeather weather) => s.Add("Sun").AddComponent(weather.Sun());

    /// <summary>What a stage's player has: the tank, the mission's controls and the camera that chases the tank.</summary>
    public sealed record StagePlayer(PlayerTankParts Tank, StageInterfaceParts Ui, Image Joystick, Image Fire, SceneObject Camera, GameCameraController Chase);

    /// <summary>The player's tank at its start on the ground, the controls over the field with the stage's music, and the chase camera.</summary>
    public static StagePlayer Player(SceneBuilder s, Vector3 startOnGround, Quaternion facing, StageField field, StageWeather weather, AudioClip music)
    {
        var tank = PlayerTank(s, startOnGround, facing);
        var (ui, joystick, fire) = Controls(s, field, music);
        var (cam, chase) = ChaseCamera(s, weather.Sky, ui, tank);
        return new StagePlayer(tank, ui, joystick, fire, cam, chase);
    }

    /// <summary>The player's tank, a hair above the ground at its start.</summary>
    public static PlayerTankParts PlayerTank(SceneBuilder s, Vector3 onGround, Quaternion facing)
    {
        var tank = PlayerTankTemplate.Build(onGround + new Vector3(0, 0.05f, 0), facing);
        s.Add(tank.Root);
        return tank;
    }

    /// <summary>
    /// The mission's controls over the field (hidden until the mission starts), with the joystick's and
    /// fire control's images the manager dims, and the stage's music on the joystick.
    /// </summary>
    public static (StageInterfaceParts Ui, Image Joystick, Image Fire) Controls(SceneBuilder s, StageField field, AudioClip music)
    {
        var ui = Interface(s, field.Centre, field.HalfExtent);
        var joystick = ui.Joystick.Object.GetComponent<Image>()!;
        var fire = ui.Fire.Object.GetComponent<Image>()!;
        Music(ui, music);
        return (ui, joystick, fire);
    }

    /// <summary>The main camera, tied to the controls and the tank, with its chase off until the intro ends.</summary>
    public static (SceneObject Camera, GameCameraController Chase) ChaseCamera(SceneBuilder s, Rgba sky, StageInterfaceParts ui, PlayerTankParts tank)
    {
        var (cam, camera) = MainCamera(s, sky);
        StageInterface.Connect(ui, tank, camera);
        var chase = cam.AddComponent(new GameCameraController { Enabled = false });
        return (cam, chase);
    }

    /// <summary>The object the manager and the intro share, found by its tag "StageManager".</summary>
    public static SceneObject ManagerObject(SceneBuilder s, string name = "StageManager")
    {
        var managerObject = s.Add(name);
        managerObject.Tag = "StageManager";
        return managerObject;
    }

    /// <summary>The intro on the manager's object: its sting, then the sequence its start control ends.</summary>
    public static StartSequence Intro(SceneObject managerObject, SceneObject playButton, SceneObject sequenceText, SceneObject gameComponents,
        SceneObject cam, PlayerTankParts tank, SceneObject? column = null)
    {
        managerObject.AddComponent(new AudioPlayer { Clip = Sounds.IntroSting, Volume = 0.8f });
        return managerObject.AddComponent(new StartSequence
        {
            PlayButton = playButton,
            GameComponents = gameComponents,
            SM = managerObject,
            Cam = cam,
            SequenceText = sequenceText,
            TankCamPos = tank.CameraPoint.Object,
            AnimationSequence = column,
        });
    }

    /// <summary>The explosion the manager sets off where a tank dies, waiting out of sight.</summary>
    public static SceneObject Explosion(SceneBuilder s)
    {
        var explosion = s.Add(ProjectileTemplates.Explosion.Build());
        explosion.SetActive(false);
        return explosion;
    }

    /// <summary>The stage's music plays from the joystick's object; the manager enables it when music is on.</summary>
    public static void Music(StageInterfaceParts ui, AudioClip clip) =>
        ui.Joystick.Object.AddComponent(new AudioPlayer { Clip = clip, Loop = true, PlayWhenWoken = true, Volume = 0.55f, Enabled = false });

    /// <summary>The stage interface over a field, its minimap covering it; hidden until the mission starts.</summary>
    public static StageInterfaceParts Interface(SceneBuilder s, Vector2 centre, float halfExtent)
    {
        var ui = StageInterface.Build();
        ui.Minimap.WorldCentre = centre;
        ui.Minimap.WorldHalfExtent = halfExtent;
        s.Add(ui.Root);
        ui.Root.SetActive(false);
        return ui;
    }

    public static (SceneObject Object, Camera Camera) MainCamera(SceneBuilder s, Rgba background)
    {
        var cam = s.Add("Main Camera");
        var camera = cam.AddComponent(new Camera { IsMain = true, FieldOfView = 55f, Near = 0.3f, Far = 1400f, Background = background });
        return (cam, camera);
    }

    /// <summary>"BotDestinations" holding "BotDest0".., one on the ground at each point.</summary>
    public static List<SceneObject> Destinations(SceneBuilder s, Vector2[] points, Func<float, float, Vector3> onGround)
    {
        var destinations = new List<SceneObject>();
        var root = s.Add("BotDestinations");
        for (int i = 0; i < points.Length; i++)
        {
            var d = root.Add(new SceneObject($"BotDest{i}"));
            d.Transform.Position = onGround(points[i].X, points[i].Y);
            destinations.Add(d);
        }
        return destinations;
    }

    /// <summary>
    /// The camera's place for the results: at <paramref name="position"/>, looking at the base turned
    /// <paramref name="turnDegrees"/> toward the field, so the base shows beside the result panel rather than behind it.
    /// </summary>
    public static SceneObject ResultViewpoint(SceneBuilder s, string name, Vector3 position, Vector3 basePosition, float turnDegrees)
    {
        var point = s.Add(name);
        point.Transform.Position = position;
        var toBase = basePosition - position;
        point.Transform.Rotation = MathEx.LookRotation(Vector3.Transform(toBase, MathEx.AngleAxis(turnDegrees, Vector3.UnitY)), Vector3.UnitY);
        return point;
    }

    /// <summary>The mission's goal in one line, on the start banner and on the pause panel.</summary>
    public static void Goal(StageInterfaceParts ui, TextLabel pauseGoal, string text)
    {
        ui.Goal.Text = text;
        pauseGoal.Text = text;
    }

    /// <summary>
    /// The hold-the-base win of a base-defence stage, on its own object: counts down on the interface,
    /// ends the mission as won through the manager, and words the result beside the manager's picture.
    /// </summary>
    public static BaseHold HoldTheBase(SceneBuilder s, string baseName, StageTargetSystem baseSystem,
        Func<bool> started, Func<bool> ended, Action win,
        StageInterfaceParts ui, TextLabel pauseGoal, TextLabel countdown,
        SceneObject resultPanel, Image resultPicture, Sprite successPicture, TextLabel resultWords)
    {
        var hold = s.Add("BaseHold").AddComponent(new BaseHold
        {
            Started = started, Ended = ended, Win = win,
            Base = baseSystem, BaseName = baseName,
            CountdownText = countdown,
            ResultPanel = resultPanel, ResultPicture = resultPicture, SuccessPicture = successPicture, ResultWords = resultWords,
        });
        hold.GoalTexts.Add(ui.Goal);
        hold.GoalTexts.Add(pauseGoal);
        return hold;
    }

    /// <summary>A ground whose mesh is centred on its object, the collider on the same object.</summary>
    public static SceneObject CentredGround(SceneBuilder s, StageField field, Terrain land, Mesh mesh, Material material)
    {
        var ground = s.Add("Ground");
        ground.Transform.Position = new Vector3(field.Width / 2, 0, field.Depth / 2);
        ground.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
        ground.AddComponent(new GroundCollider { Width = field.Width, Depth = field.Depth, Heights = land.ColliderHeights() });
        return ground;
    }

    /// <summary>A ground whose mesh runs from the field's corner, the collider on an object of its own at the field's centre.</summary>
    public static SceneObject CornerGround(SceneBuilder s, StageField field, Terrain land, Mesh mesh, Material material)
    {
        var ground = s.Add("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
        var collider = s.Add("GroundCollider");
        collider.Transform.Position = new Vector3(field.Width / 2, 0, field.Depth / 2);
        collider.AddComponent(new GroundCollider { Width = field.Width, Depth = field.Depth, Heights = land.ColliderHeights() });
        return ground;
    }

    /// <summary>
    /// The land beyond the field's rim (see <see cref="Terrain.OuterLand"/>) on its own object, so no
    /// view ever looks over the edge of the world.
    /// </summary>
    public static SceneObject OuterLand(SceneBuilder s, string objectName, Mesh mesh, Material material)
    {
        var land = s.Add(objectName);
        land.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
        return land;
    }

    /// <summary>The outer land under one name for its object, its mesh and its grass material.</summary>
    public static SceneObject OuterLand(SceneBuilder s, string name, Terrain land, float height, Rgba colour) =>
        OuterLand(s, name,
            BattlefieldArt.Cached("mesh:" + name, () => land.OuterLand(name, height, colour)),
            BattlefieldArt.Cached("mat:" + name, () => new Material(name, Rgba.White, Textures.Grass)));
}

/// <summary>Hides another object whenever this one comes up (a result panel taking the mission's controls away).</summary>
public sealed class HidesWhenShown : Component
{
    public SceneObject? Hidden;

    protected override void Woken()
    {
        if (Hidden.Exists()) Hidden!.SetActive(false);
    }
}
