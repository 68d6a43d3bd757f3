using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// Stage one, base defence: a 500 × 500 battlefield of meadows and low hills. The base stands near
/// the south-east corner with the supply drop zone and the bots' firing points in front of it; the
/// bots come out of depots along the far side; a ruined village, walls, rocks and woods give cover.
/// </summary>
public static class StageOneScene
{
    public const int Index = 1;
    // Names the rest of the game reads the stage by.
    public const int BaseHealth = StageOneMap.BaseHealth;
    private static StageField Field => StageOneMap.Field;
    private static float MapSize => Field.Width;
    private const int GridCells = StageOneMap.GridCells;
    private static float GroundHeight(float x, float z) => StageOneMap.GroundHeight(x, z);
    private static Rgba GroundColour(float x, float z, float h) => StageOneMap.GroundColour(x, z, h);
    private static Vector3 OnGround(float x, float z, float lift = 0) => StageOneMap.OnGround(x, z, lift);

    // ------------------------------------------------------------------ ground

    private static Mesh GroundMesh() => StageOneKit.Cached("mesh:stage-one-ground", () =>
    {
        int n = GridCells + 1;
        float step = MapSize / GridCells;
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var col = new Rgba[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = i * step, z = j * step;
                float h = GroundHeight(x, z);
                int k = j * n + i;
                pos[k] = new Vector3(x - MapSize / 2, h, z - MapSize / 2);
                float hx = GroundHeight(x + 1, z) - GroundHeight(x - 1, z);
                float hz = GroundHeight(x, z + 1) - GroundHeight(x, z - 1);
                nor[k] = Vector3.Normalize(new Vector3(-hx, 2f, -hz));
                uv[k] = new Vector2(i / (float)GridCells, j / (float)GridCells);
                col[k] = GroundColour(x, z, h);
            }
        var idx = new List<int>(GridCells * GridCells * 6);
        for (int j = 0; j < GridCells; j++)
            for (int i = 0; i < GridCells; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Seen from above: a (x0,z0), c (x0,z1), d (x1,z1) runs clockwise.
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh("stage-one-ground", pos, nor, uv, idx.ToArray(), col);
    });

    private static Mesh OuterLandMesh() => StageOneKit.Mesh("stage-one-outer-land", b =>
    {
        const float reach = 2500f;
        float m = MapSize, y = GroundHeight(0, 0) - 0.6f;
        var colour = GroundColour(0, 0, y);
        Vector2 Uv(float x, float z) => new(x / Ground.TextureMetres, z / Ground.TextureMetres);
        void Sheet(float x0, float z0, float x1, float z1) =>
            b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY,
                Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0), colour);
        // Four sheets round the field, just under the rim's crest.
        Sheet(-reach, -reach, m + reach, 2);
        Sheet(-reach, m - 2, m + reach, m + reach);
        Sheet(-reach, 2, 2, m - 2);
        Sheet(m - 2, 2, m + reach, m - 2);
    });

    private static float[,] GroundHeights()
    {
        int n = GridCells + 1;
        float step = MapSize / GridCells;
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) h[i, j] = GroundHeight(i * step, j * step);
        return h;
    }

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        s.Add("Sun").AddComponent(StageOneMap.Weather.Sun());

        var ground = s.Add("Ground");
        ground.Transform.Position = new Vector3(MapSize / 2, 0, MapSize / 2);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = GroundMesh(),
            // The mesh's texture coordinates run 0..1 across the field; the grass repeats every few metres.
            Material = new Material("StageOneGround", Rgba.White, Textures.Grass) { Tiling = new Vector2(MapSize / Ground.TextureMetres, MapSize / Ground.TextureMetres) },
            CastShadows = false,
        });
        ground.AddComponent(new GroundCollider { Width = MapSize, Depth = MapSize, Heights = GroundHeights() });

        // Beyond the rim the land runs on to the horizon, so no view ever looks over the edge of the world.
        var beyond = s.Add("OuterLand");
        beyond.AddComponent(new MeshRenderer
        {
            Mesh = OuterLandMesh(),
            Material = new Material("StageOneOuterLand", Rgba.White, Textures.Grass),
            CastShadows = false,
        });

        StageOneScenery.AddBorder(s);
        StageOneScenery.AddCover(s);

        var baseObject = StageOneScenery.AddBase(s, out var baseSystem);

        var spawnPoints = new List<SceneObject>();
        for (int i = 0; i < StageOneMap.SpawnPoints.Length; i++)
            spawnPoints.Add(StageOneScenery.AddDepot(s, i, StageOneMap.SpawnPoints[i], StageOneMap.BaseCentre));

        var destinations = StageSceneKit.Destinations(s, StageOneMap.DestinationPoints, (x, z) => OnGround(x, z));

        var explosion = StageSceneKit.Explosion(s);

        var start = StageOneMap.PlayerStart;
        var tank = PlayerTankTemplate.Build(OnGround(start.X, start.Z, 0.05f), StageOneMap.PlayerFacing);
        s.Add(tank.Root);
        var ui = StageSceneKit.Interface(s, new Vector2(MapSize / 2, MapSize / 2), MapSize / 2);
        var joystickImage = ui.Joystick.Object.GetComponent<Image>()!;
        var fireImage = ui.Fire.Object.GetComponent<Image>()!;

        // The stage's music plays from the joystick's object; the manager enables it when music is on.
        StageSceneKit.Music(ui, GameMusic);

        // Camera.
        var (cam, camera) = StageSceneKit.MainCamera(s, StageOneMap.Weather.Sky);
        StageInterface.Connect(ui, tank, camera);
        var chase = cam.AddComponent(new GameCameraController { Enabled = false });
        StageOneIntro.AnimateCamera(cam, chase);

        var baseCentre = StageOneMap.BaseCentre;
        var sky = StageSceneKit.ResultViewpoint(s, "SkyCamPos", StageOneMap.SkyCamPosition, OnGround(baseCentre.X, baseCentre.Z), StageOneMap.SkyCamTurn);

        // Intro pieces.
        var column = s.Add(StageOneIntro.EnemyColumn());
        var planes = s.Add(StageOneIntro.Flyover());

        // Interface of the stage.
        var hud = StageOneHud.Build();
        s.Add(hud.Root);
        // The base's bar belongs with the controls: shown with them, hidden with them when the results come.
        ui.Panels.Add(hud.MissionHud);
        hud.MissionHud.SetActive(true);

        // Manager and intro on one object, named and tagged alike.
        var managerObject = s.Add("StageManager");
        managerObject.Tag = "StageManager";
        var manager = managerObject.AddComponent(new StageManager
        {
            Enabled = false,
            SecondsToSurvive = 300,
            TimerText = hud.TimerText,
            MainTarget = baseObject,
            BotPrefab = StageOneBot.Template,
            ExplosionEffect = explosion,
            SequencePlanes = planes,
            MainCam = cam,
            GameObj1 = ui.Root,
            GameOverPanel = hud.GameOverPanel,
            PausePanel = hud.PausePanel,
            JoystickBtn1 = fireImage,
            JoystickBtn2 = joystickImage,
            MissionSuccessIMG = StageOneHud.SuccessPicture(),
            MissionFailIMG = StageOneHud.FailPicture(),
            SkyCamPos = sky.Transform,
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            AirDrop = SupplyCrates.All.ToList(),
            BotHealth = (int)StageOneBot.StartingHealth,
            TimeToDropSupply = 0,
            SpawnPoints = spawnPoints,
            BotDestPos = destinations,
        });
        managerObject.AddComponent(new AudioPlayer { Clip = Sounds.IntroSting, Volume = 0.8f });
        managerObject.AddComponent(new StartSequence
        {
            PlayButton = hud.PlayButton,
            GameComponents = ui.Root,
            SM = managerObject,
            Cam = cam,
            SequenceText = hud.SequenceText,
            TankCamPos = tank.CameraPoint.Object,
            AnimationSequence = column,
        });

        hud.Bind(manager, managerObject.GetComponent<StartSequence>()!);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        baseSystem.UIHealth = hud.BaseBar;
        StageSceneKit.HoldTheBase(s, "base", baseSystem, () => manager.Enabled, () => manager.EndSequenceStarted, manager.MissionWon,
            ui, hud.PauseGoal, hud.Countdown, hud.GameOverPanel, hud.GameOverPanel.GetComponent<Image>()!, manager.MissionSuccessIMG!, hud.ResultWords);
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}
