namespace Ferrowind.Game;

/// <summary>
/// What the chase view tells the player about the fight: where the barrel points (a reticle that turns
/// red on a target), a marker and a rising damage number on every hit the player scores, and an arrow
/// toward fire coming in. Sits on the stage interface; the shells and missiles report their hits here.
/// </summary>
public sealed class CombatFeedback : Component
{
    public TankShooting? Shooting;
    public SceneObject? Reticle;
    public SceneObject? HitMarker;
    public SceneObject? IncomingArrow;
    /// <summary>Labels for the damage numbers, reused in turn.</summary>
    public List<TextLabel> Numbers = new();

    public static readonly Rgba ReticleColour = new(1f, 1f, 1f, 0.9f);
    public static readonly Rgba ReticleOnTarget = new(1f, 0.22f, 0.16f, 1f);
    public static readonly Rgba NumberColour = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>How far along the line of fire the reticle looks for something to sit on.</summary>
    public const float AimRange = 600f;
    public const float MarkerSeconds = 0.45f, NumberSeconds = 0.9f, IncomingSeconds = 1.4f;
    /// <summary>Canvas units a damage number rises over its life.</summary>
    public const float NumberRise = 70f;
    /// <summary>Distance of the incoming-fire arrow from the middle of the view, in canvas units.</summary>
    public const float IncomingRadius = 190f;

    private readonly Vector3[] numberAt = new Vector3[8];
    private readonly double[] numberSince = Enumerable.Repeat(double.NegativeInfinity, 8).ToArray();
    private int nextNumber;
    private Vector3 markerAt;
    private double markerSince = double.NegativeInfinity;
    private Vector3 incomingFrom;
    private double incomingSince = double.NegativeInfinity;

    /// <summary>Whether the reticle sits on a target this frame (for tests and the look of the view).</summary>
    public bool OnTarget { get; private set; }
    /// <summary>Hits reported to the view since the scene began.</summary>
    public int HitsShown { get; private set; }

    /// <summary>The feedback of the running scene, if it has one.</summary>
    public static CombatFeedback? Find(Runtime runtime)
    {
        foreach (var f in runtime.ComponentsOf<CombatFeedback>())
            if (f.IsLive) return f;
        return null;
    }

    /// <summary>A shell or missile of the player struck a target at <paramref name="point"/> for <paramref name="damage"/>.</summary>
    public void ScoredHit(Vector3 point, int damage)
    {
        HitsShown++;
        markerAt = point;
        markerSince = Time.Now;
        if (Numbers.Count == 0) return;
        int i = nextNumber++ % Math.Min(Numbers.Count, numberAt.Length);
        numberAt[i] = point;
        numberSince[i] = Time.Now;
        Numbers[i].Text = "-" + damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A shell struck the player's tank; it came from <paramref name="from"/>.</summary>
    public void FireTaken(Vector3 from)
    {
        incomingFrom = from;
        incomingSince = Time.Now;
    }

    protected override void AfterFrameStep()
    {
        var cam = Shooting.Exists() && Shooting!.Object.ActiveInHierarchy ? Shooting.MainCam : null;
        // Nothing of the fight is drawn once a result or pause panel with its retry control is up.
        bool chaseView = cam != null && cam.Enabled && cam.Object.ActiveInHierarchy && Events.FindControl("RetryButt") == null;
        if (!Runtime.Drawn)
        {
            // Everything here is for the eye, and a run nobody sees spares the reticle's ray. Not what the
            // ray does besides: a cast brings bodies moved by code up to date with their transforms, which
            // the play after it reads, so without it the run would part from one drawn in the window.
            if (chaseView && Reticle != null && Shooting!.AimRay(out _, out _)) Physics.CatchUp();
            return;
        }
        // Placed on the picture as drawn, which a watched replay's window may shape otherwise than the recording.
        var (w, h) = PictureSize.Of(Runtime);
        float unitsPerPixel = Canvas.UnitsPerPixel(w, h);
        double now = Time.Now;

        // The reticle: the line of fire's first contact, as the chase camera sees it.
        OnTarget = false;
        bool reticleShown = false;
        if (chaseView && Reticle != null && Shooting!.AimPoint(AimRange, out var point, out var struck))
        {
            OnTarget = TankShooting.IsTarget(struck);
            reticleShown = Place(Reticle, cam!, point, w, h, unitsPerPixel, Vector2.Zero);
            if (Reticle.GetComponent<Image>() is { } image) image.Color = OnTarget ? ReticleOnTarget : ReticleColour;
        }
        Show(Reticle, reticleShown);

        Show(HitMarker, chaseView && HitMarker != null && now - markerSince < MarkerSeconds
            && Place(HitMarker, cam!, markerAt, w, h, unitsPerPixel, Vector2.Zero));

        for (int i = 0; i < Numbers.Count && i < numberAt.Length; i++)
        {
            float age = (float)(now - numberSince[i]);
            var label = Numbers[i];
            bool live = chaseView && age < NumberSeconds
                && Place(label.Object, cam!, numberAt[i], w, h, unitsPerPixel, new Vector2(0, 30 + NumberRise * age / NumberSeconds));
            if (live) label.Color = NumberColour.WithAlpha(1 - MathF.Max(0, age / NumberSeconds - 0.5f) * 2);
            Show(label.Object, live);
        }

        bool incoming = chaseView && IncomingArrow != null && now - incomingSince < IncomingSeconds;
        if (incoming) PointArrow(cam!, w, h, unitsPerPixel);
        Show(IncomingArrow, incoming);
    }

    /// <summary>Puts a marker on the screen point of a world point; false when the point is behind the camera.</summary>
    private static bool Place(SceneObject marker, Camera cam, Vector3 world, int w, int h, float unitsPerPixel, Vector2 lift)
    {
        var screen = cam.WorldToScreenPoint(world, w, h);
        if (!(screen.Z > cam.Near)) return false;
        var rect = marker.GetComponent<UiRect>();
        if (rect == null) return false;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(screen.X, screen.Y) * unitsPerPixel + lift;
        return true;
    }

    /// <summary>The arrow stands on a ring round the tank's place on screen and points the way the shell came from.</summary>
    private void PointArrow(Camera cam, int w, int h, float unitsPerPixel)
    {
        var tank = Shooting!.Transform.Position;
        var away = incomingFrom - tank;
        var ct = cam.Transform;
        var forward = new Vector3(ct.Forward.X, 0, ct.Forward.Z);
        var right = new Vector3(ct.Right.X, 0, ct.Right.Z);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        var onScreen = new Vector2(Vector3.Dot(away, Vector3.Normalize(right)), Vector3.Dot(away, Vector3.Normalize(forward)));
        onScreen = onScreen.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(onScreen);
        var centre = cam.WorldToScreenPoint(tank, w, h);
        var middle = centre.Z > 0 ? new Vector2(centre.X, centre.Y) * unitsPerPixel : new Vector2(w, h) * 0.5f * unitsPerPixel;
        var rect = IncomingArrow!.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.Position = middle + onScreen * IncomingRadius;
        }
        // The picture points up; turned counter-clockwise by this many degrees it points along onScreen.
        IncomingArrow.Transform.LocalRotation = MathEx.AngleAxis(MathF.Atan2(-onScreen.X, onScreen.Y) * MathEx.Rad2Deg, Vector3.UnitZ);
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }
}

/// <summary>
/// On a shell or missile: its first contact, when the player fired it and it struck a target, is a
/// scored hit, and the view is told where and for how much.
/// </summary>
public sealed class ScoredHitReport : Component
{
    private bool reported;

    protected override void OnCollision(Collision collision)
    {
        if (reported) return;
        reported = true;
        if (!TankShooting.IsTarget(collision.Other)) return;
        int damage;
        if (Object.GetComponent<BulletScript>() is { } shell)
        {
            if (!shell.ParentGO.Exists() || shell.ParentGO!.Tag != "Player") return;
            damage = shell.Damage;
        }
        else if (Object.GetComponent<MissileScript>() is { } missile) damage = missile.Damage; // only the player launches missiles
        else return;
        CombatFeedback.Find(Runtime)?.ScoredHit(collision.Point, damage);
    }
}

/// <summary>
/// On the player's tank: a shell that strikes it with the shield down shakes the view and points the
/// interface toward where it came from.
/// </summary>
public sealed class IncomingFireWatch : Component
{
    /// <summary>World units of shake at its start.</summary>
    public float ShakeStrength = 0.35f;
    private SceneObject? lastShell;

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag != "Bullet" || other == lastShell) return;
        if (Object.GetComponent<TankMovement>() is { ShieldActive: true }) return;
        var shell = other.GetComponent<BulletScript>();
        if (shell != null && shell.ParentGO == Object) return;
        lastShell = other;
        Vector3 from;
        if (shell != null && shell.ParentGO.Exists()) from = shell.ParentGO!.Transform.Position;
        else
        {
            var v = other.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
            from = Transform.Position - (v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Transform.Forward) * 50f;
        }
        CombatFeedback.Find(Runtime)?.FireTaken(from);
        var cam = Object.GetComponent<TankShooting>()?.MainCam;
        cam?.Object.GetComponent<GameCameraController>()?.Shake(ShakeStrength);
    }
}

/// <summary>Greys the missile control while the tank has no missile left, and brings it back when a crate refills it.</summary>
public sealed class MissileStock : Component
{
    public TankShooting? Shooting;

    protected override void AfterFrameStep()
    {
        if (!Shooting.Exists()) return;
        var button = Object.GetComponent<Button>();
        bool any = Shooting!.TotalMissiles > 0;
        if (button != null && button.Enabled != any) button.Enabled = any;
    }
}
