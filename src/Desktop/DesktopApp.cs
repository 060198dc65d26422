using KartEngine;
using KartRacer.Audio;
using KartRacer.Demo;
using KartRacer.Diagnostics;
using KartRacer.Rendering;
using Rl = Raylib_cs;

namespace KartRacer;

/// <summary>Something drawn over the 3-D image each frame (the UI), in window pixels.</summary>
public interface IScreenOverlay
{
    /// <summary>
    /// Called between BeginDrawing and EndDrawing, after the cameras, with the window size read at
    /// the start of the frame.
    /// </summary>
    void Draw(World world, int width, int height);
}

/// <summary>
/// The window and its frame loop: feed input, tick the world with the frame time, draw the world's
/// cameras, then the overlays. With a screenshot path it runs a fixed number of frames at a steady
/// 1/60 s, saves the last one and stops.
/// </summary>
sealed class DesktopApp : IDisposable
{
    const float ScreenshotFrameTime = 1f / 60f;
    const int ScreenshotSeed = 1;

    readonly DesktopOptions options;
    readonly World world;
    readonly SceneRenderer renderer;
    readonly RaylibAudioDevice? audio;
    readonly UiRenderer ui;
    readonly UiInputFeed uiInput = new();
    readonly RaylibInputDevices devices = new();
    readonly RaceProgressLog progress;
    readonly UiLayoutLog? uiLayout;
    readonly HudReadoutLog? hudLog;
    readonly ScreenshotFolder shots;
    bool readingWindow;

    /// <summary>Run before each tick (input devices are fed here).</summary>
    public List<Action<World>> BeforeTick { get; } = new();
    /// <summary>
    /// Drawn in list order, so a later overlay covers an earlier one; the UI is the first entry.
    /// </summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
        // A screenshot run draws the same picture every time: a fixed frame time and a fixed seed for everything
        // random (particles, sparkles), so two runs differ only in what their options change.
        world = new World("Client", options.app.screenshotPath != null ? ScreenshotSeed : null);
        var settings = AppSettings.For(world);
        settings.Apply(options.app);

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (settings.vSyncCount > 0) flags |= Rl.ConfigFlags.VSyncHint;
        if (settings.fullScreen) flags |= Rl.ConfigFlags.FullscreenMode;
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(settings.screenWidth, settings.screenHeight, "KartRacer");
        Rl.Raylib.SetWindowMinSize(320, 180);
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        // The screenshot run goes as fast as it can; the picture does not depend on the pace.
        Rl.Raylib.SetTargetFPS(options.app.screenshotPath != null ? 0 : Math.Max(0, settings.targetFrameRate));
        settings.graphicsDeviceName = "OpenGL 3.3";
        int monitor = Rl.Raylib.GetCurrentMonitor();
        settings.displayWidth = Math.Max(1, Rl.Raylib.GetMonitorWidth(monitor));
        settings.displayHeight = Math.Max(1, Rl.Raylib.GetMonitorHeight(monitor));

        settings.changed += ApplySettings;

        renderer = new SceneRenderer(world.Log);
        if (!options.noAudio)
        {
            audio = RaylibAudioDevice.TryOpen(world.Log);
            if (audio != null) world.SetService<IAudioDevice>(audio);
        }
        RenderScene.Of(world).debugLines.visible = options.debugLines;

        ui = new UiRenderer { textureSource = t => renderer.TextureFor(t) };
        Overlays.Add(new UiOverlay(ui));
        BeforeTick.Add(devices.Feed);
        // A phone run on the desktop: the mouse is the finger on the touch controls.
        uiInput.mouseAsTouch = settings.isPhone;
        uiInput.rawButtons = X11RawButtons.TryOpen();
        BeforeTick.Add(uiInput.Feed);

        DemoScene.Register(world);
        KartGame.Content.GameContent.RegisterClient(world);

        progress = new RaceProgressLog(world);
        if (options.printUi) { uiLayout = new UiLayoutLog(); hudLog = new HudReadoutLog(); }
        shots = new ScreenshotFolder(options.screenshotDirectory
            ?? Path.Combine(DataFolders.For(world).persistentDataPath, "screenshots"));
    }

    public World World => world;

    /// <summary>
    /// The line that refuses a <c>--scene</c> name that is no scene, with the scenes there are; null when the
    /// name is fine or none was given. Checked before a window opens.
    /// </summary>
    public static string? RefuseUnknownScene(DesktopOptions options)
    {
        if (options.scene == null) return null;
        using var w = new World("SceneCheck");
        w.Log.WriteToConsole = false;
        DemoScene.Register(w);
        KartGame.Content.GameContent.RegisterClient(w);
        return w.Scenes.IsRegistered(options.scene) ? null : UnknownScene(options.scene, w.Scenes.RegisteredNames);
    }

    static string UnknownScene(string name, IEnumerable<string> scenes) =>
        $"There is no scene '{name}'. Scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}.";

    /// <summary>The lobby; the demo scene stands in if the lobby is not registered.</summary>
    const string StartScene = "CarSelect";

    /// <summary>Settings changed by the game (option screens) take effect on the window at once.</summary>
    void ApplySettings(AppSettings s)
    {
        if (readingWindow) return;
        if (s.fullScreen != Rl.Raylib.IsWindowFullscreen()) Rl.Raylib.ToggleFullscreen();
        // In full screen this picks the video mode (the resolution scale); a window gets a size only when asked.
        if (s.screenWidth != Rl.Raylib.GetScreenWidth() || s.screenHeight != Rl.Raylib.GetScreenHeight())
            Rl.Raylib.SetWindowSize(s.screenWidth, s.screenHeight);
        if (s.vSyncCount > 0) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
        else Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
        if (options.app.screenshotPath == null) Rl.Raylib.SetTargetFPS(Math.Max(0, s.targetFrameRate));
    }

    public int Run()
    {
        var sceneName = options.scene ?? StartScene;
        if (options.roles.HasRole && options.scene == null) sceneName = options.roles.Apply(world);
        if (options.replay != null && options.scene == null)
        {
            world.SetService(new KartGame.Replays.ReplayLaunch(options.replay, options.replayAt));
            sceneName = KartGame.Replays.ReplayViewer.SceneName;
        }
        if (!world.Scenes.IsRegistered(sceneName))
        {
            if (options.scene != null)
            {
                // A scene asked for by name that does not exist: say which ones do instead of showing another.
                Console.Error.WriteLine(UnknownScene(sceneName, world.Scenes.RegisteredNames));
                return 2;
            }
            world.Log.Error($"Scene '{sceneName}' is not registered; loading {DemoScene.Name}.");
            sceneName = DemoScene.Name;
        }
        using (world.Enter()) world.Scenes.LoadScene(sceneName);

        string? shot = options.app.screenshotPath is { } p ? Path.GetFullPath(p) : null;
        int frames = options.app.frames ?? (shot != null ? 30 : int.MaxValue);
        var settings = AppSettings.For(world);

        var frameTimes = options.fpsReport ? new List<double>() : null;
        long cpuAtStart = 0, wallAtStart = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; !Rl.Raylib.WindowShouldClose() && !settings.quitRequested; frame++)
        {
            if (frameTimes != null)
            {
                // The first second holds scene building and shader compiles; measure after it.
                if (frame == 61) { cpuAtStart = (long)Environment.CpuUsage.TotalTime.TotalMicroseconds; wallAtStart = clock.ElapsedTicks; }
                else if (frame > 61) frameTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
            int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
            if (w != settings.screenWidth || h != settings.screenHeight)
            {
                // The user resized the window: record it without applying it back.
                readingWindow = true;
                settings.screenWidth = w;
                settings.screenHeight = h;
                readingWindow = false;
            }
            if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.F3)) RenderScene.Of(world).debugLines.visible ^= true;
            bool saveShot = Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.F12);

            foreach (var feed in BeforeTick) feed(world);
            world.Tick(shot != null ? ScreenshotFrameTime : Rl.Raylib.GetFrameTime());
            // A scene opened by name that brings no camera (a map's own scene) gets a view from above.
            if (frame == 1 && options.scene != null) KartGame.Content.SceneOverview.EnsureView(world);
            audio?.Update();
            progress.Update();

            Rl.Raylib.BeginDrawing();
            renderer.Render(world, w, h);
            foreach (var o in Overlays) o.Draw(world, w, h);
            // A failed F12 picture is reported and the game goes on.
            if (saveShot) SaveScreenshot(shots.NextPath());
            bool last = frame >= frames;
            if (last && shot != null && !SaveScreenshot(shot)) { Rl.Raylib.EndDrawing(); return 1; }
            Rl.Raylib.EndDrawing();
            uiLayout?.Update(world, h);
            hudLog?.Update(world, h);
            if (last) break;
        }
        if (frameTimes is { Count: > 2 }) ReportFrames(frameTimes, cpuAtStart, wallAtStart, clock);
        return 0;
    }

    /// <summary>
    /// Turns start-of-frame stamps into durations: 1000, 1016 and 1050 ms give 16 and 34. After
    /// sorting, the median sits at index Length / 2 and p99 at 99% of the length, rounded down,
    /// which stays inside the array; with two frames both are index 1. CPU time sums all threads of
    /// the process, so it can exceed the frame time.
    /// </summary>
    static void ReportFrames(List<double> stamps, long cpuAtStart, long wallAtStart, System.Diagnostics.Stopwatch clock)
    {
        var frames = new double[stamps.Count - 1];
        for (int i = 1; i < stamps.Count; i++) frames[i - 1] = stamps[i] - stamps[i - 1];
        Array.Sort(frames);
        double wallMs = (clock.ElapsedTicks - wallAtStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        double cpuMs = (Environment.CpuUsage.TotalTime.TotalMicroseconds - cpuAtStart) / 1000.0;
        double median = frames[frames.Length / 2], p99 = frames[(int)(frames.Length * 0.99)];
        Console.WriteLine(System.FormattableString.Invariant(
            $"Frames: {frames.Length}, median {median:F2} ms ({1000 / median:F0} fps), p99 {p99:F2} ms, average {1000 * frames.Length / wallMs:F0} fps, process CPU {cpuMs / frames.Length:F2} ms per frame"));
    }

    bool SaveScreenshot(string path)
    {
        // raylib batches its draws, so they are flushed first; without this the picture could miss
        // those still queued.
        Rl.Rlgl.DrawRenderBatchActive();
        var img = Rl.Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Rl.Raylib.ExportImage(img, path);
        Rl.Raylib.UnloadImage(img);
        if (ok) Console.WriteLine($"Screenshot saved to {path}");
        else Console.Error.WriteLine($"Could not save the screenshot to {path}");
        return ok;
    }

    /// <summary>
    /// Adapts the UI renderer to the overlay list. It doesn't dispose the renderer, which
    /// DesktopApp owns, and ignores the size it is given.
    /// </summary>
    sealed class UiOverlay(UiRenderer ui) : IScreenOverlay
    {
        public void Draw(World world, int width, int height) => ui.Draw(world);
    }

    public void Dispose()
    {
        world.Dispose();
        ui.Dispose();
        renderer.Dispose();
        audio?.Dispose();
        uiInput.rawButtons?.Dispose();
        Rl.Raylib.CloseWindow();
    }
}
