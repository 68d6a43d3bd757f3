/*
 * Builds by hand the scene that team-battle tests run against, then hands its root objects to the
 * inherited world W. Parts are made in dependency order: the tank, the interface and the
 * scoreboard come before the manager, whose initialiser takes references to them. Manager and
 * board start disabled, so a test can still change their fields before the mission begins. RowText
 * reads back the label layout that Rows lays down. TeamBattleTanks needs none of this: it puts
 * single tanks, shells and missiles into a plain TestWorld, where contacts are delivered by hand
 * through Touch.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// A bare team-battle world: the kept controller, the player's tank, the manager (disabled, as in
/// the scene) with the real bot templates, start and revival points, the scoreboard rows and the
/// board on an object tagged "PlayerCanvas". Flat ground at the plain's height, no scenery.
/// </summary>
internal sealed class StageThreeWorld : StageWorld<StagesBotIII>
{
    public readonly SceneObject ManagerObject;
    public readonly StageManagerIII Manager;
    public readonly ScoreScript Board;
    public readonly SceneObject BoardPanel;
    public readonly SceneObject OtherUi;
    public readonly SceneObject TeamRows;
    public readonly SceneObject EnemyRows;
    public readonly SceneObject Explosion;
    public readonly SceneObject PausePanel;
    public readonly SceneObject MissileButt;
    public readonly List<SceneObject> Revival = new();

    /// <summary>
    /// The parameters vary one condition each: names limits how many bot name tags the manager gets
    /// (Take accepts a number larger than the list and then gives them all), and boardOn decides
    /// whether the canvas can be found by its tag.
    /// </summary>
    public StageThreeWorld(int difficulty = 1, int seed = 1, int names = 16, bool boardOn = true)
        : base(3, seed, difficulty, ads: false, groundHeight: StageThreeScene.PlainHeight)
    {
        // Comes before the manager is built, because the initialiser further down reads Player.
        AddPlayerTank(new Vector3(200, 24, 90), new TankMovement { Health = 10, IsPlayerAlive = true });

        var ui = new SceneObject("Ui");
        OtherUi = ui.Add(new SceneObject("OtherPlayerUI"));
        MissileButt = OtherUi.Add(new SceneObject("Missile"));
        MissileButt.AddComponent(new Image());
        MissileButt.AddComponent(new Button());
        var stick = OtherUi.Add(new SceneObject("Joystick"));
        // The joystick and fire images start disabled, as does the music player, so a test can see
        // whether the mission switches them on.
        var joystick = stick.AddComponent(new Image { Enabled = false });
        stick.AddComponent(new AudioPlayer { Clip = StageThreeScene.GameMusic, Loop = true, Enabled = false });
        var fire = OtherUi.Add(new SceneObject("Fire")).AddComponent(new Image { Enabled = false });
        PausePanel = StageWorldKit.Hidden(ui, "PausePanel");
        Explosion = StageWorldKit.Explosion(ui);
        var clock = ui.Add(new SceneObject("StageTimer"));
        clock.AddComponent(new TextLabel());
        var timerText = ui.AddComponent(new TextLabel());

        var canvas = new SceneObject("PlayerCanvas") { Tag = "PlayerCanvas" };
        BoardPanel = StageWorldKit.Hidden(canvas, "ScoreBoard");
        // The same two row containers go to the board as TeamInfo and EnemyInfo and to the manager
        // as T_PlayersInfo and E_PlayersInfo. What one of them writes into a row, the other sees.
        TeamRows = BoardPanel.Add(Rows("TeamInfo"));
        EnemyRows = BoardPanel.Add(Rows("EnemyInfo"));
        var leaderboard = canvas.Add(new SceneObject("LeaderboardButton")).AddComponent(new Button { Interactable = false });
        Board = canvas.AddComponent(new ScoreScript
        {
            Enabled = false,
            LeaderboardButton = leaderboard,
            ScoreBoardGO = BoardPanel,
            OtherPlayerUI = OtherUi,
            TeamInfo = TeamRows,
            EnemyInfo = EnemyRows,
        });
        // Binding has to wait until Board exists, since the handler is a method of that instance.
        leaderboard.Bind(Board.ScoreBoardToggle);
        // Only the tag changes. The ScoreScript stays on the canvas and Board stays set, but a
        // search for the tag "PlayerCanvas" no longer finds this object.
        if (!boardOn) canvas.Tag = "Untagged";

        var teamSpawns = new SceneObject("TeamSpawnPoints");
        var enemySpawns = new SceneObject("EnemySpawnPoints");
        // Seven points for each side, 20 apart, with x running from 150 to 270. The two lines face
        // each other at z = 88 and z = 432, which is 344 apart.
        for (int i = 0; i < 7; i++)
        {
            teamSpawns.Add(new SceneObject($"T{i}")).Transform.Position = new Vector3(150 + 20 * i, 24.5f, 88);
            enemySpawns.Add(new SceneObject($"E{i}")).Transform.Position = new Vector3(150 + 20 * i, 24.5f, 432);
        }
        var revival = new SceneObject("RandomSpawns");
        // The revival points stand at x = 100, 200 and 300 on z = 260, midway between the two
        // start lines: (88 + 432) / 2.
        for (int i = 0; i < 3; i++)
        {
            var p = revival.Add(new SceneObject($"R{i}"));
            p.Transform.Position = new Vector3(100 + 100 * i, 24.5f, 260);
            Revival.Add(p);
        }
        // A point with exactly one child is never used.
        var shunned = revival.Add(new SceneObject("Shunned"));
        // The single child is what marks the point as unusable. It is kept out of Revival but
        // handed to the manager, and its far position makes a tank placed there easy to recognise.
        shunned.Add(new SceneObject("OnlyChild"));
        shunned.Transform.Position = new Vector3(999, 24, 999);

        ManagerObject = new SceneObject("StageManager") { Tag = "StageManager" };
        // SecondsToSurvive is set to 100000, more than 27 hours, so the survival timer does not
        // end a test by accident. RandomSpawns is a new list of the three usable points plus the
        // shunned one; Append leaves Revival itself unchanged, so tests can compare against the
        // usable points alone.
        Manager = ManagerObject.AddComponent(new StageManagerIII
        {
            Enabled = false,
            TimerText = timerText,
            Player = Player,
            EnemyBot = StageThreeBots.Enemy,
            TeamBot = StageThreeBots.Team,
            ExplosionEffect = Explosion,
            StageTimer = clock,
            MissileButt = MissileButt,
            PausePanel = PausePanel,
            T_PlayersInfo = TeamRows,
            E_PlayersInfo = EnemyRows,
            MenuMusic = StageThreeScene.MenuMusic,
            GameMusic = StageThreeScene.GameMusic,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Shield },
            SecondsToSurvive = 100000,
            JoystickBtn1 = fire,
            JoystickBtn2 = joystick,
            TeamSpawnPoints = teamSpawns,
            EnemySpawnPoints = enemySpawns,
            RandomSpawns = Revival.Append(shunned).ToList(),
            BotNameTags = StageThreeScene.Names.Take(names).ToList(),
        });

        W.Add(ui);
        W.Add(canvas);
        W.Add(teamSpawns);
        W.Add(enemySpawns);
        W.Add(revival);
        W.Add(ManagerObject);
    }

    /// <summary>
    /// Builds one side's table of seven rows. Rows start inactive, so an active row is one that
    /// something has since switched on.
    /// </summary>
    private static SceneObject Rows(string name)
    {
        var rows = new SceneObject(name);
        for (int i = 0; i < 7; i++)
        {
            var row = rows.Add(new SceneObject($"Row{i}"));
            // The order fixes the child indexes: Plate is 0, Name 1, Points 2, Kills 3 and Deaths
            // 4. RowText depends on these positions, so a part inserted before Deaths would shift
            // what it reads.
            foreach (var part in new[] { "Plate", "Name", "Points", "Kills", "Deaths" })
                row.Add(new SceneObject(part)).AddComponent(new TextLabel { Text = "-" });
            row.SetActive(false);
        }
        return rows;
    }

    protected override Component Mission => Manager;

    /// <summary>
    /// The null check is suppressed, so an object without a StagesBotIII gives null here and fails
    /// at the caller's first use of it.
    /// </summary>
    public StagesBotIII Bot(SceneObject tank) => tank.GetComponent<StagesBotIII>()!;

    /// <summary>The text of row <paramref name="row"/>'s labels 1 to 4: name, points, kills, deaths.</summary>
    public static string RowText(SceneObject rows, int row)
    {
        var r = rows.GetChild(row);
        // Range(1, 4) yields 1, 2, 3, 4 and so skips the plate at child 0. An untouched row reads
        // "-|-|-|-".
        return string.Join("|", Enumerable.Range(1, 4).Select(i => r.GetChild(i).GetComponent<TextLabel>()!.Text));
    }
}

/// <summary>Stand-alone team-battle tanks for the bot's own rules: no physics body, no navigation.</summary>
internal static class TeamBattleTanks
{
    /// <summary>
    /// The tag and the health are the caller's choice, while the name goes both on the object and
    /// into its label. Collider, label and bot are attached before the object enters the world, so
    /// the bot has its NameTag from its first frame.
    /// </summary>
    public static StagesBotIII Bot(TestWorld w, string tag, string name, Vector3 at, float health = 10)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent(new SphereCollider { Radius = 2 });
        var label = o.Add(new SceneObject("NameTag")).AddComponent(new WorldText { Text = name });
        var bot = o.AddComponent(new StagesBotIII { NameTag = label, Health = health });
        w.Add(o);
        return bot;
    }

    /// <summary>
    /// A null shooter is allowed and leaves ParentGO null, which gives a shell that nobody fired.
    /// </summary>
    public static SceneObject Shell(TestWorld w, SceneObject? shooter, int damage = 5)
    {
        var o = new SceneObject("Shell") { Tag = "Bullet" };
        o.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        o.AddComponent(new BulletScript { ParentGO = shooter, Damage = damage });
        // Parked 50 below zero height, away from tanks near the ground, so that a hit comes from
        // an explicit Touch and not from where the shell happens to lie.
        o.Transform.Position = new Vector3(0, -50, 0);
        return w.Add(o);
    }

    /// <summary>
    /// Unlike Shell it takes neither shooter nor damage, so the MissileScript keeps its own
    /// defaults.
    /// </summary>
    public static SceneObject Missile(TestWorld w)
    {
        var o = new SceneObject("Missile") { Tag = "Missile" };
        o.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        o.AddComponent(new MissileScript());
        o.Transform.Position = new Vector3(0, -50, 0);
        return w.Add(o);
    }

    /// <summary>Delivers a contact of <paramref name="other"/> to a component, as the physics world does.</summary>
    public static void Touch(Component receiver, SceneObject other) => StageOneWorld.Touch(receiver, other);
}
