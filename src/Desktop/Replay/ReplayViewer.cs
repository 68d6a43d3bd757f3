using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Raylib_cs;

namespace Ferrowind.Desktop.Replay;

/// <summary>
/// Watching a replay in the window: the recorded run drawn as it was, interface and all, from the
/// player's own view (chase or scope, as played) or a free camera, with a bar of controls: pause, one
/// frame on, slower and faster (0.25x to 8x), the camera, close, and a time line to seek on.
/// Keys: Space pause, Right one frame, - and + speed, C camera, Esc close; the free camera flies on
/// WASD, Q and E, and turns while the right mouse button is held.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    private readonly Fonts fonts;
    private readonly bool shadows, softwareGl;
    private SceneRenderer renderer;
    private Particles particles = new();
    private int generation;
    private Vector3 eye;
    private float yaw, pitch;
    private readonly List<(Rectangle Box, string Label, Action Act)> buttons = new();
    private Rectangle timeline;
    private float barTop;

    public ReplayViewer(ReplayClock clock, string title, Fonts fonts, bool shadows, bool softwareGl)
    {
        Clock = clock;
        Title = title;
        this.fonts = fonts;
        this.shadows = shadows;
        this.softwareGl = softwareGl;
        renderer = new SceneRenderer(shadows, softwareGl);
        generation = clock.Generation;
    }

    public ReplayClock Clock { get; }
    public string Title { get; }
    public bool FreeCamera { get; private set; }
    /// <summary>Switch to the free camera as soon as the player's view has been drawn once (it starts from there).</summary>
    public bool StartFree { get; set; }
    public bool Closed { get; private set; }
    /// <summary>The player asked for the after-action report of the watched mission.</summary>
    public bool ReportAsked { get; set; }
    public SceneRenderer Renderer => renderer;
    public Particles Particles => particles;
    public Runtime Runtime => Clock.Runtime;

    public void UseFreeCamera(bool on)
    {
        if (on && !FreeCamera)
        {
            // The free camera starts where the player's view was, a little behind and above it.
            var view = renderer.View;
            var f = view.Forward.LengthSquared() > 0 ? Vector3.Normalize(view.Forward) : Vector3.UnitZ;
            eye = view.Eye - f * 22 + Vector3.UnitY * 16;
            yaw = MathF.Atan2(f.X, f.Z);
            pitch = -0.45f;
        }
        FreeCamera = on;
    }

    public void Close() => Closed = true;

    /// <summary>Presses a control of the bar by its label, as a click would. False when there is none of that name.</summary>
    public bool Press(string label)
    {
        var h = Raylib.GetScreenHeight();
        Layout(Raylib.GetScreenWidth(), h);
        foreach (var (_, name, act) in buttons)
        {
            if (!string.Equals(name, label, StringComparison.OrdinalIgnoreCase)) continue;
            act();
            return true;
        }
        return false;
    }

    /// <summary>Reads the viewer's keys and mouse and moves the replay on by one window frame.</summary>
    public void Update(double real, int w, int h)
    {
        var mouse = Raylib.GetMousePosition();
        Layout(w, h);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            foreach (var (box, _, act) in buttons)
                if (Raylib.CheckCollisionPointRec(mouse, box)) act();
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.CheckCollisionPointRec(mouse, Grow(timeline, 8)))
        {
            double at = Clock.MissionStart + (mouse.X - timeline.X) / timeline.Width * (Clock.MissionEnd - Clock.MissionStart);
            if (Math.Abs(at - Clock.Now) > 0.05) Clock.SeekTo(at);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) Clock.Paused = !Clock.Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Right) && !FreeCamera || Raylib.IsKeyPressed(KeyboardKey.Period)) Clock.StepFrame();
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) Clock.Slower();
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) Clock.Faster();
        if (Raylib.IsKeyPressed(KeyboardKey.C)) UseFreeCamera(!FreeCamera);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Closed = true;
        if (StartFree && renderer.View.Width > 0)
        {
            StartFree = false;
            UseFreeCamera(true);
        }
        if (FreeCamera) Fly((float)real);

        Advance(Clock, real, w, h);
        if (Clock.Generation != generation)
        {
            // The run was started again for a seek: what was drawn of the old one goes with it.
            generation = Clock.Generation;
            renderer.Dispose();
            particles.Dispose();
            renderer = new SceneRenderer(shadows, softwareGl);
            particles = new Particles();
        }
        renderer.FreeView = FreeCamera ? (eye, Forward()) : null;
    }

    /// <summary>A replay to be watched: its run is drawn, so it shows the reticle, the hit markers and the tracks' scrolling.</summary>
    public static ReplayClock Watch(ReplayData data, string? dataDir) => new(data, dataDir, drawn: true);

    /// <summary>
    /// Moves the watched run on by a window frame drawn at <paramref name="w"/> x <paramref name="h"/>. The run
    /// plays on at the recorded window's size, which its input must keep; the view is framed and what the run
    /// places on the picture goes where this window draws it (told again after, for a seek that started anew).
    /// </summary>
    public static void Advance(ReplayClock clock, double real, int w, int h)
    {
        PictureSize.Use(clock.Runtime, w, h);
        clock.Advance(real);
        PictureSize.Use(clock.Runtime, w, h);
    }

    private Vector3 Forward() => new(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));

    private void Fly(float dt)
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            yaw += d.X * 0.005f;
            pitch = Math.Clamp(pitch - d.Y * 0.005f, -1.5f, 1.5f);
        }
        var f = Forward();
        var flat = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        float speed = (Raylib.IsKeyDown(KeyboardKey.LeftShift) ? 60 : 20) * dt;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) eye += f * speed;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) eye -= f * speed;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) eye += right * speed;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) eye -= right * speed;
        if (Raylib.IsKeyDown(KeyboardKey.E)) eye += Vector3.UnitY * speed;
        if (Raylib.IsKeyDown(KeyboardKey.Q)) eye -= Vector3.UnitY * speed;
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Layout(int w, int h)
    {
        var places = PlaceBar(w, h);
        barTop = places.Top;
        buttons.Clear();
        var labels = new (string Label, Action Act)[]
        {
            (Clock.Paused ? "Play" : "Pause", () => Clock.Paused = !Clock.Paused),
            ("Step", Clock.StepFrame),
            ("Slower", Clock.Slower),
            ("Faster", Clock.Faster),
            (FreeCamera ? "Player view" : "Free camera", () => UseFreeCamera(!FreeCamera)),
            ("Report", () => ReportAsked = true),
            ("Close", () => Closed = true),
        };
        for (int i = 0; i < labels.Length; i++) buttons.Add((places.Buttons[i], labels[i].Label, labels[i].Act));
        timeline = places.Timeline;
    }

    /// <summary>The bar's buttons in order, each as wide as this many standard buttons (the camera's caption is longer).</summary>
    internal static readonly float[] ButtonWidths = { 1, 1, 1, 1, 1.3f, 1, 1 };

    /// <summary>Canvas units kept right of the time line for the speed and the times ("0.25x   12:34 / 12:34").</summary>
    internal const float ReadoutUnits = 150;

    /// <summary>The shortest time line worth seeking on, in canvas units.</summary>
    internal const float ShortestTimeline = 160;

    internal readonly record struct BarPlaces(Rectangle[] Buttons, Rectangle Timeline, float Top);

    /// <summary>
    /// Where the bar goes in a window of <paramref name="w"/> by <paramref name="h"/> pixels, at the interface's
    /// scale: a row of buttons along the bottom with the time line after them, or, where the window leaves the
    /// time line too short there (4:3 and narrower), the time line in a row of its own above the buttons.
    /// </summary>
    internal static BarPlaces PlaceBar(int w, int h)
    {
        float s = UiLayout.Scale(w, h);
        float bh = 40 * s, gap = 8 * s, y = h - 58 * s, x = 16 * s;
        // Buttons 118 units wide, narrower where a large interface leaves the row less room than that.
        float room = (w - 32 * s - gap * (ButtonWidths.Length - 1)) / ButtonWidths.Sum();
        float bw = Math.Min(118 * s, room);
        var boxes = new Rectangle[ButtonWidths.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Rectangle(x, y, bw * ButtonWidths[i], bh);
            x += bw * ButtonWidths[i] + gap;
        }
        float beside = w - x - 16 * s - (ReadoutUnits - 16) * s;
        if (beside >= ShortestTimeline * s)
            return new BarPlaces(boxes, new Rectangle(x + 16 * s, y + bh * 0.5f - 5 * s, beside, 10 * s), h - 74 * s);
        float rowY = y - 32 * s;
        return new BarPlaces(boxes, new Rectangle(16 * s, rowY, w - 16 * s - ReadoutUnits * s, 10 * s), h - 74 * s - 40 * s);
    }

    /// <summary>The bar of controls, the time line, the speed and whether the run still agrees with the recording.</summary>
    public void DrawControls(int w, int h)
    {
        float s = UiLayout.Scale(w, h);
        Layout(w, h);
        UiRenderer.Panel(new Rectangle(0, barTop, w, h - barTop), 0, new Color(10, 14, 20, 200));
        var mouse = Raylib.GetMousePosition();
        foreach (var (box, label, _) in buttons)
            HostWidgets.LabelButton(fonts, box, label, mouse, 8 * s, 18 * s, new Color(40, 54, 70, 230), new Color(70, 96, 124, 240));
        double span = Math.Max(1e-6, Clock.MissionEnd - Clock.MissionStart);
        float done = (float)Math.Clamp((Clock.Now - Clock.MissionStart) / span, 0, 1);
        UiRenderer.Panel(timeline, 5 * s, new Color(255, 255, 255, 50));
        UiRenderer.Panel(new Rectangle(timeline.X, timeline.Y, timeline.Width * done, timeline.Height), 5 * s, new Color(242, 193, 78, 255));
        Raylib.DrawCircleV(new Vector2(timeline.X + timeline.Width * done, timeline.Y + timeline.Height / 2), 9 * s, Color.White);
        var time = $"{Clock.Speed:0.##}x   {Clock2(Clock.Now - Clock.MissionStart)} / {Clock2(span)}";
        fonts.Draw(time, new Vector2(timeline.X + timeline.Width + 14 * s, timeline.Y - 8 * s), 17 * s, Color.White);

        // Top: what is being watched and whether it still runs as recorded.
        var head = $"REPLAY  {Title}";
        var hs = fonts.Measure(head, 20 * s, true);
        // As wide as its words, so at 4:3 it stays clear of the hud's corners.
        UiRenderer.Panel(new Rectangle(w * 0.5f - hs.X / 2 - 20 * s, 8 * s, hs.X + 40 * s, 34 * s), 8 * s, new Color(10, 14, 20, 190));
        fonts.Draw(head, new Vector2(w * 0.5f - hs.X / 2, 14 * s), 20 * s, new Color(242, 193, 78, 255), true);
        var state = Clock.Playback.FirstMismatchSecond is int parted ? $"parts from the recording at {parted} s" : Clock.Paused ? "paused" : "";
        if (state.Length > 0) fonts.Draw(state, new Vector2(w * 0.5f + hs.X / 2 + 30 * s, 16 * s), 17 * s, Clock.InStep ? Color.White : new Color(255, 120, 100, 255));

        if (Clock.SeekTarget != null)
        {
            // Seeking simulates the run again from its start: a bar says how far it has come.
            HostWidgets.ProgressBox(fonts, "Simulating to the chosen moment...", (float)Clock.SeekProgress, w, h, new Color(10, 14, 20, 230));
        }
    }

    private static string Clock2(double seconds)
    {
        int t = (int)Math.Max(0, seconds);
        return $"{t / 60}:{t % 60:00}";
    }

    public void Dispose()
    {
        renderer.Dispose();
        particles.Dispose();
        Clock.Dispose();
    }
}
