using System.Diagnostics;
using System.Numerics;
using System.Text;
using Capsid.Desktop.Audio;
using Capsid.Desktop.Window;
using Capsid.Engine;
using Capsid.Game.Settings;
using Capsid.Game;
using Capsid.Game.Display;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>The window and its loop: initialise, then per frame read input, step the engine, draw; then shut down.</summary>
public sealed class DesktopHost
{
    private readonly Options options;
    private readonly RaylibRenderer renderer = new();
    // Backdrops and frames that stay put are drawn once into a picture and copied every frame.
    private readonly DrawList drawList = new() { StaticLayer = new DrawList() };
    private readonly DrawList sideList = new() { StaticLayer = new DrawList() };
    private readonly SidePanels sides = new();
    private readonly CursorHider cursor = new();
    private readonly InputScript? script;
    private readonly DesktopInput input = new();
    private readonly StillScreen still = new();

    /// <summary>A recorded game to play instead of the boot scene.</summary>
    public Capsid.Game.Replays.Replay? Replay { get; init; }

    /// <summary>Per-frame hook the game layers add (audio output).</summary>
    public event Action? AfterFrame;

    public DesktopHost(Options options, InputScript? script)
    {
        this.options = options;
        this.script = script;
    }

    /// <summary>Start-up milestones to print (--timing).</summary>
    public StartupTiming? Timing { get; init; }

    /// <summary>Runs until the window closes or the frame count is reached: 0, or 1 when the screenshot asked
    /// for could not be written, or <see cref="CrashReport.ExitCode"/> when the game crashed (after its report).</summary>
    public int Run()
    {
        int exitCode = 0;
        if (options.Seed is int seed) RandomSource.Seed(seed);

        NativeOutput.RouteRaylibLog();
        DesktopBoot.OpenStore();
        var opened = WindowStartup.Open(options);
        if (opened is not { } window)
        {
            Console.Error.WriteLine("Capsid: the window couldn't be opened (no usable display or OpenGL).");
            DesktopBoot.Stop();
            return 3;
        }
        Timing?.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        renderer.LoadFont(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"));
        IconArt.Apply(renderer);
        var fullscreen = new FullscreenToggle();
        var display = new DisplayApplier(fullscreen, window);
        var windowState = new RaylibWindow();
        var overlay = new FrameTimeOverlay();
        var frameClock = new Stopwatch();
        display.Apply();
        UpdateView();
        // A software renderer's picture is its own memory, kept between frames: frames draw only what changes,
        // where the window is seen to hand back the picture of the last frame or of the one before.
        bool software = DisplaySettings.IsSoftwareRenderer(window.Renderer);
        if (software && !options.DrawWhole)
        {
            var (age, readable) = KeptPictureProbe.Run();
            Log.Info(BufferAge.Describe(age, readable));
            renderer.KeepsPicture = BufferAge.Keeps(age);
        }
        // The automatic render scale starts where the last run settled, else at a guess from the view's size.
        var auto = software ? new AutoRenderScale(DisplaySettings.AutoRenderScale
            ?? (int)(RenderScaleChoice.For(null, true, (int)renderer.View.Width, (int)renderer.View.Height, null) * 100)) : null;
        var cost = new DrawCostMeter();
        float shownScale = -1;
        var capture = new RaylibScreenCapture(() => renderer.View);
        ScreenCapture.Backend = capture;
        ScreenCapture.hostDriven = true;
        TextMetrics.measure = renderer.MeasureLine;
        DesktopAudio? audio = null;
        try
        {
            DesktopBoot.Start(options, Replay);
            Timing?.Mark("first scene built");
            lastScene = SceneManager.GetActiveScene()?.name;
            SceneManager.sceneLoaded += SceneLoaded;
            audio = DesktopAudio.Open(options.AudioOut);
            AfterFrame += audio.Pump;
            int frame = 0;
            bool woke = false;
            bool shot = false;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                WorkerFaults.ThrowIfPending();
                WindowState.Poll(windowState);
                if (WindowState.LostFocus) Log.Info(WindowState.Asleep ? "Window: minimised or hidden; drawing stops" : "Window: focus lost");
                if (WindowState.Asleep && !WindowState.LostFocus)
                {
                    // Minimised or hidden: nothing to draw and nothing to hear; look again in a tenth of a second.
                    audio.Suspend();
                    Thread.Sleep(100);
                    Raylib.PollInputEvents();
                    woke = true;
                    renderer.RedrawWhole();
                    continue;
                }
                capture.Pump();
                audio.Resume();
                double frameTime = frameClock.Elapsed.TotalSeconds;
                frameClock.Restart();
                bool wasFullscreen = Raylib.IsWindowFullscreen();
                display.Apply();
                // A pointer resting over a button must not take the keyboard's focus when the window changes.
                if (Raylib.IsWindowFullscreen() != wasFullscreen) input.WindowChanging();
                var view = renderer.View;
                UpdateView();
                ReadInput(frame);
                float dt = still.NextFrameTime();
                if ((frame == 0 || woke) || options.FixedStep) dt = 1f / 60f;
                woke = false;
                // A replay may run several recorded frames in one window frame, or none while paused.
                int steps = Capsid.Game.Replays.ReplayPlayer.HostFrame();
                try { for (int s = 0; s < steps; s++) Loop.Step(dt); }
                // A replay of a crashed game that crashes again in that frame has reproduced it: it stops there.
                catch (Exception e) when (Capsid.Game.Replays.ReplayPlayer.IsRecordedCrash(e)) { Capsid.Game.Replays.ReplayPlayer.Active!.CrashRepeated(e); }
                if (WindowKeys.ToggleFullscreen) DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen;
                if (WindowKeys.ToggleFrameTimes) DisplaySettings.FrameTimeOverlay = !DisplaySettings.FrameTimeOverlay;
                cursor.Update(renderer.View);
                AfterFrame?.Invoke();
                RenderPass.Collect(drawList);
                sides.Build(sideList, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), renderer.View.Width, Time.unscaledTime);
                double update = frameClock.Elapsed.TotalSeconds;
                frame++;
                // The game quitting (Quit in the menu, the window closed, a replay from the command line at its
                // end) ends the run as the frame count does: this frame is drawn and is the screenshot's.
                bool quitting = Application.QuitRequested || Raylib.WindowShouldClose();
                bool last = (options.Frames is int n && frame >= n) || quitting;
                if (quitting && options.Frames is int cap && frame < cap)
                    Console.WriteLine("Capsid: the game quit at frame " + frame + ", before --frames " + cap);
                bool force = last || ScreenCapture.Pending > 0 || Moved(view, renderer.View) || DisplaySettings.FrameTimeOverlay;
                if (!still.NeedsDrawing(drawList, sideList, force))
                {
                    Raylib.PollInputEvents();
                    still.WaitForNextFrame(display.TargetFps);
                    continue;
                }

                float scale = DisplaySettings.RenderScale is int chosen ? RenderScaleChoice.Snap(chosen / 100f) : auto?.Scale ?? 1;
                if (scale != shownScale)
                {
                    Log.Info("Display: render scale " + (int)(scale * 100) + "%" + (DisplaySettings.RenderScale == null ? " (automatic)" : ""));
                    shownScale = scale;
                }
                renderer.RenderScale = scale;
                if (DisplaySettings.FrameTimeOverlay) renderer.RedrawWhole(); // drawn over the picture, not kept in it
                Raylib.BeginDrawing();
                renderer.DrawWindow(drawList, sideList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                still.Drawn(drawList, sideList);
                if (DisplaySettings.FrameTimeOverlay)
                    overlay.Draw(FrameTimeOverlay.TopFor(Capsid.Game.Ads.MediationIntegration.AdNetwork.BannerTopCover, renderer.View.Y,
                        renderer.View.Height / Math.Max(1, Screen.realHeightPixels)));
                ScreenCapture.CompletePending();
                if (last && options.ScreenshotPath != null)
                {
                    shot = true;
                    if (!Screenshot(options.ScreenshotPath)) exitCode = 1;
                }
                double draw = frameClock.Elapsed.TotalSeconds - update;
                NativeScreenshotKey.HideFromRaylib();
                Raylib.EndDrawing();
                Timing?.FrameShown();
                // Automation (a fixed step) draws the same pixels every run: no trying there.
                if (auto != null && DisplaySettings.RenderScale == null && !options.FixedStep)
                {
                    cost.Add((frameClock.Elapsed.TotalSeconds - update) * 1000);
                    // Ten seconds of drawn frames make a stretch.
                    if (cost.Busiest(fewest: AutoStretch) is float busiest) { auto.Observe(busiest); cost.Clear(); }
                }
                // Raylib paces only from the last frame it drew: after skipped frames it wouldn't wait.
                if (display.TargetFps > 0) still.WaitForNextFrame(display.TargetFps);
                overlay.Add(frameTime, update, draw);
                if (last) break;
            }
            if (options.ScreenshotPath != null && !shot)
            {
                // Closed while nothing was drawn (minimised): there is no last frame to show.
                Console.Error.WriteLine("Capsid: no screenshot was written to " + options.ScreenshotPath
                    + ": the window closed while nothing was drawn");
                exitCode = 1;
            }
        }
        catch (Exception e)
        {
            // Anything the frame loop didn't handle: the report, the replay and the saves, one line, a known code.
            var report = e is WorkerFaults.WorkerThreadException w
                ? GameCrash.Report(w.InnerException!, "the thread \"" + w.ThreadName + "\" (handed to the game's thread at frame " + Time.frameCount + ")")
                : GameCrash.Report(e, "the game's frame loop");
            Console.Error.WriteLine(CrashReport.ConsoleLine(report));
            exitCode = CrashReport.ExitCode;
        }
        finally
        {
            if (auto != null && !options.FixedStep) DisplaySettings.AutoRenderScale = auto.Percent;
            var (rect, monitor) = fullscreen.Remembered();
            WindowPlacement.Save(rect, monitor);
            capture.Finish();
            audio?.Dispose();
            Timing?.Finish();
            DesktopBoot.Stop();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private const int AutoStretch = 600;

    private string? lastScene;

    private void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        // The boot title leaves next to nothing behind, and the first scene after it is what start-up is timed to.
        SceneMemory.SceneStarted(scene, renderer, collect: lastScene != CapsidGame.BootScene);
        lastScene = scene.name;
    }

    /// <summary>
    /// Exact comparison is enough because UpdateView only produces whole pixels.
    /// </summary>
    private static bool Moved(Rectangle a, Rectangle b) => a.X != b.X || a.Y != b.Y || a.Width != b.Width || a.Height != b.Height;

    /// <summary>The largest 9:16 area centred in the window; the rest is letterbox.</summary>
    private void UpdateView()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The tighter side decides. A 1920 × 1080 window gives min(213.3, 67.5) = 67.5, so the
        // view is 607 × 1080 at X = 656, Y = 0. The minimum of 1 keeps the view from being empty
        // when the window reports no size.
        float scale = MathF.Min(w / 9f, h / 16f);
        int vw = Math.Max(1, (int)(9 * scale)), vh = Math.Max(1, (int)(16 * scale));
        renderer.View = new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
        Screen.SetSize(vw, vh);
    }

    private void ReadInput(int frame)
    {
        // The script moves to this frame first, because Read takes its held keys and fingers from
        // it.
        script?.Advance(frame);
        input.Read(script, renderer.View);
    }

    private static bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched (the overlay) belongs in the picture
        var failure = RaylibScreenCapture.Save(path, crop: null);
        if (failure != null) Console.Error.WriteLine("Capsid: the screenshot couldn't be written to " + path + ": " + failure);
        return failure == null;
    }
}
