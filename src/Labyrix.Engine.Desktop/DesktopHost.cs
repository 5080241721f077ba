using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class DesktopConfig
{
    public string Title { get; set; } = "Labyrix";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }
    /// <summary>A PNG written from the last frame, or null.</summary>
    public string Screenshot { get; set; }
    /// <summary>Print frames per second at the end; with a frame count the loop runs without vsync.</summary>
    public bool Bench { get; set; }
    /// <summary>Advance <see cref="FixedFrameTime"/> per frame instead of the wall clock (reproducible runs and pictures).</summary>
    public bool FixedStep { get; set; }
    /// <summary>The length of a fixed frame.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;
    /// <summary>With Bench: wait for GL after each render pass so the pass times are whole.</summary>
    public bool BenchPasses { get; set; }
    /// <summary>With Bench: every other frame draws the same meshes with plain raylib calls, and both frame times are printed.</summary>
    public bool BenchRaw { get; set; }
    /// <summary>Size of the 3D picture against the window; 0 takes the quality level's.</summary>
    public float RenderScale { get; set; }
    /// <summary>The line shown under the title while the first scene is built, or null for no splash.</summary>
    public string SplashLabel { get; set; }
    /// <summary>Makes the window's icon as PNG bytes (square, RGBA), or null for the system's.</summary>
    public Func<byte[]> Icon { get; set; }
    /// <summary>Called once the first frame is on screen, or null.</summary>
    public Action FirstFrameShown { get; set; }
}

/// <summary>
/// Runs the game in a raylib window: each frame it polls input into <see cref="Input"/>, runs
/// <see cref="GameHost.Frame"/>, tops up the sound stream and draws the scenes and canvases.
/// </summary>
public sealed class DesktopHost : GameHost
{
    /// <summary>The exit code when no window can be opened.</summary>
    public const int ExitNoDisplay = 3;
    readonly DesktopConfig config;

    public DesktopHost(DesktopConfig config) => this.config = config;

    /// <summary>Opens the window, runs the scene until the window closes (or the frame count is reached); returns the exit code.</summary>
    public int Run(string scene)
    {
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine("Labyrix: " + problem);
            return ExitNoDisplay;
        }
        var unthrottled = config.Bench && config.Frames > 0;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (QualitySettings.Current.Msaa >= 4)
            flags |= ConfigFlags.Msaa4xHint;
        if (!unthrottled)
            flags |= ConfigFlags.VSyncHint;
        var startup = new StartupTimes();
        // the window opens on the main thread meanwhile
        PhysicsWorld.PrepareInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(config.Width, config.Height, config.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Labyrix: could not open a window: " + DisplayCheck.Missing);
            return ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(config.Icon);
        MouseButtonHook.Install();
        Input.KeyboardPresent = KeyboardCheck.Present();
        Window.CanFullscreen = true;
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetTargetFPS(0);
        startup.WindowOpen();

        var baseDir = AppContext.BaseDirectory;
        if (config.SplashLabel != null)
        {
            // on screen at once; the first scene is built behind it
            Splash.Draw(baseDir, config.Title, config.SplashLabel);
            startup.SplashShown();
        }
        var audio = new DesktopAudio();
        AdvanceAudio = !audio.Ready;
        var renderer = new Renderer(baseDir) { SyncPasses = config.Bench && config.BenchPasses, RenderScale = config.RenderScale };
        var exit = 0;
        // frame records only for --bench: a player's frames keep nothing, so nothing grows in play
        var kept = config.Bench ? (config.Frames > 0 ? config.Frames : 4096) : 0;
        var times = new List<double>(kept);
        var rawTimes = new List<double>(kept);
        // the process's CPU time (every thread, the rasteriser's too) of each engine and raw frame:
        // steadier than the wall clock on a shared machine
        var cpu = new List<double>(config.BenchRaw ? kept : 0);
        var rawCpu = new List<double>(config.BenchRaw ? kept : 0);
        var lastCpu = 0.0;
        var stats = config.Bench ? new FrameStats() : null;
        var alloc = new AllocWatch();
        string memory = null, allocated = null;
        var clock = Stopwatch.StartNew();
        try
        {
            Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Boot(scene);
            var frames = 0;
            var last = clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                var w = Math.Max(1, Raylib.GetRenderWidth());
                var h = Math.Max(1, Raylib.GetRenderHeight());
                Screen.SetSize(w, h);
                Window.SetFocus(Raylib.IsWindowFocused());
                if (Window.FullscreenRequest is bool want && want != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    Raylib.ToggleBorderlessWindowed();
                if (DesktopInput.BoundKeyPressed(GameAction.Fullscreen) ||
                    Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
                    Raylib.ToggleBorderlessWindowed();
                Window.SetFullscreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

                if (frames == FrameStats.Warmup)
                {
                    stats?.Reset();
                    renderer.Times.Reset();
                }
                if (frames == AllocWatch.From && config.Bench)
                    alloc.Start();
                var bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                Input.BeginFrame();
                DesktopInput.Poll(w, h);
                Frame(config.FixedStep ? config.FixedFrameTime : Raylib.GetFrameTime());
                audio.Update();
                var t1 = Stopwatch.GetTimestamp();
                if (frames == 0)
                    startup.Updated();
                var bytes1 = GC.GetAllocatedBytesForCurrentThread();

                Raylib.BeginDrawing();
                var raw = config.Bench && config.BenchRaw && (frames & 1) == 1;
                if (raw)
                    renderer.RenderRaw(w, h);
                else
                    renderer.Render(w, h);
                frames++;
                var done = config.Frames > 0 && frames >= config.Frames;
                if (done && config.Screenshot != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(config.Screenshot))
                        exit = 1;
                }
                var t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                var t3 = Stopwatch.GetTimestamp();
                if (frames == 1)
                {
                    startup.Shown();
                    config.FirstFrameShown?.Invoke();
                }
                if (!raw && stats != null)
                {
                    var bytes2 = GC.GetAllocatedBytesForCurrentThread();
                    stats.Add(t0, t1, t2, t3, bytes2 - bytes0, bytes2 - bytes1, renderer.ShadowDrawn);
                    if (alloc.Started)
                        alloc.Add(frames - 1, bytes1 - bytes0, bytes2 - bytes1);
                }

                var now = clock.Elapsed.TotalSeconds;
                if (config.Bench)
                    (raw ? rawTimes : times).Add(now - last);
                last = now;
                if (config.Bench && config.BenchRaw)
                {
                    var used = Environment.CpuUsage.TotalTime.TotalSeconds;
                    (raw ? rawCpu : cpu).Add(used - lastCpu);
                    lastCpu = used;
                }
                if (done)
                {
                    // measured with the scene still loaded
                    if (config.Bench)
                    {
                        allocated = alloc.Report();
                        memory = AllocWatch.MemoryReport();
                    }
                    break;
                }
            }
        }
        finally
        {
            renderer.Dispose();
            SceneManager.Reset();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        if (config.Bench)
        {
            Console.WriteLine(startup.Report());
            Console.WriteLine(BenchReport(times));
            Console.WriteLine(stats.Report(renderer.Times));
            if (config.BenchRaw)
            {
                Console.WriteLine(RawReport(times, rawTimes));
                Console.WriteLine(RawReport(cpu, rawCpu, "CPU time of all threads"));
            }
            if (allocated != null)
                Console.WriteLine(allocated);
            if (memory != null)
                Console.WriteLine(memory);
        }
        return exit;
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok)
                Console.Error.WriteLine($"Labyrix: could not write {path}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Labyrix: could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The engine's and plain raylib's average frame times (or CPU times, <paramref name="what"/>) and the engine's share over raylib.</summary>
    public static string RawReport(IReadOnlyList<double> engineSeconds, IReadOnlyList<double> rawSeconds, string what = null)
    {
        var e = SteadyAverage(engineSeconds) * 1000;
        var r = SteadyAverage(rawSeconds) * 1000;
        if (e <= 0 || r <= 0)
            return "bench-raw: no frames";
        // rounded first: a share that rounds to nothing prints as 0.0, not "-+0.0"
        var share = Math.Round((e / r - 1) * 100, 1);
        return string.Format(CultureInfo.InvariantCulture, "bench-raw: {3}engine {0:0.00} ms/frame, raylib DrawMesh {1:0.00} ms/frame, engine over raylib {2:+0.0;-0.0;0.0}%",
            e, r, share, what == null ? "" : what + ": ");
    }

    static double SteadyAverage(IReadOnlyList<double> s)
    {
        var skip = s.Count > 20 ? FrameStats.Warmup / 2 : 0;
        var total = 0.0;
        for (var i = skip; i < s.Count; i++)
            total += s[i];
        return s.Count > skip ? total / (s.Count - skip) : 0;
    }

    /// <summary>Average frames per second and the 1% low (the rate of the slowest 1% of frames).</summary>
    public static string BenchReport(IReadOnlyList<double> frameSeconds)
    {
        // the first frames load fonts and upload meshes; leave them out when there are enough
        var skip = frameSeconds.Count > 20 ? 10 : 0;
        var n = frameSeconds.Count - skip;
        if (n <= 0)
            return "bench: no frames";
        var sorted = new double[n];
        var total = 0.0;
        for (var i = 0; i < n; i++)
        {
            sorted[i] = frameSeconds[skip + i];
            total += sorted[i];
        }
        Array.Sort(sorted);
        var worst = Math.Max(1, n / 100);
        var worstTotal = 0.0;
        for (var i = n - worst; i < n; i++)
            worstTotal += sorted[i];
        var avg = n / Math.Max(total, 1e-9);
        var low = worst / Math.Max(worstTotal, 1e-9);
        return string.Format(CultureInfo.InvariantCulture, "bench: {0} frames, {1:0.0} fps average, {2:0.0} fps 1% low", n, avg, low);
    }

    /// <summary>Gives the window its icon; a desktop without icons simply keeps its own.</summary>
    static void SetIcon(Func<byte[]> icon)
    {
        var png = icon?.Invoke();
        if (png == null || png.Length == 0)
            return;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width == 0)
            return;
        // raylib wants 8-bit RGBA, which the PNG already is
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
