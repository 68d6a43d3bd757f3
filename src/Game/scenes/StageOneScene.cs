/*
 * Describes the stage's map and assembles its scene. GroundHeight is the one source for the
 * terrain: the drawn mesh, the collider's heights and the things placed through OnGround sample
 * it, which keeps them in agreement. Build creates objects in order of need: ground, scenery and
 * base, then bot points, tank, interface, camera and intro pieces, and after them the manager and
 * intro sequence, which take references to many of these. Buttons and the base's health bar are
 * connected at the very end, when both sides exist. Map points held as Vector2 keep world z in Y.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Stage one, base defence: a 500 × 500 battlefield of meadows and low hills. The base stands near
/// the south-east corner with the supply drop zone and the bots' firing points in front of it; the
/// bots come out of depots along the far side; a ruined village, walls, rocks and woods give cover.
/// </summary>
public static class StageOneScene
{
    public const int Index = 1;
    /// <summary>
    /// The map runs from 0 to this on x and z. GroundHeight and the point lists use literal
    /// coordinates fitted to 500, so a new size means changing them too.
    /// </summary>
    public const float MapSize = 500f;
    public const int BaseHealth = 250;

    public static readonly Vector3 BaseCentre = new(405, 0, 130);
    /// <summary>The base's own point sits at gun height, so bots that turn to it stay level.</summary>
    public const float BaseAnchorHeight = 2.2f;

    public static readonly Vector2[] SpawnPoints =
    {
        new(150, 335), new(110, 240), new(215, 430), new(85, 115), new(280, 465),
    };

    /// <summary>
    /// All of these lie on the level ground around (375, 140), the farthest about 54 from it, and
    /// inside the rectangle GroundColour paints as trampled earth.
    /// </summary>
    public static readonly Vector2[] DestinationPoints =
    {
        new(345, 95), new(360, 112), new(376, 100), new(348, 128),
        new(368, 138), new(344, 160), new(362, 170), new(377, 155),
    };

    /// <summary>
    /// About 68 from (375, 140), just inside the radius of 70 where the ground is level, so its
    /// ground height is 0.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(372, 0, 208);
    public static readonly Vector3 SkyCamPosition = new(300, 85, 40);

    // ------------------------------------------------------------------ ground

    private const int GridCells = 100;

    /// <summary>Height of the ground at (x, z): flat around the base, gentle swells across the field, hills at the rim.</summary>
    public static float GroundHeight(float x, float z)
    {
        // Square distance from the map's centre: 0 in the middle, 1 on the edges. The rim starts
        // rising at 0.8, 200 units out, and reaches about 15.6 of its 16 at the edge, because the
        // step only finishes at 1.02.
        float e = MathF.Max(MathF.Abs(x - 250), MathF.Abs(z - 250)) / 250f;
        float rim = 16f * SmoothStep(0.8f, 1.02f, e);
        float swell = 1.1f * MathF.Sin(x * 0.019f + 1.3f) * MathF.Cos(z * 0.016f - 0.4f) + 0.6f * MathF.Sin((x + z) * 0.031f);
        float nearBase = Vector2.Distance(new Vector2(x, z), new Vector2(375, 140));
        // Switches the swell off within 70 units of (375, 140) and lets it reach full strength at
        // 120; at 95 half of it is left. The swell itself stays within 1.1 + 0.6 = 1.7 up or down.
        float flat = SmoothStep(70f, 120f, nearBase);
        return rim + swell * flat;
    }

    private static float SmoothStep(float a, float b, float v)
    {
        float t = MathEx.Clamp01((v - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);

    /// <summary>
    /// Only GroundColour uses these, through RoadDistance, so they stain the ground without shaping
    /// it. Neighbouring points in a road must differ. The first points repeat three of the spawn
    /// points, so move them together.
    /// </summary>
    private static readonly Vector2[][] Roads =
    {
        new Vector2[] { new(215, 430), new(230, 360), new(270, 290), new(320, 220), new(360, 170), new(395, 135) },
        new Vector2[] { new(85, 115), new(170, 125), new(260, 118), new(340, 128), new(395, 130) },
        new Vector2[] { new(110, 240), new(190, 250), new(270, 290) },
    };

    private static float RoadDistance(float x, float z)
    {
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        foreach (var road in Roads)
            for (int i = 0; i + 1 < road.Length; i++)
            {
                var a = road[i];
                var ab = road[i + 1] - a;
                // Where on the segment the nearest point lies, from 0 to 1. Without the clamp the
                // line would run on past its ends: (400, 130) lies beyond the second road's last
                // point, so t becomes 1 and the distance is 5.
                float t = MathEx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    private static Rgba GroundColour(float x, float z, float h)
    {
        var grass = Rgba.Hex(0x7FA24A);
        var meadow = Rgba.Hex(0x9DB358);
        var dark = Rgba.Hex(0x5F8A3B);
        var dirt = Rgba.Hex(0xA5845A);
        var rock = Rgba.Hex(0x8E8A7E);
        float n = 0.5f + 0.5f * MathF.Sin(x * 0.045f + MathF.Cos(z * 0.03f) * 2f) * MathF.Cos(z * 0.05f - x * 0.01f);
        var c = Rgba.Lerp(dark, meadow, n);
        c = Rgba.Lerp(c, grass, 0.4f);
        // Worn tracks along the roads and the trampled drop zone.
        float road = RoadDistance(x, z);
        // 85 per cent dirt up to 3 units from a road and none from 7.5; at 5 units it is about
        // half dirt.
        c = Rgba.Lerp(c, dirt, 0.85f * (1 - SmoothStep(3f, 7.5f, road)));
        bool zone = x > 335 && x < 385 && z > 75 && z < 185;
        if (zone) c = Rgba.Lerp(c, dirt, 0.35f);
        // Blended last, so it covers roads as well. Swells stay under 2 and rock begins at 7, so
        // it shows only on the rim's hills.
        c = Rgba.Lerp(c, rock, SmoothStep(7f, 15f, h) * 0.7f);
        return c;
    }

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
                // Centred on the origin because Build moves the ground object to the map's middle.
                // The two shifts cancel, so a vertex ends up at its (x, z) in the world.
                pos[k] = new Vector3(x - MapSize / 2, h, z - MapSize / 2);
                // The slope is taken across 2 units, hence the 2 in the normal's y. It samples the
                // function, not neighbouring vertices, so the border needs no special case: x - 1
                // = -1 is a valid argument.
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
                // In the first cell a, b, c, d are 0, 1, 101, 102, giving the triangles 0 101 102
                // and 0 102 1.
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Seen from above: a (x0,z0), c (x0,z1), d (x1,z1) runs clockwise.
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh("stage-one-ground", pos, nor, uv, idx.ToArray(), col);
    });

    private static float[,] GroundHeights()
    {
        int n = GridCells + 1;
        float step = MapSize / GridCells;
        var h = new float[n, n];
        // Indexed by x first, then z, while the mesh stores rows of x one z after another. The
        // grid step is the same, so collider and drawn ground agree at each vertex.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) h[i, j] = GroundHeight(i * step, j * step);
        return h;
    }

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        var sun = s.Add("Sun");
        sun.AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)),
            Color = new Rgba(1f, 0.95f, 0.85f),
            Ambient = new Rgba(0.45f, 0.48f, 0.55f),
            FogColor = Rgba.Hex(0xB8CCDD),
            FogStart = 180f,
            FogEnd = 900f,
        });

        var ground = s.Add("Ground");
        ground.Transform.Position = new Vector3(MapSize / 2, 0, MapSize / 2);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = GroundMesh(),
            Material = StageOneKit.Cached("mat:stage-one-ground", () => new Material("stage-one-ground", Rgba.White, StageOneKit.GroundDetail()) { Tiling = new Vector2(70, 70) }),
            CastShadows = false,
        });
        ground.AddComponent(new GroundCollider { Width = MapSize, Depth = MapSize, Heights = GroundHeights() });

        StageOneScenery.AddBorder(s);
        StageOneScenery.AddCover(s);

        var baseObject = StageOneScenery.AddBase(s, out var baseSystem);

        var spawnPoints = new List<SceneObject>();
        for (int i = 0; i < SpawnPoints.Length; i++)
            spawnPoints.Add(StageOneScenery.AddDepot(s, i, SpawnPoints[i], BaseCentre));

        var destinations = new List<SceneObject>();
        var destRoot = s.Add("BotDestinations");
        for (int i = 0; i < DestinationPoints.Length; i++)
        {
            var d = destRoot.Add(new SceneObject($"BotDest{i}"));
            d.Transform.Position = OnGround(DestinationPoints[i].X, DestinationPoints[i].Y);
            destinations.Add(d);
        }

        var explosion = s.Add(ProjectileTemplates.Explosion.Build());
        explosion.SetActive(false);

        // The player's tank, facing the battlefield to the north-west (its hull's front is its -z).
        var facing = MathEx.LookRotation(-(new Vector3(250, 0, 300) - PlayerStart), Vector3.UnitY);
        var tank = PlayerTankTemplate.Build(OnGround(PlayerStart.X, PlayerStart.Z, 0.05f), facing);
        s.Add(tank.Root);
        var ui = StageInterface.Build();
        // Centre 250 and half extent 250 cover 0 to 500, the whole map.
        ui.Minimap.WorldCentre = new Vector2(MapSize / 2, MapSize / 2);
        ui.Minimap.WorldHalfExtent = MapSize / 2;
        s.Add(ui.Root);
        ui.Root.SetActive(false);
        var joystickImage = ui.Joystick.Object.GetComponent<Image>()!;
        var fireImage = ui.Fire.Object.GetComponent<Image>()!;

        // The stage's music plays from the joystick's object; the manager enables it when music is on.
        ui.Joystick.Object.AddComponent(new AudioPlayer
        {
            Clip = GameMusic, Loop = true, PlayWhenWoken = true, Volume = 0.55f, Enabled = false,
        });

        // Camera.
        var cam = s.Add("Main Camera");
        var camera = cam.AddComponent(new Camera { IsMain = true, FieldOfView = 55f, Near = 0.3f, Far = 1400f, Background = Rgba.Hex(0x9CC1E2) });
        StageInterface.Connect(ui, tank, camera);
        cam.AddComponent(new GameCameraController { Enabled = false });
        StageOneIntro.AnimateCamera(cam);

        var sky = s.Add("SkyCamPos");
        sky.Transform.Position = SkyCamPosition;
        sky.Transform.Rotation = MathEx.LookRotation(BaseCentre + new Vector3(-70, 0, 40) - SkyCamPosition, Vector3.UnitY);

        // Intro pieces.
        var column = s.Add(StageOneIntro.EnemyColumn());
        var planes = s.Add(StageOneIntro.Flyover());

        // Interface of the stage.
        var hud = StageOneHud.Build();
        s.Add(hud.Root);

        // Manager and intro on one object, named and tagged alike.
        var managerObject = s.Add("StageManager");
        managerObject.Tag = "StageManager";
        // Created disabled; the intro receives this same object as SM. The initialiser reads the
        // interface's parts, so the panels must have been built by now.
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
            GameObj1 = hud.MissionHud,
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
        managerObject.AddComponent(new AudioPlayer { Clip = StageOneKit.Fanfare(), Volume = 0.8f });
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

        // Must come after both components are added, because the handlers are methods of these two
        // instances.
        hud.Bind(manager, managerObject.GetComponent<StartSequence>()!);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        // The base was built before its bar existed, so the link is made here.
        baseSystem.UIHealth = hud.BaseBar;
    }

    /// <summary>
    /// An expression, not a stored clip: each read calls Music again, and Build reads it twice, for
    /// the joystick's audio player and for the manager.
    /// </summary>
    internal static AudioClip GameMusic => StageOneKit.Music("stage-one-march", 112f, new[] { 0, 0, 3, 0, 5, 5, 3, 7, 0, 0, 3, 0, 8, 7, 5, 3 }, 1f);
    internal static AudioClip MenuMusic => StageOneKit.Music("stage-one-pause", 70f, new[] { 0, 3, 5, 3, 0, -2, 0, 3 }, 0.5f);
}
