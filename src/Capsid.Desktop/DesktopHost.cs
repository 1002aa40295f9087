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
    private readonly InputScript? script;

    /// <summary>Per-frame hooks the game layers add (audio output, bot).</summary>
    public event Action? BeforeFrame;
    public event Action? AfterFrame;

    public DesktopHost(Options options, InputScript? script)
    {
        this.options = options;
        this.script = script;
    }

    /// <summary>Runs until the window closes or the frame count is reached: 0, or 1 when the screenshot asked
    /// for could not be written.</summary>
    public int Run()
    {
        int exitCode = 0;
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
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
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
                UpdateView();
                ReadInput(frame);
                BeforeFrame?.Invoke();
                float dt = options.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
                if (frame == 0 && !options.FixedStep) dt = 1f / 60f;
                Loop.Step(dt);
                AfterFrame?.Invoke();
                RenderPass.Collect(drawList);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                renderer.Draw(drawList);
                ScreenCapture.CompletePending();
                frame++;
                bool last = options.Frames is int n && frame >= n;
                if (last && options.ScreenshotPath != null && !Screenshot(options.ScreenshotPath)) exitCode = 1;
                Raylib.EndDrawing();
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
        return exitCode;
    }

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

    private static bool Screenshot(string path)
    {
        var failure = RaylibScreenCapture.Save(path, crop: null);
        if (failure != null) Console.Error.WriteLine("Capsid: the screenshot couldn't be written to " + path + ": " + failure);
        return failure == null;
    }
}
