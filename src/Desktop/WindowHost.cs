using System.Diagnostics;
using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Render;
using Ferrowind.Desktop.Replay;
using Ferrowind.Desktop.Ui;
using Ferrowind.Game;
using Raylib_cs;

namespace Ferrowind.Desktop;

/// <summary>
/// The window: reads the devices, runs one frame of the game with the real frame time, draws the
/// scene, the widgets and the platform overlays, and plays the audio.
/// </summary>
public sealed partial class WindowHost
{
    private readonly LaunchOptions options;
    private bool showStats;
    private GameOptions? playerOptions;
    private double loopClockSeconds;
    private string glName = "unknown";

    private WindowHost(LaunchOptions options)
    {
        this.options = options;
        showStats = options.Overlay;
    }

    public static int Run(LaunchOptions o) => new WindowHost(o).Loop();

    private int Loop()
    {
        // A run that opens on a stage has no menu to compile behind: its code starts compiling now, beside the start.
        if (options.Stage != null || options.Scene != null) WarmCode(StartupTimeline.Current);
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
        var fontFaces = Task.Run(Fonts.Prepare);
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
        pages.Window = () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        pages.ResizeWindow = windowSettings.ResizeWindow;
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        // What needs the window but not the game is made while the pool may still be building the game: where compiling
        // makes that build the longer of the two (a development build), this thread used to wait for it first.
        var fonts = new Fonts(earlyLog.Write, fontFaces);
        timeline.Mark("fonts");
        var gl = GlInfo.Renderer();
        earlyLog.Write($"graphics: {gl}");
        glName = gl;
        var renderer = new SceneRenderer(options.Shadows, GlInfo.IsSoftware(gl));
        timeline.Mark("scene renderer");
        windowSettings.Start(renderer, options);
        timeline.Mark("window settings");
        var particles = new Particles();
        timeline.Mark("particles");
        var ui = new UiRenderer(fonts);
        timeline.Mark("interface renderer");

        Runtime runtime;
        try
        {
            runtime = building != null ? building.GetAwaiter().GetResult()
                : GameHost.Create(options, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), prepare: pages.Install);
            foreach (var line in earlyLog.Lines) runtime.Log.Write(line);
            damagedNotice = DamagedFilesNotice.Text(runtime.Prefs, optionsFile);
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
                double real = frames == 0 || options.FixedStep ? 1.0 / 60 : now - lastFrameStart;
                // What the script's times count: the game's seconds with --fixed-step, so a screenshot shows the same moment at any load.
                double scripted = options.FixedStep ? frames / 60.0 : now;
                if (frames > 0) frameMs.Add(real * 1000);
                CountCollections();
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
                    ScriptedKeys(device, scripted);
                    overlay.Update(w, h);
                    if (device.Pressed.Contains(HostKey.Escape) && overlay.Dismiss()) device.Pressed.Remove(HostKey.Escape);
                    var live = UiLayout.Collect(runtime, w, h);
                    mapper.Apply(device, live, overlay);
                    ScriptedPresses(mapper, scripted);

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
                    ViewerPresses(viewer, scripted);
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
                if (options.Stats) { triangleCounts.Add(renderer.Triangles); drawCallCounts.Add(renderer.DrawCalls); shadowedCounts.Add(renderer.ShadowedTriangles); }

                frames++;
                if (options.Screenshot != null && !shotTaken && scripted >= options.After && frames >= 3)
                {
                    shotTaken = true;
                    exit = Screenshot(options.Screenshot) ? 0 : 1;
                }
                phaseClock.Restart();
                Raylib.EndDrawing();
                Phase("present");
                firstFramePhases = false;
                timeline.FramePresented(runtime.Scenes.LoadCount, (loopClock.Elapsed.TotalSeconds - now) * 1000, HitchParts);
                // The menu is up: the code the stages need compiles behind it, and the compile profile holds the way here.
                if (frames == 1)
                {
                    WarmCode(timeline);
                    CompileProfile.Stop(sealInBackground: true);
                }

                optionsFile.SaveIfChanged(now);
                if (shotTaken) break;
                if (options.Frames is long max && frames >= max) break;
                if (options.Seconds is double s && scripted >= s) break;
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

    private static void WarmCode(StartupTimeline timeline) =>
        CodeWarmup.Start().ContinueWith(t => { if (t.Result > 0) timeline.Mark($"code warm-up done ({t.Result} methods)"); }, TaskScheduler.Default);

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
}
