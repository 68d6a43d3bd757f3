using System.Collections;
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;
using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The training ground, reached from the stage page of the menu: the proving ground's field, cover and
/// targets, the player's tank with the full stage interface, and patrol tanks that sweep the field, chase
/// the player and shoot back. It is no stage: it keeps no records and never ends; a destroyed patrol tank
/// comes back after a few seconds and a knocked-out player starts again at the start point.
/// </summary>
public static class TrainingGround
{
    public const int Index = 10;
    public const string SceneName = "training";

    /// <summary>Where the patrol tanks first stand and come back to, inside their patrol field.</summary>
    internal static readonly Vector3[] Posts =
    {
        new(-12, 0.4f, 40),
        new(50, 0.4f, -15),
        new(5, 0.4f, -55),
    };

    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.92f);

    public static void Build(SceneBuilder scene)
    {
        // First in the scene: its frame step comes before the tank's, so it finds a knocked-out tank
        // before the tank's own death step would record a mission that never was.
        var range = scene.Add(new SceneObject("TrainingRange")).AddComponent(new TrainingRange());

        var (tank, ui) = ProvingGround.BuildField(scene);
        range.Tank = tank.Root;
        range.StartPosition = tank.Root.Transform.Position;
        range.StartRotation = tank.Root.Transform.Rotation;
        // Shells of the patrol tanks that strike the player's tank are counted from its own side.
        tank.Root.AddComponent(new TrainingHitLog { Range = range });

        // The card first, so the pause panel's veil lies over it.
        var tips = ControlTips.Build(ui.Panels);
        var (pausePanel, resume, menu, goal) = HudKit.PausePanel(ui.Panels, new Rgba(0, 0, 0, 0.55f), Slate, Accent, Calm);
        goal.Text = Goal;
        // Under the panel's box: the box's own lines (title, goal, resume, menu) fill it.
        var tipsSwitch = MakeButton(pausePanel, "TipsButt", new UiRect().Anchor(0.5f, 0.5f).At(0, -205).Sized(300, 44), "Tips: on", new Rgba(0.2f, 0.24f, 0.28f, 0.95f), 22);
        range.PausePanel = pausePanel;
        StageInterface.Bind(ui.Pause, range, range.PauseButt);
        StageInterface.Bind(resume, range, range.ResumeButt);
        StageInterface.Bind(menu, range, range.MainMenuButt);

        range.Banner = Label(ui.Panels, "KnockedOut", new UiRect().Anchor(0.5f, 0.5f).At(0, 120).Sized(760, 60), "", 34, Ink, bold: true);
        range.Banner.Object.SetActive(false);

        tips.BindSwitch(tipsSwitch);
        tips.Tank = tank.Root;
        foreach (var (button, control) in new[] { (ui.Fire, "Fire"), (ui.Missile, "Missile"), (ui.Scope, "Scope"), (ui.ShieldButt, "ShieldButt"), (ui.HealthButt, "HealthButt") })
        {
            string name = control;
            button.Bind(() => { if (tips.Exists()) tips.Used(name); });
        }
        scene.Add(ui.Root);

        ProvingGround.AddTargets(scene);
        foreach (var post in Posts)
        {
            var patrol = PatrolTank.Template.Build();
            patrol.Transform.LocalPosition = post;
            patrol.Transform.LocalRotation = PostRotation(post);
            scene.Add(patrol);
        }
    }

    /// <summary>Across the field, side on to its middle: the sweep has to come round before it finds the player.</summary>
    internal static Quaternion PostRotation(Vector3 post) => MathEx.LookRotation(new Vector3(post.Z, 0, -post.X), Vector3.UnitY);

    /// <summary>What the training ground is for, in the pause panel's goal line.</summary>
    public const string Goal = "Practise on the targets and the patrol tanks; nothing here is recorded";
}

/// <summary>The patrol tank as the training ground builds it: the art library's tank in grey, with its own gunnery.</summary>
public static class PatrolTank
{
    public const float DriveSpeed = 7f;
    public const float FireRate = 3f;
    public const int ShellDamage = 5;

    internal static readonly TankLook Look = new("Patrol", Rgba.Hex(0x5A6068), Rgba.Hex(0xE2B13C), Rgba.Hex(0x33383E));

    /// <summary>
    /// The scan's origin, in the turret's space: above the barrel's tip, looking along it, and high enough
    /// that the sphere it sweeps clears level ground. Lower, the sphere would graze the ground's next
    /// triangle and take that for the first thing in sight.
    /// </summary>
    public static readonly Vector3 ScanPointLocal = new(0, 4.2f, TankMeshes.BarrelMount.Z + TankMeshes.MuzzleTip.Z);

    public static readonly ObjectTemplate Template = new("patrol-tank", () =>
    {
        var root = new SceneObject("PatrolTank") { Tag = "Bot" };
        BotKit.Body(root, DriveSpeed, angularSpeed: 110f, acceleration: 8f);
        var (turret, _, _) = BotKit.Tank(root, Look, Materials.TankBody("PatrolBody"));

        // The shells leave along the muzzle's up axis: +y turned onto the barrel (+z), and it turns with the turret.
        var muzzle = turret.Add(new SceneObject("Muzzle"));
        muzzle.Transform.LocalPosition = TankMeshes.BarrelMount + TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f);
        muzzle.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);
        var scan = turret.Add(new SceneObject("BarrelFront"));
        scan.Transform.LocalPosition = ScanPointLocal;

        var panel = root.Add(new SceneObject("InfoPanel"));
        panel.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 1.4f, 0);
        var text = panel.Add(new SceneObject("HealthText"));
        text.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        text.AddComponent(new WorldText { Text = "10", Height = 0.9f, Color = Rgba.Hex(0xF2D27A) });
        var bar = panel.Add(new SceneObject("HealthBar"));
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        bar.AddComponent(new UiRect().Sized(360, 42));
        var slider = bar.AddComponent(new Slider { Min = 0, Max = 10, Fill = Rgba.Hex(0xE2B13C), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f) });
        slider.Value = 10;

        root.AddComponent(new AudioPlayer { Volume = 0.6f });
        root.AddComponent(new TankShooting
        {
            Bullet = ProjectileTemplates.Shell,
            BarrelFront = muzzle.Transform,
            FireRate = FireRate,
            BulletDamage = ShellDamage,
            FireSound = Sounds.Shot,
        });
        root.AddComponent(new TankAI
        {
            InfoPanel = panel,
            Bullet = ProjectileTemplates.Shell,
            BarrelFront = scan.Transform,
            Turret = turret,
            SlideBar = slider,
        });
        root.AddComponent(new PatrolArmour());
        return root;
    });
}

/// <summary>
/// The training ground's hold on a patrol tank's health: the player's shells and missiles lower it. A
/// patrol tank's own shells pass it by, so the tanks never wear each other down.
/// </summary>
public sealed class PatrolArmour : Component
{
    private TankAI? tank;
    private TrainingRange? range;

    protected override void SetUp()
    {
        tank = Object.GetComponent<TankAI>();
        range = Runtime.ComponentsOf<TrainingRange>().FirstOrDefault();
    }

    protected override void OnCollision(Collision collision)
    {
        if (tank == null || tank.Health <= 0) return;
        if (collision.OtherTag == "Bullet")
        {
            var shell = collision.GetComponent<BulletScript>();
            var shooter = shell?.ParentGO;
            if (shell == null || !shooter.Exists() || shooter!.Tag != "Player") return;
            tank.Health -= shell.Damage;
            if (shooter.GetComponent<TankShooting>() is { } gunnery) gunnery.TotalKills += 1;
            range?.PlayerHit(tank, missile: false);
            Destroy(collision.Other);
        }
        else if (collision.OtherTag == "Missile")
        {
            var missile = collision.GetComponent<MissileScript>();
            if (missile == null) return;
            tank.Health -= missile.Damage;
            if (FindWithTag("Player")?.GetComponent<TankShooting>() is { } gunnery) gunnery.TotalKills += 1;
            range?.PlayerHit(tank, missile: true);
        }
    }
}

/// <summary>Counts the patrol tanks' shells that strike the player's tank, from the tank's own side.</summary>
public sealed class TrainingHitLog : Component
{
    public TrainingRange? Range;

    protected override void OnCollision(Collision collision)
    {
        if (collision.OtherTag != "Bullet" || Range == null) return;
        var shooter = collision.GetComponent<BulletScript>()?.ParentGO;
        if (shooter.Exists() && shooter!.GetComponent<TankAI>() != null) Range.PatrolHit(shielded: Object.GetComponent<TankMovement>()?.ShieldActive ?? false);
    }
}

/// <summary>
/// Runs the training ground: blows up destroyed patrol tanks and brings them back at their post, puts a
/// knocked-out player back at the start with full armour, pauses and leaves, and keeps the figures of
/// the session (state changes, shots and hits both ways).
/// </summary>
public sealed class TrainingRange : Component, IStageReport
{
    public SceneObject? Tank;
    public Vector3 StartPosition;
    public Quaternion StartRotation = Quaternion.Identity;
    public SceneObject? PausePanel;
    public TextLabel? Banner;
    public float ReviveDelay = 6f;
    public float BannerSeconds = 3f;

    public int PatrolChases { get; private set; }
    public int PatrolReturns { get; private set; }
    public int PatrolShots { get; private set; }
    public int PatrolHits { get; private set; }
    public int PatrolHitsShielded { get; private set; }
    public int PlayerHitsOnPatrol { get; private set; }
    public int PlayerMissileHitsOnPatrol { get; private set; }
    public int PatrolTanksDestroyed { get; private set; }
    public int PatrolTanksRevived { get; private set; }

    void IStageReport.FillReport(Dictionary<string, object> report)
    {
        report["scene"] = TrainingGround.SceneName;
        report["patrol_tanks"] = Runtime.ComponentsOf<TankAI>().Count(t => t.Health > 0);
        report["patrol_chases"] = PatrolChases;
        report["patrol_returns_to_patrol"] = PatrolReturns;
        report["patrol_shots"] = PatrolShots;
        report["patrol_hits"] = PatrolHits;
        report["patrol_hits_shielded"] = PatrolHitsShielded;
        report["player_damage_taken"] = PlayerDamageTaken;
        report["player_knock_outs"] = PlayerKnockOuts;
        report["player_hits_on_patrol"] = PlayerHitsOnPatrol;
        report["player_missile_hits_on_patrol"] = PlayerMissileHitsOnPatrol;
        report["patrol_tanks_destroyed"] = PatrolTanksDestroyed;
        report["patrol_tanks_revived"] = PatrolTanksRevived;
        report["total_kills"] = FindWithTag("Player")?.GetComponent<TankShooting>()?.TotalKills ?? 0;
    }
    public int PlayerKnockOuts { get; private set; }
    public float PlayerDamageTaken { get; private set; }

    private sealed class Watched
    {
        public TankAI Tank = null!;
        public Vector3 Post;
        public Vector3 LastPosition;
        public BotState LastState;
    }

    private readonly List<Watched> watched = new();
    private readonly HashSet<BulletScript> shellsSeen = new();
    private readonly List<BulletScript> shellsGone = new();
    private TankMovement? movement;
    private float lastHealth = -1;
    private GodController? god;
    private Sequence? banner;

    protected override void SetUp()
    {
        god = GodController.Find(Runtime);
        // The training ground is no stage: whatever the controller last held, the tank records nothing here.
        if (god != null) god.StageNumber = 0;
        movement = Tank?.GetComponent<TankMovement>();
        foreach (var ai in Runtime.ComponentsOf<TankAI>()) Watch(ai, ai.Transform.Position);
    }

    private void Watch(TankAI ai, Vector3 post) =>
        watched.Add(new Watched { Tank = ai, Post = post, LastPosition = ai.Transform.Position, LastState = ai.state });

    internal void PlayerHit(TankAI tank, bool missile)
    {
        PlayerHitsOnPatrol++;
        if (missile) PlayerMissileHitsOnPatrol++;
    }

    internal void PatrolHit(bool shielded)
    {
        if (shielded) PatrolHitsShielded++;
        else PatrolHits++;
    }

    protected override void PhysicsStep()
    {
        // States change in the tanks' physics steps; one look per step sees every change.
        foreach (var w in watched)
        {
            if (!w.Tank.Exists()) continue;
            var now = w.Tank.state;
            if (now == w.LastState) continue;
            if (now == BotState.Chase) PatrolChases++;
            else if (w.LastState == BotState.Chase && now == BotState.Patrol) PatrolReturns++;
            w.LastState = now;
        }
    }

    protected override void FrameStep()
    {
        CountShells();
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var w = watched[i];
            bool gone = !w.Tank.Exists();
            if (!gone && w.Tank.Health > 0)
            {
                w.LastPosition = w.Tank.Transform.Position;
                continue;
            }
            watched.RemoveAt(i);
            PatrolTanksDestroyed++;
            var explosion = Instantiate(ProjectileTemplates.Explosion, w.LastPosition + new Vector3(0, 1, 0), Quaternion.Identity);
            Destroy(explosion, 3f);
            god?.PlayExplosion();
            // The tank removes itself at 0 health; one that lingers goes all the same.
            if (!gone) Destroy(w.Tank.Object);
            StartSequence(Revive(w.Post));
        }
        KnockOutCheck();
    }

    private void CountShells()
    {
        foreach (var shell in shellsSeen)
            if (!shell.Exists()) shellsGone.Add(shell);
        foreach (var shell in shellsGone) shellsSeen.Remove(shell);
        shellsGone.Clear();
        foreach (var shell in Runtime.ComponentsOf<BulletScript>())
        {
            if (!shellsSeen.Add(shell)) continue;
            var shooter = shell.ParentGO;
            if (shooter.Exists() && shooter!.GetComponent<TankAI>() != null) PatrolShots++;
        }
    }

    private IEnumerator Revive(Vector3 post)
    {
        yield return Wait.Seconds(ReviveDelay);
        var tank = Instantiate(PatrolTank.Template, post, TrainingGround.PostRotation(post));
        var ai = tank.GetComponent<TankAI>();
        if (ai == null) yield break;
        PatrolTanksRevived++;
        Watch(ai, post);
    }

    /// <summary>
    /// A tank worn down to nothing is put back at the start with full armour before its own death step
    /// runs: here a loss is a lesson, not the end of a mission.
    /// </summary>
    private void KnockOutCheck()
    {
        if (movement == null || !movement.Exists()) return;
        float health = movement.Health;
        if (lastHealth >= 0 && health < lastHealth) PlayerDamageTaken += lastHealth - MathF.Max(0, health);
        if (health > 0)
        {
            lastHealth = health;
            return;
        }
        PlayerKnockOuts++;
        var t = movement.Transform;
        var explosion = Instantiate(ProjectileTemplates.Explosion, t.Position + new Vector3(0, 1, 0), Quaternion.Identity);
        Destroy(explosion, 3f);
        god?.PlayExplosion();
        movement.Health = movement.InitalHealth > 0 ? movement.InitalHealth : PlayerTankTemplate.Health;
        lastHealth = movement.Health;
        t.Position = StartPosition + new Vector3(0, 0.3f, 0);
        t.Rotation = StartRotation;
        var body = movement.Object.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ShowBanner("Knocked out - back at the start");
    }

    private void ShowBanner(string text)
    {
        if (Banner == null) return;
        StopSequence(banner);
        banner = StartSequence(BannerFor(text));
    }

    private IEnumerator BannerFor(string text)
    {
        Banner!.Text = text;
        Banner.Object.SetActive(true);
        yield return Wait.Seconds(BannerSeconds);
        Banner.Object.SetActive(false);
    }

    public void PauseButt()
    {
        god?.PlayClick1();
        Time.Scale = 0;
        PausePanel?.SetActive(true);
    }

    public void ResumeButt()
    {
        god?.PlayClick1();
        Time.Scale = 1;
        PausePanel?.SetActive(false);
    }

    public void MainMenuButt()
    {
        god?.PlayClick1();
        Time.Scale = 1;
        Scenes.Load(MainMenuScene.Index);
    }
}

/// <summary>
/// A card that explains the tank's controls one at a time, the first time: each stays until the player
/// has used its control (or presses "Got it"), and the place reached is kept in the preference store, so
/// a later visit goes on from there. The tips can be switched off from the card and from the pause panel.
/// </summary>
public sealed class ControlTips : Component
{
    /// <summary>Preference keys: tips shown (1, the default) or switched off (0); tips already learnt.</summary>
    public const string EnabledKey = "TrainingTips";
    public const string SeenKey = "TrainingTipsSeen";

    public static readonly (string Control, string Title, string Text)[] Tips =
    {
        // {Action} stands for the keys bound to it when the card shows (see ControlNames.Fill).
        ("Drive", "Drive", "{Drive}, or the stick at the bottom left."),
        ("Turret", "Turret", "Drag on the right half of the screen, or {TurretLeft} / {TurretRight}, to swing the turret."),
        ("Fire", "Fire", "{Fire} or FIRE sends a shell along the barrel."),
        ("Missile", "Missile lock", "Hold the barrel on a tank until it is marked, then {Missile} or MISSILE: the missile homes on it."),
        ("Scope", "Scope", "{Scope}; {ZoomIn} / {ZoomOut} or the slider on the left zooms."),
        ("ShieldButt", "Shield", "{Shield} or SHIELD: a few seconds of cover from shells."),
        ("HealthButt", "Repair", "{Repair} or REPAIR spends a health pack on the armour."),
    };

    public SceneObject? Card;
    public TextLabel? Title;
    public TextLabel? Text;
    public TextLabel? SwitchLabel;
    public SceneObject? Tank;
    private Vector3 shownAt;
    private Quaternion turretAt;
    private TankMovement? movement;

    public int Current => Prefs.Get(SeenKey);
    public bool On => !Prefs.Has(EnabledKey) || Prefs.Get(EnabledKey) != 0;

    public static ControlTips Build(SceneObject panels)
    {
        var card = Node(panels, "TipsCard", new UiRect().Anchor(0.5f, 1).At(25, -20).Sized(520, 132));
        card.AddComponent(new Image { Color = new Rgba(0.07f, 0.09f, 0.11f, 0.86f), CornerRadius = 14, TouchHitTesting = false });
        var tips = card.AddComponent(new ControlTips { Card = card });
        Node(card, "Stripe", new UiRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), Size = new Vector2(8, 0) })
            .AddComponent(new Image { Color = Rgba.Hex(0xE38B2C), CornerRadius = 4, TouchHitTesting = false });
        tips.Title = Label(card, "Title", new UiRect().Anchor(0, 1).At(26, -12).Sized(360, 34), "", 26, Rgba.Hex(0xF2C14E), bold: true, align: TextAlign.Left);
        tips.Text = Label(card, "Text", new UiRect().Anchor(0, 1).At(26, -48).Sized(470, 40), "", 19, Ink, align: TextAlign.Left);
        var next = MakeButton(card, "TipNext", new UiRect().Anchor(1, 0).At(-150, 12).Sized(120, 36), "Got it", Rgba.Hex(0x3F76BB), 18);
        var off = MakeButton(card, "TipsOff", new UiRect().Anchor(1, 0).At(-16, 12).Sized(120, 36), "Tips off", Rgba.Hex(0x4A4F55), 18);
        StageInterface.Bind(next.Button, tips, tips.TipNext);
        StageInterface.Bind(off.Button, tips, tips.TipsOff);
        return tips;
    }

    /// <summary>The pause panel's switch for the tips, and its caption.</summary>
    public void BindSwitch((SceneObject Object, Button Button) tipsSwitch)
    {
        StageInterface.Bind(tipsSwitch.Button, this, TipsButt);
        SwitchLabel = tipsSwitch.Object.GetChild(0).GetComponent<TextLabel>();
    }

    protected override void SetUp()
    {
        movement = Tank?.GetComponent<TankMovement>();
        Show();
    }

    protected override void FrameStep()
    {
        if (!On || Current >= Tips.Length || movement == null || !movement.Exists()) return;
        // Driving and turning have no control of their own to press: the tank's moves tell.
        switch (Tips[Current].Control)
        {
            case "Drive" when Vector3.Distance(movement.Transform.Position, shownAt) > 4:
                Advance();
                break;
            case "Turret" when movement.Turret != null && Degrees(movement.Turret.Transform.LocalRotation, turretAt) > 15:
                Advance();
                break;
        }
    }

    private static float Degrees(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * MathEx.Rad2Deg;

    /// <summary>A control of the tank was pressed: its tip, when it is the one showing, is learnt.</summary>
    public void Used(string control)
    {
        if (On && Current < Tips.Length && Tips[Current].Control == control) Advance();
    }

    public void TipNext()
    {
        GodController.Find(Runtime)?.PlayClick1();
        if (Current < Tips.Length) Advance();
    }

    public void TipsOff()
    {
        GodController.Find(Runtime)?.PlayClick1();
        Prefs.Set(EnabledKey, 0);
        Show();
    }

    /// <summary>The pause panel's switch: off, or on again from the first tip.</summary>
    public void TipsButt()
    {
        GodController.Find(Runtime)?.PlayClick1();
        if (On) Prefs.Set(EnabledKey, 0);
        else
        {
            Prefs.Set(EnabledKey, 1);
            Prefs.Set(SeenKey, 0);
        }
        Show();
    }

    private void Advance()
    {
        Prefs.Set(SeenKey, Current + 1);
        Show();
    }

    private void Show()
    {
        if (SwitchLabel != null) SwitchLabel.Text = On ? "Tips: on" : "Tips: off";
        bool showing = On && Current < Tips.Length;
        // The card's own object carries this component, so only its children come and go.
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).SetActive(showing);
        if (Object.GetComponent<Image>() is { } plate) plate.Enabled = showing;
        if (!showing) return;
        var (_, title, text) = Tips[Current];
        if (Title != null) Title.Text = $"{title}  ({Current + 1}/{Tips.Length})";
        if (Text != null) Text.Text = ControlNames.For(Runtime).Fill(text);
        if (movement != null && movement.Exists())
        {
            shownAt = movement.Transform.Position;
            turretAt = movement.Turret?.Transform.LocalRotation ?? Quaternion.Identity;
        }
    }
}
