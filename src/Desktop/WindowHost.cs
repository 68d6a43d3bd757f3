using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Render;
using Ferrowind.Desktop.Replay;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Raylib_cs;

namespace Ferrowind.Desktop;

/// <summary>
/// The window: reads the devices, runs one frame of the game with the real frame time, draws the
/// scene, the widgets and the platform overlays, and plays the audio.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Every keyboard key the host reads: those of the same name, and the few named otherwise.</summary>
    internal static readonly (KeyboardKey Key, HostKey As)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, HostKey)[] BuildKeyMap()
    {
        var renamed = new Dictionary<HostKey, KeyboardKey>
        {
            [HostKey.D0] = KeyboardKey.Zero, [HostKey.D1] = KeyboardKey.One, [HostKey.D2] = KeyboardKey.Two, [HostKey.D3] = KeyboardKey.Three,
            [HostKey.D4] = KeyboardKey.Four, [HostKey.D5] = KeyboardKey.Five, [HostKey.D6] = KeyboardKey.Six, [HostKey.D7] = KeyboardKey.Seven,
            [HostKey.D8] = KeyboardKey.Eight, [HostKey.D9] = KeyboardKey.Nine,
        };
        var map = new List<(KeyboardKey, HostKey)>();
        foreach (var k in Enum.GetValues<HostKey>())
        {
            if (renamed.TryGetValue(k, out var rk)) map.Add((rk, k));
            else if (Enum.TryParse<KeyboardKey>(k.ToString(), out var same)) map.Add((same, k));
        }
        map.Add((KeyboardKey.KpEnter, HostKey.Enter));
        return map.ToArray();
    }

    private static readonly (GamepadButton Button, HostKey As)[] PadMap =
    {
        (GamepadButton.RightFaceDown, HostKey.PadA), (GamepadButton.RightTrigger2, HostKey.PadRightTrigger),
        (GamepadButton.RightFaceRight, HostKey.PadB), (GamepadButton.RightFaceUp, HostKey.PadY),
        (GamepadButton.RightFaceLeft, HostKey.PadX), (GamepadButton.LeftTrigger2, HostKey.PadLeftTrigger),
        (GamepadButton.MiddleRight, HostKey.PadStart), (GamepadButton.MiddleLeft, HostKey.PadSelect),
        (GamepadButton.LeftTrigger1, HostKey.PadLeftBumper), (GamepadButton.RightTrigger1, HostKey.PadRightBumper),
        (GamepadButton.LeftThumb, HostKey.PadLeftThumb), (GamepadButton.RightThumb, HostKey.PadRightThumb),
        (GamepadButton.LeftFaceUp, HostKey.PadUp), (GamepadButton.LeftFaceDown, HostKey.PadDown),
        (GamepadButton.LeftFaceLeft, HostKey.PadLeft), (GamepadButton.LeftFaceRight, HostKey.PadRight),
    };

    private static readonly (MouseButton Button, HostKey As)[] MouseMap =
    {
        (MouseButton.Right, HostKey.MouseRight), (MouseButton.Middle, HostKey.MouseMiddle),
        (MouseButton.Side, HostKey.MouseSide), (MouseButton.Extra, HostKey.MouseExtra),
    };

    private readonly LaunchOptions options;
    private readonly List<double> frameMs = new();
    private readonly List<double> simMs = new();
    private readonly List<double> drawMs = new();
    private readonly List<int> triangleCounts = new(), drawCallCounts = new();
    private readonly Dictionary<string, List<double>> phaseMs = new();
    private readonly Stopwatch phaseClock = new();

    private void Phase(string name)
    {
        if (firstFramePhases) StartupTimeline.Current.Mark("first frame: " + name);
        if (!options.Stats) return;
        if (!phaseMs.TryGetValue(name, out var list)) phaseMs[name] = list = new List<double>();
        list.Add(phaseClock.Elapsed.TotalMilliseconds);
        phaseClock.Restart();
    }
    private bool showStats;
    private bool firstFramePhases = true;
    private GameOptions? playerOptions;
    private double loopClockSeconds;
    private string glName = "unknown";
    private string? lastClipboard;

    private WindowHost(LaunchOptions options)
    {
        this.options = options;
        showStats = options.Overlay;
    }

    public static int Run(LaunchOptions o) => new WindowHost(o).Loop();

    private int Loop()
    {
        ArtWarmup.Start().ContinueWith(_ => StartupTimeline.Current.Mark("art warm-up done"), TaskScheduler.Default);
        // The file first: one that cannot be written stops the run before a window opens.
        var audioFile = options.AudioOut != null ? AudioOutput.OpenFile(options.AudioOut) : null;
        // The player's options come before the window, which opens at their size and with their flags.
        var earlyLog = new DebugLog();
        var optionsFile = new OptionsFile(Path.Combine(GameHost.DataFolder(options), OptionsFile.FileName), earlyLog);
        var settings = playerOptions = optionsFile.Options;
        var timeline = StartupTimeline.Current;
        timeline.Mark("options read");
        var pages = new OptionsPages(settings);
        OptionsApply.FromCommandLine(options, settings);
        // The game and its first scene need no window: they are built on the pool while this thread opens the
        // window and its GL context, which takes a few hundred milliseconds on software GL. Full screen waits
        // for the window, whose size the run then starts with.
        var building = options.Fullscreen ? null : Task.Run(() =>
        {
            var built = GameHost.Create(options, options.Width, options.Height, prepare: pages.Install);
            timeline.Mark("runtime and first scene (pool)");
            ArtWarmup.PlanUploads(built);
            return built;
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Ferrowind");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Ferrowind: the window could not be opened (is a display available? try xvfb-run, or --headless)");
            audioFile?.Dispose();
            Abandon(building);
            return 1;
        }
        timeline.Mark("window and GL context");
        Raylib.SetWindowMinSize(480, 270);
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause and back)
        var windowSettings = new WindowSettings(settings, options);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        Runtime runtime;
        try
        {
            runtime = building != null ? building.GetAwaiter().GetResult()
                : GameHost.Create(options, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), prepare: pages.Install);
            foreach (var line in earlyLog.Lines) runtime.Log.Write(line);
            earlyLog.Dispose();
            timeline.Mark("runtime and first scene");
        }
        catch (LaunchException)
        {
            audioFile?.Dispose();
            Raylib.CloseWindow();
            throw;
        }

        int exit = 0;
        using (runtime)
        {
            var fonts = new Fonts(runtime.Log.Write);
            timeline.Mark("fonts");
            var gl = GlInfo.Renderer();
            runtime.Log.Write($"graphics: {gl}");
            glName = gl;
            var renderer = new SceneRenderer(options.Shadows, GlInfo.IsSoftware(gl));
            timeline.Mark("scene renderer");
            windowSettings.Start(renderer, options);
            timeline.Mark("window settings");
            var particles = new Particles();
            timeline.Mark("particles");
            var ui = new UiRenderer(fonts);
            timeline.Mark("interface renderer");
            var audio = new AudioOutput(runtime.Log, useDevice: true, audioFile);
            timeline.Mark("audio");
            var mapper = new InputMapper(runtime) { ScriptedPlayer = options.Autopilot, Options = settings };
            pages.Mapper = mapper;
            using var subtitles = new Subtitles(runtime.Log, settings, () => loopClockSeconds);
            var overlay = new OverlayLayout(runtime.Services, text => Raylib.SetClipboardText(text));
            var device = new DeviceFrame();
            var loopClock = Stopwatch.StartNew();
            var frameClock = Stopwatch.StartNew();
            double lastFrameStart = 0;
            long frames = 0;
            bool shotTaken = false;
            var replays = new ReplayShelf(options, runtime.Log);
            var keeper = runtime.Tap is ReplayRecorder recorder
                ? new ReplayKeeper(runtime, recorder, Replays.Folder(options), m => runtime.Log.Write($"replay: {m}"))
                : null;
            var viewer = options.Replay != null ? replays.OpenFile(options.Replay, "", fonts, GlInfo.IsSoftware(gl)) : null;
            timeline.Mark("renderer, fonts, audio");

            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                double now = loopClockSeconds = loopClock.Elapsed.TotalSeconds;
                double real = frames == 0 ? 1.0 / 60 : now - lastFrameStart;
                if (frames > 0) frameMs.Add(real * 1000);
                lastFrameStart = now;

                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    settings.Fullscreen = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                    settings.Changed();
                }
                windowSettings.Apply(renderer);
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) showStats = !showStats;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

                // ---- input and simulation: the game, or a replay being watched over it
                if (replays.PageOpen) { if (!Guarded(runtime.Log, "the report", () => replays.UpdatePage(w, h))) replays.CloseReport(); }
                else if (viewer == null)
                {
                    ReadDevices(device, w, h);
                    ScriptedKeys(device, now);
                    overlay.Update(w, h);
                    if (device.Pressed.Contains(HostKey.Escape) && overlay.Dismiss()) device.Pressed.Remove(HostKey.Escape);
                    var live = UiLayout.Collect(runtime, w, h);
                    mapper.Apply(device, live, overlay);
                    ScriptedPresses(mapper, now);

                    frameClock.Restart();
                    RunGameFrame(runtime, real);
                    if (firstFramePhases) timeline.Mark("first frame: game frame");
                    simMs.Add(frameClock.Elapsed.TotalMilliseconds);
                    ForwardClipboard(runtime);
                    keeper?.AfterFrame();
                    if (!Guarded(runtime.Log, "the best run's ghost", () => FollowGhost(keeper, runtime.Log)))
                    {
                        ghost?.Dispose();
                        ghost = null;
                    }
                    if (ReplayDesk.For(runtime).Take() is { } ask)
                    {
                        if (ask.Ask == ReplayAsk.ShowReport) replays.ShowReport(keeper?.Report, MissionTitle(keeper?.Report));
                        else viewer = replays.Open(ask, keeper, fonts, GlInfo.IsSoftware(gl));
                    }
                }
                else
                {
                    ViewerPresses(viewer, now);
                    frameClock.Restart();
                    if (!Guarded(runtime.Log, "watching the replay", () => viewer.Update(real, w, h))) viewer.Close();
                    simMs.Add(frameClock.Elapsed.TotalMilliseconds);
                    if (viewer.ReportAsked)
                    {
                        viewer.ReportAsked = false;
                        replays.ReportOf(viewer.Clock.Data, $"Replay of {viewer.Title}: after-action report");
                    }
                    if (viewer.Closed)
                    {
                        viewer.Dispose();
                        viewer = null;
                    }
                }
                var shown = viewer?.Runtime ?? runtime;
                var scene = viewer?.Renderer ?? renderer;
                scene.Fog = settings.Fog;
                var sparks = viewer?.Particles ?? particles;

                // ---- drawing
                frameClock.Restart();
                phaseClock.Restart();
                scene.Prepare(shown, w, h);
                sparks.Update(shown);
                (audio.Mixer.MasterVolume, audio.Mixer.EffectsVolume, audio.Mixer.MusicVolume) = (settings.MasterVolume, settings.EffectsVolume, settings.MusicVolume);
                audio.Update(shown, scene.View.Eye, real);
                Phase("prepare");

                Raylib.BeginDrawing();
                scene.DrawShadowMap();
                Phase("shadow");
                bool scaled = windowSettings.BeginWorld(scene, w, h);
                var fog = scene.Sun?.FogColor ?? scene.View.Camera?.Background ?? Rgba.Hex(0x8FB8DE);
                Raylib.ClearBackground(UiRenderer.C(fog));
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.View.ViewProjection));
                scene.DrawWorld(shown.Time.Now);
                Phase("world");
                scene.DrawSky();
                scene.DrawTransparent();
                if (viewer == null && ghost?.Tank is { } ghostTank) scene.DrawGhost(ghostTank, GhostRun.Tint, GhostRun.Alpha);
                Phase("sky");
                sparks.Draw(scene.View, scene.Sun);
                Raylib.EndMode3D();
                windowSettings.EndWorld(scaled, w, h);
                Phase("particles");

                ui.DrawWorld(shown, scene.View, scene.Sun, scene);
                Phase("labels");
                var nodes = UiLayout.Collect(shown, w, h); // the frame may have opened or closed panels
                ui.DrawScreen(shown, nodes, w, h, viewer == null ? mapper.Hovered : null, viewer == null ? mapper.Held : null, viewer == null ? mapper.FocusRing : null);
                if (viewer == null)
                {
                    overlay.Update(w, h);
                    ui.DrawOverlays(runtime.Services, overlay, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
                }
                else viewer.DrawControls(w, h);
                if (viewer == null && ghost != null && keeper != null && !replays.PageOpen) ghost.DrawSplits(fonts, keeper.Checkpoints, w, h);
                replays.DrawPage(fonts, w, h);
                replays.DrawNotice(fonts, now, w, h);
                if (showStats) DrawStats(fonts, shown, scene, sparks, audio, h);
                if (settings.FrameCounter) DrawFrameCounter(fonts, w, h);
                if (subtitles.Current is { } subtitle) DrawSubtitle(fonts, subtitle, w, h);
                DrawRecordsNotice(fonts, runtime, now, w, h);
                Rlgl.DrawRenderBatchActive();
                Phase("interface");
                drawMs.Add(frameClock.Elapsed.TotalMilliseconds);
                if (options.Stats) { triangleCounts.Add(renderer.Triangles); drawCallCounts.Add(renderer.DrawCalls); }

                frames++;
                if (options.Screenshot != null && !shotTaken && now >= options.After && frames >= 3)
                {
                    shotTaken = true;
                    exit = Screenshot(options.Screenshot) ? 0 : 1;
                }
                phaseClock.Restart();
                Raylib.EndDrawing();
                Phase("present");
                firstFramePhases = false;
                timeline.FramePresented(runtime.Scenes.LoadCount, (loopClock.Elapsed.TotalSeconds - now) * 1000, HitchParts);
                // The menu is up: the code the stages need compiles behind it.
                if (frames == 1) CodeWarmup.Start().ContinueWith(t => timeline.Mark($"code warm-up done ({t.Result} methods)"), TaskScheduler.Default);

                optionsFile.SaveIfChanged(now);
                if (shotTaken) break;
                if (options.Frames is long max && frames >= max) break;
                if (options.Seconds is double s && now >= s) break;
            }

            optionsFile.SaveIfChanged();
            viewer?.Dispose();
            ghost?.Dispose();
            if (keeper != null && !keeper.Finish(options.Record)) exit = 1;
            if (options.Stats) Console.WriteLine(StatsLine(runtime, renderer, audio, frames));
            audio.Dispose();
            ui.Dispose();
            windowSettings.Dispose();
            particles.Dispose();
            renderer.Dispose();
            fonts.Dispose();
        }
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>A run built for a window that did not open: let go of it (its failure, if it failed, is no longer the news).</summary>
    private static void Abandon(Task<Runtime>? building)
    {
        if (building == null) return;
        try { building.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>
    /// Runs a replay's part of the frame; a fault in the replayed run (a component of it failing) is logged
    /// and ends that part, and the game goes on. False when it failed.
    /// </summary>
    private static bool Guarded(DebugLog log, string what, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Write($"replay: {what} stopped: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine($"Ferrowind: {what} stopped: {e.Message}");
            return false;
        }
    }

    private GhostRun? ghost;
    private int ghostMission;

    /// <summary>In stage four the best run kept for the difficulty rides along from the start of each mission to its end.</summary>
    private void FollowGhost(ReplayKeeper? keeper, DebugLog log)
    {
        if (keeper == null) return;
        if (!keeper.InMission || keeper.Stage != 4)
        {
            ghost?.Dispose();
            ghost = null;
            return;
        }
        if (ghostMission != keeper.MissionNumber)
        {
            ghostMission = keeper.MissionNumber;
            ghost?.Dispose();
            ghost = GhostRun.For(Replays.Folder(options), keeper.Difficulty, options.DataDir, log);
        }
        ghost?.Follow(keeper.MissionSeconds);
    }

    private static string MissionTitle(MissionReport? r) =>
        r == null ? "" : $"Stage {r.Stage}, {Records.DifficultyWord(r.Difficulty) ?? "-"}: after-action report";

    /// <summary>A small tank on a dark tile, painted here so the program ships no picture files.</summary>
    private static void SetIcon()
    {
        var img = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, 32, 32, 31, new Color(28, 34, 40, 255));
        Raylib.ImageDrawRectangle(ref img, 10, 36, 44, 12, new Color(40, 42, 44, 255));   // tracks
        Raylib.ImageDrawRectangle(ref img, 13, 28, 38, 10, new Color(107, 142, 61, 255)); // hull
        Raylib.ImageDrawRectangle(ref img, 22, 20, 18, 9, new Color(125, 160, 72, 255));  // turret
        Raylib.ImageDrawRectangle(ref img, 39, 23, 18, 3, new Color(60, 64, 68, 255));    // barrel
        for (int x = 14; x < 52; x += 8) Raylib.ImageDrawCircle(ref img, x, 42, 3, new Color(90, 92, 94, 255));
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    private int nextPress;
    private int nextKey;

    private void ScriptedKeys(DeviceFrame device, double now)
    {
        var keys = options.Keys.OrderBy(k => k.At).ToList();
        while (nextKey < keys.Count && keys[nextKey].At <= now) device.Pressed.Add(keys[nextKey++].Key);
    }

    private void ScriptedPresses(InputMapper mapper, double now)
    {
        var presses = options.Presses.OrderBy(p => p.At).ToList();
        while (nextPress < presses.Count && presses[nextPress].At <= now)
        {
            StartupTimeline.Current.Asked();
            if (mapper.PressFirst(new[] { presses[nextPress].Control }) == null)
                Console.Error.WriteLine($"Ferrowind: --press {presses[nextPress].Control}: no control of that name that a click could reach at {now:0.0} s");
            nextPress++;
        }
    }

    /// <summary>While a replay is watched, scripted presses go to its bar of controls, by their labels.</summary>
    private void ViewerPresses(ReplayViewer viewer, double now)
    {
        var presses = options.Presses.OrderBy(p => p.At).ToList();
        while (nextPress < presses.Count && presses[nextPress].At <= now)
        {
            if (!viewer.Press(presses[nextPress].Control))
                Console.Error.WriteLine($"Ferrowind: --press {presses[nextPress].Control}: the replay has no control of that name");
            nextPress++;
        }
    }

    private static void ReadDevices(DeviceFrame d, int w, int h)
    {
        d.WindowWidth = w;
        d.WindowHeight = h;
        d.Mouse = Raylib.GetMousePosition();
        d.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        d.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        d.Down.Clear();
        d.Pressed.Clear();
        foreach (var (key, as_) in KeyMap)
        {
            if (Raylib.IsKeyDown(key)) d.Down.Add(as_);
            if (Raylib.IsKeyPressed(key)) d.Pressed.Add(as_);
        }
        foreach (var (button, as_) in MouseMap)
        {
            if (Raylib.IsMouseButtonDown(button)) d.Down.Add(as_);
            if (Raylib.IsMouseButtonPressed(button)) d.Pressed.Add(as_);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel > 0) d.Pressed.Add(HostKey.WheelUp);
        if (wheel < 0) d.Pressed.Add(HostKey.WheelDown);
        d.Focused = Raylib.IsWindowFocused();
        d.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        if (touches > 1)
            for (int i = 0; i < touches; i++) d.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        d.Stick = Vector2.Zero;
        d.RightStick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            d.Stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            d.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // The pad's buttons go through the same bindings and focus tables as the keys.
            foreach (var (button, as_) in PadMap)
            {
                if (Raylib.IsGamepadButtonDown(0, button)) d.Down.Add(as_);
                if (Raylib.IsGamepadButtonPressed(0, button)) d.Pressed.Add(as_);
            }
        }
    }

    /// <summary>What the frame just drawn spent its time on: the game's step and each drawing phase (those kept with --stats).</summary>
    private string HitchParts() =>
        string.Join(", ", new[] { $"game {(simMs.Count > 0 ? simMs[^1] : 0):0}" }.Concat(phaseMs.Select(kv => $"{kv.Key} {kv.Value[^1]:0}")));

    private readonly HashSet<string> reportedErrors = new();

    /// <summary>
    /// One frame of the game. A fault in a component's step is logged (once per kind) and the game goes
    /// on, as an engine keeps running past a failing behaviour; preferences changed before it are still written.
    /// </summary>
    private void RunGameFrame(Runtime runtime, double real)
    {
        try
        {
            runtime.RunFrame(real);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Prefs.Flush();
            var key = e.GetType().FullName + ": " + e.Message;
            if (reportedErrors.Count < 50 && reportedErrors.Add(key))
            {
                runtime.Log.Write($"error in frame {runtime.Time.FrameCount}: {key}");
                Console.Error.WriteLine($"Ferrowind: error in frame {runtime.Time.FrameCount}: {e}");
            }
        }
    }

    private void ForwardClipboard(Runtime runtime)
    {
        var text = runtime.Services.Clipboard;
        if (text == null || text == lastClipboard) return;
        lastClipboard = text;
        Raylib.SetClipboardText(text);
    }

    private static bool Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ferrowind: cannot write the screenshot to '{path}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        if (!ok) Console.Error.WriteLine($"Ferrowind: the screenshot could not be written to '{path}'");
        return ok;
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static double Percentile(List<double> xs, double q)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return Math.Round(s[Math.Min(s.Count - 1, (int)(s.Count * q))], 2);
    }

    private static double Recent(List<double> xs, int n)
    {
        if (xs.Count == 0) return 0;
        int from = Math.Max(0, xs.Count - n);
        double sum = 0;
        for (int i = from; i < xs.Count; i++) sum += xs[i];
        return sum / (xs.Count - from);
    }

    private double recordsNoticeSince = -1;

    /// <summary>Once per run, for a few seconds, a strip at the top says that records or the log cannot be written.</summary>
    private void DrawRecordsNotice(Fonts fonts, Runtime runtime, double now, int w, int h)
    {
        if (recordsNoticeSince < 0)
        {
            if (RecordsNotice.Text(runtime) == null) return;
            recordsNoticeSince = now;
        }
        if (now - recordsNoticeSince > RecordsNotice.ShownFor) return;
        var text = RecordsNotice.Text(runtime) ?? "Records are saved again.";
        float s = h / 720f, px = 18 * s;
        var box = new Rectangle(w * 0.5f - 330 * s, 10 * s, 660 * s, px + 16 * s);
        UiRenderer.Panel(box, 8 * s, new Color(120, 20, 20, 220));
        fonts.Draw(text, new Vector2(box.X + 14 * s, box.Y + 8 * s), px, new Color(255, 240, 220, 255));
    }

    /// <summary>A subtitle: one line on a dark strip above the bottom of the window, clear of the controls.</summary>
    private static void DrawSubtitle(Fonts fonts, string text, int w, int h)
    {
        float s = h / 720f, px = 22 * s;
        var size = fonts.Measure(text, px, true);
        var box = new Rectangle((w - size.X) / 2 - 16 * s, h - 200 * s, size.X + 32 * s, px + 18 * s);
        UiRenderer.Panel(box, 8 * s, new Color(0, 0, 0, 185));
        fonts.Draw(text, new Vector2(box.X + 16 * s, box.Y + 9 * s), px, new Color(255, 248, 225, 255), true);
    }

    /// <summary>The on-screen frame counter: frames per second and the frame time, top right, small.</summary>
    private void DrawFrameCounter(Fonts fonts, int w, int h)
    {
        float s = h / 720f, px = 16 * s;
        double ms = Recent(frameMs, 30);
        var text = $"{Raylib.GetFPS()} FPS  {ms:0.0} ms";
        // Top middle: the corners hold the read-outs and the minimap.
        var box = new Rectangle(w * 0.5f - 80 * s, 6 * s, 160 * s, px + 10 * s);
        UiRenderer.Panel(box, 6 * s, new Color(0, 0, 0, 150));
        fonts.Draw(text, new Vector2(box.X + 10 * s, box.Y + 5 * s), px, new Color(200, 255, 200, 255));
    }

    private void DrawStats(Fonts fonts, Runtime runtime, SceneRenderer renderer, Particles particles, AudioOutput audio, int h)
    {
        float s = h / 720f;
        int agents = 0; foreach (var a in runtime.ComponentsOf<NavAgent>()) if (a.IsLive) agents++;
        double frame = Recent(frameMs, 60), sim = Recent(simMs, 60), draw = Recent(drawMs, 60);
        var lines = new[]
        {
            $"FPS {Raylib.GetFPS()}   frame {frame:0.0} ms  (budget 16.7)",
            $"simulation {sim:0.00} ms   drawing {draw:0.00} ms",
            $"bodies {runtime.Physics.BodyCount}   agents {agents}   objects {runtime.Objects.Count}",
            $"draw calls {renderer.DrawCalls}   triangles {renderer.Triangles / 1000}k   batches {renderer.BatchCount}   particles {particles.Count}",
            $"GL {glName}   shadow map {(renderer.ShadowsEnabled ? renderer.ShadowSize.ToString() : "off")}",
            $"audio {(audio.Active ? $"{audio.Playing} playing, {audio.Started} started{(audio.Ready ? "" : ", to file only")}" : "silent")}   scene {runtime.Scenes.ActiveName}",
        };
        float px = 16 * s;
        var box = new Rectangle(12 * s, 232 * s, 470 * s, lines.Length * px * 1.3f + 16 * s);
        UiRenderer.Panel(box, 8 * s, new Color(0, 0, 0, 170));
        float y = box.Y + 8 * s;
        foreach (var l in lines)
        {
            fonts.Draw(l, new Vector2(box.X + 10 * s, y), px, new Color(200, 255, 200, 255));
            y += px * 1.3f;
        }
    }

    private string StatsLine(Runtime runtime, SceneRenderer renderer, AudioOutput audio, long frames)
    {
        // Skip the first frames: uploads and the first batches make them slow, and they say nothing of the steady state.
        var steady = frameMs.Skip(Math.Min(frameMs.Count / 4, 30)).ToList();
        double median = Median(steady);
        var report = new Dictionary<string, object?>
        {
            ["width"] = Raylib.GetScreenWidth(),
            ["height"] = Raylib.GetScreenHeight(),
            ["scene"] = runtime.Scenes.ActiveName,
            ["frames"] = frames,
            ["median_frame_ms"] = Math.Round(median, 2),
            ["fps"] = median > 0 ? Math.Round(1000 / median, 1) : 0,
            ["p95_frame_ms"] = steady.Count > 0 ? Math.Round(steady.OrderBy(x => x).ElementAt((int)(steady.Count * 0.95)), 2) : 0,
            ["p99_frame_ms"] = Percentile(steady, 0.99),
            // The last 600 frames alone: a benchmark that plays for a minute first reads the state the game has reached.
            ["last_frames"] = Math.Min(600, frameMs.Count),
            ["last_median_frame_ms"] = Percentile(frameMs.TakeLast(600).ToList(), 0.5),
            ["last_p99_frame_ms"] = Percentile(frameMs.TakeLast(600).ToList(), 0.99),
            ["last_median_triangles"] = Percentile(triangleCounts.TakeLast(600).Select(x => (double)x).ToList(), 0.5),
            ["last_median_draw_calls"] = Percentile(drawCallCounts.TakeLast(600).Select(x => (double)x).ToList(), 0.5),
            ["median_sim_ms"] = Math.Round(Median(simMs.Skip(30).ToList()), 2),
            ["median_draw_ms"] = Math.Round(Median(drawMs.Skip(30).ToList()), 2),
            ["budget_ms"] = 16.7,
            ["draw_calls"] = renderer.DrawCalls,
            ["triangles"] = renderer.Triangles,
            ["static_batches"] = renderer.BatchCount,
            ["shadows"] = renderer.ShadowsEnabled,
            ["shadow_map"] = renderer.ShadowSize,
            ["shadow_quality"] = renderer.ShadowsEnabled ? (renderer.ShadowInterval > 2 || renderer.ShadowSize < 1024 ? "low" : "high") : "off",
            ["render_scale"] = playerOptions?.RenderScale ?? 1,
            ["gl"] = glName,
            ["audio"] = audio.Active ? $"{audio.Started} started, {audio.Playing} playing at exit{(audio.Ready ? "" : ", to file only")}" : "silent",
            ["startup"] = StartupTimeline.Current.Report(),
            ["phase_median_ms"] = phaseMs.ToDictionary(kv => kv.Key, kv => Math.Round(Median(kv.Value.Skip(30).ToList()), 2)),
        };
        return JsonSerializer.Serialize(report);
    }
}
