using Mergefront.Content.Devtools;
using Mergefront.Content;
using Mergefront.Desktop.Input;
using Mergefront.Desktop.Render;
using Mergefront.Devtools;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// The window and the frame loop: input in, one engine step, then the cameras (render textures first,
/// then the screen in depth order), the interface on top and, when asked, the screenshot of the result.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly DesktopInput input;
    /// <summary>Made on the scene build's thread; set before the host is handed out.</summary>
    private Engine engine = null!;
    private readonly SceneRenderer renderer;
    private readonly RaylibRenderBackend backend;
    private readonly CameraShake shake = new();
    private readonly DesktopExtras extras;
    private readonly System.Diagnostics.Stopwatch pace = System.Diagnostics.Stopwatch.StartNew();
    private readonly PausableClock clock;
    private readonly DesktopWindow window;
    private double nextFrameDue;
    private bool drawnOnce;

    private DesktopHost(DesktopOptions options, DesktopWindow window, PausableClock clock, DesktopInput input)
    {
        this.options = options;
        this.window = window;
        this.clock = clock;
        this.input = input;
        renderer = new SceneRenderer();
        backend = new RaylibRenderBackend(renderer);
        RenderBackend.Current = backend;
        // The sound device was opened beside the scene build.
        extras = new DesktopExtras(openSound: false);
    }

    /// <summary>
    /// Opens the window; null (after printing why) when there is no display to open it on. The scene needs no
    /// window: once <paramref name="ready"/> (the services and the art cache, readied on a worker) is done, it is built
    /// (and the sound device opened) on a thread of its own while this one opens the window and readies the renderer,
    /// and the first frame waits for both. The scene is laid out for the size the window is opened with; the first
    /// step sees the window's real size, as after any resize.
    /// </summary>
    public static DesktopHost? Open(DesktopOptions options, Task<SpriteArtCache> ready)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var window = new DesktopWindow(options);
        var (width, height) = window.OpeningSize(options);
        // Without a display there is nothing to build for: stop before anything of the game starts.
        using var display = DisplayProbe.Hold(out string reason);
        if (display is null) return Fail(reason);
        var clock = new PausableClock();
        var building = Task.Factory.StartNew(() =>
        {
            var art = ready.GetAwaiter().GetResult();
            SpriteArtCache.Current = art;
            try
            {
                var engine = new Engine(clock);
                // A callback that throws is logged and the game goes on; the crash log keeps it for the report.
                engine.Faults.ReportTo(AnalyticsServices.Crash);
                engine.SetScreenSize(width, height);
                ShowcaseScene.Register();
                GameScene.Register();
                DevToolScenes.Register();
                DevToolScenes.PhotographOutput = options.PhotographDir is { } dir ? Path.GetFullPath(dir) : null;
                Mergefront.UI.CheatPopup.SwitchedOn = options.Cheats;
                if (options.Language is { } language) Mergefront.UI.Lang.Current = language;
                if (options.TimeServer is { } timeServer) Quorvel.InternetTimeSettings.Address = timeServer;
                // The audio system joins the engine and feeds the device every frame by itself.
                Audio.UseBackend(RaylibAudioBackend.Create());
                SceneManager.LoadSceneNow(options.Scene);
                StartupTimes.Mark("scene built and awake (beside the window)");
                return (engine, art);
            }
            finally
            {
                SpriteArtCache.Current = null;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        StartupTimes.Mark("scene build started");
        // Painted meanwhile; the window takes it once it exists.
        var icon = Task.Run(() => Icon.AppIcon.Paint(IconSize));
        // The pointer's raw button events come through a connection of their own (a few round trips to the server
        // and a library to load): opened meanwhile too.
        var rawButtons = Task.Run(X11RawButtons.TryOpen);
        if (!OpenWindow(options, width, height, out reason))
        {
            Settle(building);
            rawButtons.GetAwaiter().GetResult()?.Dispose();
            return Fail(reason);
        }
        StartupTimes.Mark("window open");
        SetWindowIcon(icon.GetAwaiter().GetResult());
        window.Restore();
        // Escape is the phone's back key, not a way out of the program.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, window, clock, new DesktopInput(rawButtons.GetAwaiter().GetResult()));
        }
        catch
        {
            Settle(building);
            throw;
        }
        StartupTimes.Mark("icon, renderer, fonts");
        try
        {
            var (engine, art) = building.GetAwaiter().GetResult();
            host.engine = engine;
            // Canvases made later on this thread (a popup built when first opened) read and add to the same cache.
            SpriteArtCache.Current = art;
        }
        catch
        {
            host.Dispose();
            throw;
        }
        StartupTimes.Mark("scene ready");
        if (options.AutoPlay) AutoPlayer.Attach(watchable: true);
        return host;
    }

    /// <summary>Waits for the scene build that is no longer wanted; what went wrong in it is only logged.</summary>
    private static void Settle(Task building)
    {
        try
        {
            building.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        Audio.Shutdown();
    }

    /// <summary>
    /// Opens the window, with multisampling when the options and the driver call for it. Multisampling is fixed
    /// when the window is made, and the driver is known only once one exists: asked for only with --msaa on, it
    /// is otherwise found out from the first window, which is opened again with it if the driver affords it.
    /// </summary>
    private static bool OpenWindow(DesktopOptions options, int width, int height, out string reason)
    {
        var flags = Rl.ConfigFlags.ResizableWindow;
        bool msaa = options.Msaa == MsaaMode.On;
        Rl.Raylib.SetConfigFlags(msaa ? flags | Rl.ConfigFlags.Msaa4xHint : flags);
        if (!DisplayProbe.OpenWindow(width, height, "Mergefront", out reason)) return false;
        string driver = Antialiasing.RendererName();
        if (!msaa && Antialiasing.Wanted(options.Msaa, driver))
        {
            // Keep the display while the window is made again: a server of our own would reset in between.
            using var hold = DisplayProbe.Hold(out _);
            Rl.Raylib.CloseWindow();
            Rl.Raylib.SetConfigFlags(flags | Rl.ConfigFlags.Msaa4xHint);
            if (!DisplayProbe.OpenWindow(width, height, "Mergefront", out reason)) return false;
            msaa = true;
        }
        EngineLog.Info($"Graphics: {(driver.Length > 0 ? driver : "unknown renderer")}, multisampling {(msaa ? "on" : "off")}");
        return true;
    }

    /// <summary>The size window managers like best for the window's icon (the same picture as the launcher entries).</summary>
    private const int IconSize = 64;

    private static unsafe void SetWindowIcon(byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            // GLFW copies the pixels, so they need not outlive the call.
            Rl.Raylib.SetWindowIcon(new Rl.Image { Data = data, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static DesktopHost? Fail(string reason)
    {
        // The console log sink prints this on standard error; the log file keeps it too.
        EngineLog.Error($"Cannot open a window: {reason}. Run Mergefront on a desktop, or headless under xvfb-run.");
        return null;
    }

    /// <summary>Runs until the window closes, the game quits, or the screenshot is written. Returns the exit code.</summary>
    public int Run()
    {
        int frames = 0;
        double shootAt = -1;
        // The frame rate is kept here, not by raylib, so that the wait between frames can poll the input.
        Rl.Raylib.SetTargetFPS(0);
        input.Poll(engine.Input, Rl.Raylib.GetScreenHeight());
        while (!Rl.Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            if (DesktopWindow.ShouldPause()) StandStill();
            if (input.FullscreenAsked)
            {
                input.FullscreenAsked = false;
                DesktopWindow.ToggleFullscreen();
            }
            window.Track();
            int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
            engine.SetScreenSize(w, h);
            engine.Step();
            if (frames == 0) StartupTimes.Mark("first step");
            input.ApplyCursor(engine.Input);
            frames++;
            // Two frames in, the scene's objects have started: the fight replaces the board.
            if (options.FightMemory && frames == 2 && Mergefront.Battle.GameManager.I is { } gm) HeadlessGameScene.StageEvenFight(gm);
            bool last;
            if (options.ScreenshotWhen is { } wanted)
            {
                // Shoot a moment after the object shows up, so that its grow-in has finished; --frames is the time-out.
                // Game time, so that a slow machine still lets the object's own animation finish first.
                double now = Time.GameTimeAsDouble;
                if (shootAt < 0 && GameObject.Find(wanted) is not null) shootAt = now + DesktopOptions.ScreenshotWhenDelaySeconds;
                bool due = shootAt >= 0 && now >= shootAt;
                last = due || frames >= options.Frames;
                if (last && !due) EngineLog.Warning($"'{wanted}' did not appear within {options.Frames} frames");
            }
            else
            {
                last = (options.FramesGiven || options.ScreenshotPath is not null) && frames >= options.Frames;
            }
            if (!DrawFrame(w, h, last ? options.ScreenshotPath : null)) return 1;
            if (frames == 1)
            {
                StartupTimes.Mark("first frame drawn and shown");
                // For the start-up benchmark, which reads the same monotonic clock when it starts the program.
                if (Environment.GetEnvironmentVariable("MERGEFRONT_FIRST_FRAME_CLOCK") == "1") Console.WriteLine($"first frame shown at clock {System.Diagnostics.Stopwatch.GetTimestamp()}");
                StartupTimes.Report();
                // Whatever art had to be painted is kept for the next start, once it is done.
                SpriteArtCache.Current?.SaveInBackground();
            }
            if (last) break;
            if (frames == MemoryGiveBack.SettledFrame) MemoryGiveBack.Run();
            // The end of the frame polled the events once; read that poll, then keep polling until the next frame.
            input.Read(engine.Input, Rl.Raylib.GetScreenHeight());
            WaitForNextFrame();
        }
        EngineLog.Info($"Mergefront closing after {frames} frames");
        if (options.FightMemory) PrintMemory();
        return 0;
    }

    /// <summary>Printed by --fight-memory between the summary and the memory map.</summary>
    public const string MemoryMapMarker = "---- smaps ----";

    /// <summary>
    /// --fight-memory: the resident memory now and what the collector held at its last collection, then (Linux) the
    /// process's memory map as the kernel gives it, for a tool to break down.
    /// </summary>
    private static void PrintMemory()
    {
        const string Status = "/proc/self/status", Map = "/proc/self/smaps";
        var rss = File.Exists(Status) ? File.ReadLines(Status).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)) : null;
        Console.WriteLine(rss ?? "VmRSS: unknown on this system");
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"  GC heap at its last collection: {gc.HeapSizeBytes / 1048576.0:0.0} MB in use, {gc.TotalCommittedBytes / 1048576.0:0.0} MB committed; {GC.GetTotalMemory(false) / 1048576.0:0.0} MB now");
        Console.WriteLine($"  JIT: {System.Runtime.JitInfo.GetCompiledMethodCount():N0} methods; {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies loaded");
        if (!File.Exists(Map)) return;
        Console.WriteLine(MemoryMapMarker);
        Console.Write(File.ReadAllText(Map));
    }

    /// <summary>
    /// While the window is minimised (or unfocused, when the settings say so) the game stands still: no
    /// steps, no drawing, no sound, and its clock stopped, so nothing times out behind the player's back.
    /// </summary>
    private void StandStill()
    {
        EngineLog.Info("Paused while the window is away");
        clock.Pause();
        bool sound = Rl.Raylib.IsAudioDeviceReady();
        if (sound) Rl.Raylib.SetMasterVolume(0f);
        while (DesktopWindow.ShouldPause() && !Rl.Raylib.WindowShouldClose())
        {
            Thread.Sleep(30);
            Rl.Raylib.PollInputEvents();
        }
        if (sound) Rl.Raylib.SetMasterVolume(1f);
        clock.Resume();
        // What the pointer and keys did meanwhile is read as one poll.
        input.Read(engine.Input, Rl.Raylib.GetScreenHeight());
        EngineLog.Info("Going on");
    }

    /// <summary>
    /// Waits out the rest of the frame at the game's target rate, polling the window system's events about
    /// every millisecond: a click shorter than a frame then still shows as a press and a release.
    /// </summary>
    private void WaitForNextFrame()
    {
        int rate = Application.TargetFrameRate;
        double now = pace.Elapsed.TotalSeconds;
        if (rate <= 0)
        {
            nextFrameDue = now;
            return;
        }
        double period = 1.0 / rate;
        // After a slow frame start afresh instead of racing to catch up.
        nextFrameDue = Math.Max(nextFrameDue + period, now);
        while (pace.Elapsed.TotalSeconds < nextFrameDue - 0.0005)
        {
            Thread.Sleep(1);
            input.Poll(engine.Input, Rl.Raylib.GetScreenHeight());
        }
    }

    /// <summary>Draws one frame; false when the screenshot asked for could not be written.</summary>
    private bool DrawFrame(int width, int height, string? screenshot)
    {
        var cameras = Camera.AllCameras;
        // Render textures first, so the interface shows this frame's previews.
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is { } rt)
            {
                backend.RenderInFrame(cam, rt);
                rt.MarkRendered();
            }
        }
        if (!drawnOnce) StartupTimes.Mark("first frame: render textures");
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(new Rl.Color(20, 24, 32, 255));
        var offset = shake.Next(Rl.Raylib.GetFrameTime());
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is null) renderer.Draw(cam, width, height, offset);
        }
        if (!drawnOnce) StartupTimes.Mark("first frame: scene");
        extras.DrawInterface(width, height);
        if (!drawnOnce) StartupTimes.Mark("first frame: interface");
        bool ok = true;
        if (screenshot is not null)
        {
            try
            {
                ScreenCapture.WritePng(screenshot);
                EngineLog.Info($"Screenshot written to {Path.GetFullPath(screenshot)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error($"Could not write the screenshot '{screenshot}': {e.Message}");
                ok = false;
            }
        }
        Rl.Raylib.EndDrawing();
        drawnOnce = true;
        return ok;
    }

    public void Dispose()
    {
        StartupTimes.Mark("closing: last frame done");
        window.Save();
        input.Dispose();
        PlayerPrefs.Save();
        extras.Dispose();
        StartupTimes.Mark("closing: interface and sound let go");
        shake.Dispose();
        backend.Dispose();
        renderer.Dispose();
        RenderBackend.Current = new NullRenderBackend();
        StartupTimes.Mark("closing: renderer let go");
        Rl.Raylib.CloseWindow();
        StartupTimes.Mark("closing: window closed");
    }
}
