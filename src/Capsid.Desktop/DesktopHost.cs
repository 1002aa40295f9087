using System.Numerics;
using System.Text;
using Capsid.Desktop.Audio;
using Capsid.Engine;
using Capsid.Game;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>The window and its loop: initialise, then per frame read input, step the engine, draw; then shut down.</summary>
public sealed class DesktopHost
{
    private readonly Options options;
    private readonly RaylibRenderer renderer = new();
    private readonly DrawList drawList = new();
    private readonly StillScreen still = new();
    private InputScript? script;

    /// <summary>Per-frame hooks the game layers add (audio output, bot).</summary>
    public event Action? BeforeFrame;
    public event Action? AfterFrame;

    public DesktopHost(Options options) { this.options = options; }

    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        if (options.InputPath != null) script = InputScript.Load(options.InputPath);
        if (options.Seed is int seed) RandomSource.Seed(seed);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Capsid");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Capsid: the window couldn't be opened (no usable display or OpenGL).");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        renderer.LoadFont(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"));
        UpdateView();
        ScreenCapture.Backend = new RaylibScreenCapture(() => renderer.View);
        ScreenCapture.hostDriven = true;
        DesktopAudio? audio = null;
        try
        {
            DesktopBoot.Start(options);
            audio = DesktopAudio.Open(options.AudioOut);
            AfterFrame += audio.Pump;
            int frame = 0;
            int appliedRate = -1;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                if (Application.targetFrameRate != appliedRate)
                {
                    appliedRate = Application.targetFrameRate;
                    Raylib.SetTargetFPS(appliedRate);
                }
                var view = renderer.View;
                UpdateView();
                ReadInput(frame);
                BeforeFrame?.Invoke();
                float dt = still.NextFrameTime();
                if (options.FixedStep) dt = 1f / 60f;
                Loop.Step(dt);
                AfterFrame?.Invoke();
                RenderPass.Collect(drawList);
                frame++;
                bool last = options.Frames is int n && frame >= n;
                if (!still.NeedsDrawing(drawList, last || ScreenCapture.Pending > 0 || Moved(view, renderer.View)))
                {
                    Raylib.PollInputEvents();
                    still.WaitForNextFrame(appliedRate);
                    continue;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                renderer.Draw(drawList);
                still.Drawn(drawList);
                ScreenCapture.CompletePending();
                if (last && options.ScreenshotPath != null) Screenshot(options.ScreenshotPath);
                Raylib.EndDrawing();
                // Raylib paces only from the last frame it drew: after skipped frames it wouldn't wait.
                if (appliedRate > 0) still.WaitForNextFrame(appliedRate);
                if (last) break;
            }
        }
        finally
        {
            audio?.Dispose();
            DesktopBoot.Stop();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static bool Moved(Rectangle a, Rectangle b) => a.X != b.X || a.Y != b.Y || a.Width != b.Width || a.Height != b.Height;

    /// <summary>The largest 9:16 area centred in the window; the rest is letterbox.</summary>
    private void UpdateView()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = MathF.Min(w / 9f, h / 16f);
        int vw = Math.Max(1, (int)(9 * scale)), vh = Math.Max(1, (int)(16 * scale));
        renderer.View = new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
        Screen.SetSize(vw, vh);
    }

    private void ReadInput(int frame)
    {
        script?.Advance(frame);
        foreach (var (key, rl) in KeyMap.All)
            Input.SetKey(key, Raylib.IsKeyDown(rl) || (script != null && script.HeldKeys.Contains(key)));

        var m = Raylib.GetMousePosition();
        var view = renderer.View;
        var local = new Vector2(m.X - view.X, view.Y + view.Height - m.Y);
        Input.SetMousePosition(local);
        bool scriptFinger0 = script != null && script.Fingers.ContainsKey(0);
        if (Raylib.IsMouseButtonDown(MouseButton.Left) && !scriptFinger0) Input.SetFinger(0, local);
        else if (!scriptFinger0) Input.ReleaseFinger(0);
        if (script != null)
        {
            foreach (var (id, pos) in script.Fingers) Input.SetFinger(id, pos);
            for (int id = 1; id < 10; id++) if (!script.Fingers.ContainsKey(id)) Input.ReleaseFinger(id);
        }
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) Input.AddTypedText(char.ConvertFromUtf32(ch));
    }

    private static void Screenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
                Console.Error.WriteLine("Capsid: the screenshot couldn't be written to " + path);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
