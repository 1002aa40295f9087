using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Capsid.Desktop;
using Capsid.Desktop.Window;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Settings;
using Capsid.Game.Templates;
using Raylib_cs;
using Capsid.Game;
using Color = Capsid.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Capsid.Bench;

/// <summary>What drawing costs a machine without a GPU. The busiest frame of a bot game (until its game over) is
/// recorded at four window sizes, and the same moment with 2,000 enemy bullets, then replayed through the game's
/// renderer in a real window, the way the window draws them (sides, then the game view). Every figure is processor
/// time of the whole process per frame, all threads, with the software renderer held to four threads (a laptop's
/// share): wall time on a machine of many free cores hides what the rasteriser costs. Beside the game, a floor:
/// the same pixels drawn by plain Raylib calls, batched as well as plain Raylib allows (one texture for shapes and
/// discs, the still layers as one picture), checked to match the game's picture. Then the real program: its
/// first start in a fresh data folder, and its menu at 4K in cores. Needs a display of 4000×2300.</summary>
public static unsafe class DrawBench
{
    private static readonly (int w, int h)[] Sizes = [(540, 960), (1080, 1920), (1920, 1080), (3840, 2160)];
    private const string Threads = "4";
    private const string Xvfb = "xvfb-run -a -s \"-screen 0 4000x2300x24\"";

    /// <summary>Colour distance (per cent of full scale) under which two pixels count as the same in the picture check.</summary>
    private const int Fuzz = 10;

    public static void Run()
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.WriteLine("draw: skipped, no display (run it under " + Xvfb + ")");
            return;
        }
        PinThreads();
        var first = FirstStart();
        using var frames = Record();
        Console.WriteLine($"draw: busiest bot-game frame at {frames.At / 60f:F0} s: {Describe(frames.Busiest[0].View)}");
        Console.WriteLine($"draw: 2000-bullet frame: {Describe(frames.Bullets.View)}");

        OpenWindow(540, 960);
        var platform = PlatformFloor();
        if (platform == null) return;
        Console.WriteLine("draw: platform floor " + platform);
        var busy = new double[Sizes.Length];
        var scales = new float[Sizes.Length];
        var stillCpu = new double[Sizes.Length];
        var wall = new double[Sizes.Length];
        double floorCpu, bulletsCpu, bulletsWall, floorBullets;
        double differ;
        string atlas;
        using (var renderer = new RaylibRenderer())
        {
            renderer.LoadFont(FontPath);
            renderer.KeepsPicture = true;
            for (int s = 0; s < Sizes.Length; s++)
            {
                if (!Resize(Sizes[s].w, Sizes[s].h))
                {
                    Console.WriteLine($"draw: the window couldn't be made {Sizes[s].w}x{Sizes[s].h} (the virtual screen is too small? run it under {Xvfb})");
                    Raylib.CloseWindow();
                    return;
                }
                var scene = frames.Busiest[s];
                var view = scene.First.ViewRect;
                // The game's own choice on this machine: from its first guess, as it steps by what it measures.
                var auto = new AutoRenderScale((int)(RenderScaleChoice.For(null, softwareRenderer: true, (int)view.Width, (int)view.Height, null) * 100));
                var seen = new Dictionary<int, (double cpu, double wall, double share)>();
                (double cpu, double wall, double share) At(int percent)
                {
                    if (seen.TryGetValue(percent, out var known)) return known;
                    renderer.RenderScale = percent / 100f;
                    var (c, wl) = Cpu(s == 3 ? 10 : 25, () => scene.Draw(renderer));
                    return seen[percent] = (c, wl, renderer.DrawnShare);
                }
                At(100);
                for (int step = 0; step < 4; step++)
                {
                    int before = auto.Percent;
                    auto.Observe((float)At(before).wall);
                    if (auto.Percent == before) break;
                }
                scales[s] = auto.Scale;
                var chosen = At(auto.Percent);
                renderer.RenderScale = scales[s];
                (busy[s], wall[s]) = (chosen.cpu, chosen.wall);
                var tried = string.Join(", ", seen.OrderByDescending(kv => kv.Key).Select(kv =>
                    $"{kv.Key}% CPU {kv.Value.cpu:F2} ms (wall {kv.Value.wall:F2} ms, {kv.Value.share * 100:F0}% of the view drawn again)"));
                Console.WriteLine($"draw: {Sizes[s].w}x{Sizes[s].h} busiest frame at {tried}; automatic render scale {auto.Percent}%");
                var calm = frames.Still[s];
                (stillCpu[s], var stillWall) = Cpu(s == 3 ? 10 : 25, () => calm.Draw(renderer));
                Console.WriteLine($"draw: {Sizes[s].w}x{Sizes[s].h} busiest frame with the camera still ({calm.View.Count} commands) CPU {stillCpu[s]:F2} ms (wall {stillWall:F2} ms, {renderer.DrawnShare * 100:F0}% of the view drawn again) at {renderer.RenderScale * 100:F0}%");
            }
            renderer.RenderScale = scales[0];
            Resize(540, 960);
            using (var floor = new FloorPair(frames.Busiest[0], renderer))
            using (var floorMany = new FloorPair(frames.Bullets, renderer))
            {
                differ = PictureCheck(() => frames.Busiest[0].First.Draw(renderer), () => floor.DrawFirst());
                // Interleaved rounds, so a slow spell of the shared machine hits both sides alike.
                var g = new List<double>(); var f = new List<double>(); var m = new List<double>(); var fm = new List<double>(); var mw = new List<double>();
                for (int round = 0; round < 5; round++)
                {
                    g.Add(Cpu(30, () => frames.Busiest[0].Draw(renderer)).cpu);
                    f.Add(Cpu(30, floor.Draw).cpu);
                    var (mc, mwall) = Cpu(20, () => frames.Bullets.Draw(renderer));
                    m.Add(mc); mw.Add(mwall);
                    fm.Add(Cpu(20, floorMany.Draw).cpu);
                }
                busy[0] = Median(g); floorCpu = Median(f); bulletsCpu = Median(m); bulletsWall = Median(mw); floorBullets = Median(fm);
            }
            Console.WriteLine($"draw: 540x960 busiest frame CPU {busy[0]:F2} ms, floor {floorCpu:F2} ms; 2000 bullets {bulletsCpu:F2} ms (wall {bulletsWall:F2} ms), floor {floorBullets:F2} ms");
            Console.WriteLine($"draw: the floor's picture differs from the game's in {differ:F2}% of pixels (compare -metric AE -fuzz {Fuzz}%)");
            var (still, counting) = TextFrames(renderer);
            Console.WriteLine($"draw: {TextLabels} labels of text {still:F2} ms CPU, the same labels counting up {counting:F2} ms CPU");
            atlas = FontAtlas();
        }
        Raylib.CloseWindow();
        DesktopBoot.Stop();
        Console.WriteLine(atlas);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw: with the camera still: busiest frame CPU 540x960 {stillCpu[0]:F1} ms, 1080x1920 {stillCpu[1]:F1} ms, 1920x1080 {stillCpu[2]:F1} ms, 3840x2160 {stillCpu[3]:F1} ms"));
        Console.WriteLine($"draw: render scales chosen {string.Join(", ", scales.Select(x => (x * 100).ToString("F0", CultureInfo.InvariantCulture) + "%"))}; load average {LoadAverage()} on {Environment.ProcessorCount} cores");
        double cores = MenuCores(3840, 2160);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw: busiest frame CPU 540x960 {busy[0]:F1} ms, 1080x1920 {busy[1]:F1} ms, 1920x1080 {busy[2]:F1} ms, 3840x2160 {busy[3]:F1} ms; floor ratio {busy[0] / floorCpu:F2}; 2000 bullets {bulletsCpu:F1} ms; menu 4K {cores:F2} cores; first start {first:F1} ms"));
    }

    /// <summary>What this machine's window costs before anything of the game is drawn, at each size: an empty frame
    /// (a clear and the swap), one copy of a window-sized picture without blending, and one smooth upscale of a
    /// picture of half the window's resolution. No renderer design goes under these here.</summary>
    private static string? PlatformFloor()
    {
        var parts = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            if (!Resize(w, h))
            {
                Console.WriteLine($"draw: the window couldn't be made {w}x{h} (the virtual screen is too small? run it under {Xvfb})");
                Raylib.CloseWindow();
                return null;
            }
            var full = Raylib.LoadRenderTexture(w, h);
            var half = Raylib.LoadRenderTexture(w / 2, h / 2);
            Raylib.SetTextureFilter(half.Texture, TextureFilter.Bilinear);
            foreach (var t in new[] { full, half })
            {
                Raylib.BeginTextureMode(t);
                Raylib.ClearBackground(new RlColor(20, 40, 60, 255));
                Raylib.DrawCircle(t.Texture.Width / 2, t.Texture.Height / 2, t.Texture.Height / 3f, new RlColor(200, 120, 40, 255));
                Raylib.EndTextureMode();
            }
            int frames = w * h > 4_000_000 ? 20 : 40;
            void Show(RenderTexture2D t)
            {
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, t.Texture.Width, -t.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            var swap = Cpu(frames, () => { });
            var clear = Cpu(frames, () => Raylib.ClearBackground(new RlColor(0, 0, 0, 255)));
            var fill = Cpu(frames, () =>
            {
                Rlgl.DisableColorBlend();
                Raylib.DrawRectangle(0, 0, w, h, new RlColor(0, 0, 0, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            });
            var copy = Cpu(frames, () => Show(full));
            var up = Cpu(frames, () => Show(half));
            Raylib.UnloadRenderTexture(full);
            Raylib.UnloadRenderTexture(half);
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{w}x{h} swap {swap.cpu:F1} ms, clear {clear.cpu:F1} ms, fill {fill.cpu:F1} ms, copy {copy.cpu:F1} ms, upscale {up.cpu:F1} ms"));
        }
        return string.Join("; ", parts) + " (CPU per frame with the swap: an empty frame, a clear, one plain opaque rectangle, a picture copied, a half-size picture scaled up smoothly)";
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf");

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Holds llvmpipe to the laptop's four threads, in this process (Mesa reads the C environment, which
    /// .NET's own copy doesn't reach) and in the programs it starts.</summary>
    private static void PinThreads()
    {
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", Threads);
        if (OperatingSystem.IsLinux()) SetEnv("LP_NUM_THREADS", Threads, 1);
    }

    /// <summary>Opens the window the way the game does (the store first: the last run's renderer decides how).</summary>
    private static void OpenWindow(int w, int h)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        DesktopBoot.OpenStore();
        var options = new Options { Width = w, Height = h, SizeGiven = true };
        DisplaySettings.VSync = false;
        if (WindowStartup.Open(options) == null) throw new InvalidOperationException("the window didn't open");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTargetFPS(0);
    }

    private static bool Resize(int w, int h)
    {
        Raylib.SetWindowSize(w, h);
        for (int i = 0; i < 30 && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(20);
        }
        return Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h;
    }

    /// <summary>The first start: a child process opens the window in a fresh data folder, as a player's first start
    /// does, and times the busiest frame at 540×960. The data folder it leaves is the one this process then starts
    /// in, so the figures beside it are a later start's.</summary>
    private static double FirstStart()
    {
        var data = Path.Combine(Path.GetTempPath(), "capsid-bench-draw-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Environment.SetEnvironmentVariable("CAPSID_DATA_DIR", data);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Capsid.Bench.dll"));
        start.ArgumentList.Add("draw-first-start");
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("first start ", StringComparison.Ordinal) &&
                double.TryParse(line["first start ".Length..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                return ms;
            if (line.Trim().Length > 0 && !line.StartsWith("INFO:", StringComparison.Ordinal)) Console.WriteLine("draw: first start: " + line.Trim());
        }
        return double.NaN;
    }

    /// <summary>The child's side of <see cref="FirstStart"/>.</summary>
    public static int RunFirstStart()
    {
        PinThreads();
        OpenWindow(540, 960);
        using var frames = Record(onlyFirst: true);
        double cpu;
        using (var renderer = new RaylibRenderer())
        {
            renderer.LoadFont(FontPath);
            cpu = Median([Cpu(30, () => frames.Busiest[0].Draw(renderer)).cpu, Cpu(30, () => frames.Busiest[0].Draw(renderer)).cpu, Cpu(30, () => frames.Busiest[0].Draw(renderer)).cpu]);
        }
        Raylib.CloseWindow();
        DesktopBoot.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first start {cpu:F2} ms"));
        return 0;
    }

    /// <summary>For a profiler (<c>perf record -g</c>): <c>draw-loop W H SECONDS [PERCENT] [bullets]</c> draws the
    /// busiest frame at one of the bench's sizes (or the 2,000-bullet frame) through the renderer for that long.</summary>
    public static int RunLoop(string[] args)
    {
        if (args.Length < 4 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int w) || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int h)
            || !double.TryParse(args[3], CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine("draw-loop: W H SECONDS [PERCENT] [bullets]");
            return 2;
        }
        int s = Array.IndexOf(Sizes, (w, h));
        if (s < 0) { Console.Error.WriteLine("draw-loop: sizes are " + string.Join(", ", Sizes.Select(x => x.w + "x" + x.h))); return 2; }
        int percent = args.Length > 4 && int.TryParse(args[4], CultureInfo.InvariantCulture, out int p) ? p : 100;
        bool bullets = args.Contains("bullets");
        PinThreads();
        using var frames = Record();
        OpenWindow(540, 960);
        if (!Resize(w, h)) return 1;
        using (var renderer = new RaylibRenderer())
        {
            renderer.LoadFont(FontPath);
            renderer.KeepsPicture = true;
            renderer.RenderScale = percent / 100f;
            var moment = bullets ? frames.Bullets : frames.Busiest[s];
            var (cpu, wall) = Cpu(Math.Max(1, (int)(seconds * 30)), () => moment.Draw(renderer));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw-loop: {w}x{h} CPU {cpu:F2} ms, wall {wall:F2} ms"));
        }
        Raylib.CloseWindow();
        DesktopBoot.Stop();
        return 0;
    }

    private const int TextLabels = 120;

    /// <summary>What the font atlas costs: the start-up's load (the measuring raster) and a new size as a frame
    /// makes it, with the atlas texture's size.</summary>
    private static string FontAtlas()
    {
        using var cache = new FontCache();
        var clock = Stopwatch.StartNew();
        cache.Load(FontPath);
        var line = new StringBuilder($"draw: font atlas of {Glyphs.Codepoints.Length} characters: load {clock.Elapsed.TotalMilliseconds:F1} ms");
        foreach (int size in new[] { 24, 48, 96, 192 })
        {
            cache.BeginFrame();
            clock.Restart();
            var font = cache.For(size);
            line.Append($", {size} px {clock.Elapsed.TotalMilliseconds:F1} ms ({font.Texture.Width}x{font.Texture.Height})");
        }
        return line.ToString();
    }

    /// <summary>A frame of nothing but text: <see cref="TextLabels"/> labels that stay as they are (a menu), then as
    /// many counting up by one each frame (scores past the numbers kept ready: every frame shows texts not drawn
    /// before). The numbers' strings are made up front, so that only the drawing is timed.</summary>
    private static (double still, double counting) TextFrames(RaylibRenderer renderer)
    {
        var numbers = new string[TextLabels * 100];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = (10_000 + i * 7).ToString(CultureInfo.InvariantCulture);
        var list = new DrawList();
        int next = 0;
        void Labels(bool count)
        {
            list.Clear();
            for (int i = 0; i < TextLabels; i++)
            {
                var at = new Vector2(20 + i % 6 * 85, 30 + i / 6 * 45);
                list.Text(count ? numbers[next++ % numbers.Length] : numbers[i], at, 18 + i % 4 * 6, Color.White, 0);
            }
        }
        renderer.View = new Rectangle(0, 0, 540, 960);
        var s = new List<double>(); var c = new List<double>();
        Cpu(20, () => { Labels(false); renderer.Draw(list); });
        for (int round = 0; round < 5; round++)
        {
            s.Add(Cpu(40, () => { Labels(false); renderer.Draw(list); }).cpu);
            c.Add(Cpu(40, () => { Labels(true); renderer.Draw(list); }).cpu);
        }
        return (Median(s), Median(c));
    }

    private static string Describe(DrawList list)
    {
        var counts = new int[Enum.GetValues<DrawKind>().Length];
        for (int i = 0; i < list.Count; i++) counts[(int)list[i].Kind]++;
        var parts = new List<string>();
        for (int k = 0; k < counts.Length; k++) if (counts[k] > 0) parts.Add($"{counts[k]} {(DrawKind)k}");
        return $"{list.Count} commands ({string.Join(", ", parts)}), {list.StaticLayer?.Count ?? 0} still";
    }

    /// <summary>Processor time of the whole process (every thread: the rasteriser's too) and wall time, in
    /// milliseconds per whole frame over <paramref name="frames"/> frames after a few unmeasured ones, the buffer
    /// swap included: a software renderer does its work when the batch is flushed and the frame shown.</summary>
    private static (double cpu, double wall) Cpu(int frames, Action draw)
    {
        for (int i = 0; i < 3; i++) Frame(draw);
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Frame(draw);
        self.Refresh();
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        return ((self.TotalProcessorTime - cpu0).TotalMilliseconds / frames, wall);
    }

    /// <summary>A whole frame as the window draws one: nothing cleared, since the frame covers the window.</summary>
    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>The share of pixels, in per cent, where the two drawings differ by more than <see cref="Fuzz"/>,
    /// as ImageMagick's <c>compare -metric AE</c> counts them; NaN without ImageMagick.</summary>
    private static double PictureCheck(Action game, Action floor)
    {
        var dir = Path.Combine(Path.GetTempPath(), "capsid-bench-picture-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "game.png"), b = Path.Combine(dir, "floor.png");
            Shot(game, a);
            Shot(floor, b);
            var start = new ProcessStartInfo("compare") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var x in new[] { "-metric", "AE", "-fuzz", Fuzz + "%", a, b, Path.Combine(dir, "diff.png") }) start.ArgumentList.Add(x);
            using var p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var keep = Environment.GetEnvironmentVariable("CAPSID_BENCH_PICTURES");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in new[] { a, b, Path.Combine(dir, "diff.png") }) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
            var word = err.Trim().Split(' ')[0];
            return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                ? n * 100 / (Raylib.GetScreenWidth() * (double)Raylib.GetScreenHeight())
                : double.NaN;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Shot(Action draw, string path)
    {
        for (int i = 0; i < 3; i++) Frame(draw);
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    /// <summary>One recorded moment at one window size: the game view's commands and the sides', each with its
    /// still layer, and where the view sits in the window.</summary>
    private sealed class WindowFrame
    {
        public readonly DrawList View = new() { StaticLayer = new DrawList() };
        public readonly DrawList Sides = new() { StaticLayer = new DrawList() };
        public Rectangle ViewRect;
        public int Width, Height;

        /// <summary>As the window draws a frame: the sides over the whole window around the view, then the view.</summary>
        public void Draw(RaylibRenderer renderer)
        {
            renderer.View = ViewRect;
            renderer.DrawWindow(View, Sides, Width, Height);
        }
    }

    /// <summary>A recorded frame and the one after it, drawn in turns: a frame of play draws where things are and
    /// where they were, which one frame drawn over and over would hide.</summary>
    private sealed class Moment
    {
        public readonly WindowFrame First = new(), Next = new();
        private int drawn;
        public DrawList View => First.View;
        public void Draw(RaylibRenderer renderer) => (drawn++ % 2 == 0 ? First : Next).Draw(renderer);
        public void Collect(int w, int h, SidePanels sides, DrawList scratch, bool next) =>
            DrawBench.Collect(next ? Next : First, w, h, sides, scratch);
    }

    private sealed class Recorded : IDisposable
    {
        public readonly Moment[] Busiest = Sizes.Select(_ => new Moment()).ToArray();
        /// <summary>The busiest frame whose camera didn't move since the frame before (no shake), and the one after.</summary>
        public readonly Moment[] Still = Sizes.Select(_ => new Moment()).ToArray();
        public readonly Moment Bullets = new();
        public int At;
        public void Dispose() { }
    }

    /// <summary>Plays the bot game headless until its game over; at each frame with more draw commands than any
    /// before, draws it at every window size and keeps copies. Then that moment with 2,000 enemy bullets spread
    /// over the field, at 540×960.</summary>
    private static Recorded Record(bool onlyFirst = false)
    {
        var store = PlayerPrefs.Store;
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        BotGame.Start(seed: 6);
        var recorded = new Recorded();
        var list = new DrawList { StaticLayer = new DrawList() };
        var sides = new SidePanels();
        int most = 0, mostStill = 0, sizes = onlyFirst ? 1 : Sizes.Length;
        bool next = false, nextStill = false;
        var stillLayer = new DrawListSnapshot();
        for (int frame = 0; frame < 5 * 60 * 60 && Time.timeScale >= 1; frame++)
        {
            Loop.Step(BotGame.FrameTime);
            RenderPass.Collect(list);
            int count = list.Count;
            // The still layer as the last frame had it: the camera isn't shaking.
            bool still = stillLayer.Matches(list.StaticLayer!);
            stillLayer.CopyFrom(list.StaticLayer!);
            if (!onlyFirst && (nextStill || (still && count > mostStill)))
            {
                bool afterStill = nextStill;
                if (!afterStill) mostStill = count;
                for (int s = 0; s < sizes; s++) recorded.Still[s].Collect(Sizes[s].w, Sizes[s].h, sides, list, afterStill);
                Screen.SetSize(Sizes[0].w, Sizes[0].h);
                nextStill = !afterStill;
            }
            if (count <= most && !next) continue;
            // The busiest so far, or the frame after it.
            bool after = next && count <= most;
            if (!after) { most = count; recorded.At = frame; }
            for (int s = 0; s < sizes; s++) recorded.Busiest[s].Collect(Sizes[s].w, Sizes[s].h, sides, list, after);
            Screen.SetSize(Sizes[0].w, Sizes[0].h);
            next = !after;
        }
        if (next) for (int s = 0; s < sizes; s++) recorded.Busiest[s].Collect(Sizes[s].w, Sizes[s].h, sides, list, true);
        if (nextStill) for (int s = 0; s < sizes; s++) recorded.Still[s].Collect(Sizes[s].w, Sizes[s].h, sides, list, true);
        var pooler = SceneManager.Find<ObjectPooler>()!;
        var random = new Random(6);
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3((float)(random.NextDouble() * 9 - 4.5), (float)(random.NextDouble() * 16 - 8), 0);
            pooler.SpawnFromPool(BulletTemplates.EnemyBulletTag, p, Quaternion.Identity, null);
        }
        recorded.Bullets.Collect(540, 960, sides, list, false);
        Loop.Step(BotGame.FrameTime);
        recorded.Bullets.Collect(540, 960, sides, list, true);
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
        PlayerPrefs.Store = store;
        return recorded;
    }

    /// <summary>The frame as a window of <paramref name="w"/> by <paramref name="h"/> draws it (the host's view
    /// rule: the largest 9:16 area, centred).</summary>
    private static void Collect(WindowFrame into, int w, int h, SidePanels sides, DrawList scratch)
    {
        float scale = MathF.Min(w / 9f, h / 16f);
        int vw = Math.Max(1, (int)(9 * scale)), vh = Math.Max(1, (int)(16 * scale));
        into.ViewRect = new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
        into.Width = w; into.Height = h;
        Screen.SetSize(vw, vh);
        RenderPass.Collect(scratch);
        Copy(scratch, into.View);
        sides.Build(scratch, new Vector2(w, h), vw, Time.unscaledTime);
        Copy(scratch, into.Sides);
    }

    private static void Copy(DrawList from, DrawList to)
    {
        CopyCommands(from, to);
        if (from.StaticLayer != null && to.StaticLayer != null) CopyCommands(from.StaticLayer, to.StaticLayer);
    }

    /// <summary>Copies the commands in drawing order, each in its own layer and sorting order.</summary>
    private static void CopyCommands(DrawList from, DrawList to)
    {
        to.Clear();
        to.Background = from.Background;
        for (int i = 0; i < from.Count; i++)
        {
            var c = from[i];
            to.CurrentLayer = from.LayerAt(i);
            ref var d = ref to.Add(c.Kind);
            d = c;
            // A label's number is rewritten in place by later frames: keep this frame's.
            if (!c.Text.IsEmpty) d.Text = c.Text.ToString().AsMemory();
        }
        to.CurrentLayer = 0;
    }

    /// <summary>The game running on its menu in its own process (the real program, real window, real loop) at
    /// <paramref name="w"/> by <paramref name="h"/>, its processor time over five seconds once it has settled,
    /// in cores.</summary>
    private static double MenuCores(int w, int h)
    {
        var data = Path.Combine(Path.GetTempPath(), "capsid-bench-menu-" + Environment.ProcessId);
        // A first start can't know the renderer before its window opens: let one short run find it out, as a
        // player's first start does for every later one.
        using (var first = Game(data, 10, w, h)) first.WaitForExit(30000);
        using var p = Game(data, 900, w, h);
        try
        {
            Thread.Sleep(5000);
            var cpu0 = p.TotalProcessorTime; long t0 = Stopwatch.GetTimestamp();
            Thread.Sleep(5000);
            var cpu1 = p.TotalProcessorTime; double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            return (cpu1 - cpu0).TotalSeconds / wall;
        }
        catch (InvalidOperationException)
        {
            return double.NaN;
        }
        finally
        {
            if (!p.WaitForExit(30000)) p.Kill();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static Process Game(string data, int frames, int w, int h)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Capsid.dll"), "--scene", "Menu", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", w + "x" + h })
            start.ArgumentList.Add(a);
        start.Environment["CAPSID_DATA_DIR"] = data;
        start.Environment["LP_NUM_THREADS"] = Threads;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The floor of a recorded frame and the one after, drawn in turns like the game's.</summary>
    private sealed class FloorPair(Moment moment, RaylibRenderer renderer) : IDisposable
    {
        private readonly Floor first = new(moment.First, renderer), next = new(moment.Next, renderer);
        private int drawn;
        public void Draw() => (drawn++ % 2 == 0 ? first : next).Draw();
        public void DrawFirst() => first.Draw();
        public void Dispose() { first.Dispose(); next.Dispose(); }
    }

    /// <summary>The floor: a recorded window frame turned once into plain Raylib calls (screen coordinates, colours,
    /// text and its measured places made up front). The still layers are drawn once into a picture each and copied;
    /// what moves is drawn with Raylib's own shapes (rings, rounded rectangles, polygons as triangles) and discs as
    /// quads of one mipmapped disc picture that also holds the shapes' white texel, so shapes and discs share one
    /// texture and the batch breaks only for text, in drawing order.</summary>
    private sealed class Floor : IDisposable
    {
        private readonly Part view, sides;
        private readonly Texture2D disc;
        private readonly Rectangle discSource, white;
        private readonly WindowFrame frame;
        private readonly RaylibRenderer renderer;
        private const int DiscSize = 256;

        public Floor(WindowFrame frame, RaylibRenderer renderer)
        {
            this.frame = frame;
            this.renderer = renderer;
            var image = Raylib.GenImageColor(DiscSize + 8, DiscSize, new RlColor(255, 255, 255, 0));
            // Coverage of each texel by a disc filling the square: the soft edge a pixel wide at full size.
            var px = (RlColor*)image.Data;
            float r = DiscSize / 2f;
            for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                px[y * (DiscSize + 8) + x] = new RlColor(255, 255, 255, (int)(Math.Clamp(r - d + 0.5f, 0, 1) * 255));
            }
            for (int y = 0; y < 8; y++)
            for (int x = DiscSize; x < DiscSize + 8; x++) px[y * (DiscSize + 8) + x] = new RlColor(255, 255, 255, 255);
            disc = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref disc);
            Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
            Raylib.UnloadImage(image);
            discSource = new Rectangle(0, 0, DiscSize, DiscSize);
            white = new Rectangle(DiscSize + 2, 2, 4, 4);
            view = new Part(frame.View, frame.ViewRect, this);
            sides = new Part(frame.Sides, new Rectangle(0, 0, frame.Width, frame.Height), this);
        }

        public void Draw()
        {
            var shapes = Raylib.GetShapesTexture();
            var shapesRect = Raylib.GetShapesTextureRectangle();
            Raylib.SetShapesTexture(disc, white);
            if (frame.Sides.Count + frame.Sides.StaticLayer!.Count > 0)
            {
                sides.ShowStill(frame.ViewRect);
                sides.DrawMoving();
            }
            view.ShowStill(default);
            Raylib.BeginScissorMode((int)frame.ViewRect.X, (int)frame.ViewRect.Y, (int)frame.ViewRect.Width, (int)frame.ViewRect.Height);
            view.DrawMoving();
            Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShapesTexture(shapes, shapesRect);
        }

        public void Dispose()
        {
            view.Dispose();
            sides.Dispose();
            Raylib.UnloadTexture(disc);
        }

        private sealed class Part : IDisposable
        {
            private readonly Floor floor;
            private readonly Rectangle rect;
            private readonly DrawCommand[] commands;
            private readonly RlColor[] colors;
            private readonly nint[] texts;
            private readonly Vector2[] textAt;
            private readonly RenderTexture2D still;
            private readonly bool hasStill;

            public Part(DrawList list, Rectangle rect, Floor floor)
            {
                this.floor = floor;
                this.rect = rect;
                (commands, colors, texts, textAt) = Prepare(list);
                var layer = list.StaticLayer!;
                hasStill = layer.Count > 0;
                if (!hasStill) return;
                // The still layer drawn once, at the view's size, as the window keeps it.
                var (sc, scol, stx, sat) = Prepare(layer);
                still = Raylib.LoadRenderTexture((int)rect.Width, (int)rect.Height);
                Raylib.BeginTextureMode(still);
                Raylib.ClearBackground(C(layer.Background));
                Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                Raylib.SetShapesTexture(floor.disc, floor.white);
                DrawAll(sc, scol, stx, sat, Vector2.Zero);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                foreach (var t in stx) if (t != 0) Marshal.FreeHGlobal(t);
            }

            private (DrawCommand[], RlColor[], nint[], Vector2[]) Prepare(DrawList list)
            {
                int n = list.Count;
                var cs = new DrawCommand[n]; var cols = new RlColor[n]; var txs = new nint[n]; var ats = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    var c = list[i];
                    cs[i] = c;
                    cols[i] = C(c.Color);
                    if (c.Kind == DrawKind.Text && !c.Text.IsEmpty && c.FontSize >= 1)
                    {
                        var bytes = Encoding.UTF8.GetBytes(c.Text.ToString() + "\0");
                        txs[i] = Marshal.AllocHGlobal(bytes.Length);
                        Marshal.Copy(bytes, 0, txs[i], bytes.Length);
                        var m = Raylib.MeasureTextEx(floor.renderer.FontFor(c.FontSize), (sbyte*)txs[i], c.FontSize, c.FontSize * 0.02f);
                        ats[i] = new Vector2(MathF.Round(c.A.X - m.X * c.Align), MathF.Round(c.A.Y + m.Y * 0.5f));
                    }
                }
                return (cs, cols, txs, ats);
            }

            /// <summary>The still picture copied without blending, around <paramref name="hole"/> when it has a size.</summary>
            public void ShowStill(Rectangle hole)
            {
                if (!hasStill)
                {
                    Raylib.DrawRectangleRec(rect, C(floor.frame.View.Background));
                    return;
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                if (hole.Width > 0)
                {
                    Copy(new Rectangle(rect.X, rect.Y, hole.X - rect.X, rect.Height));
                    Copy(new Rectangle(hole.X + hole.Width, rect.Y, rect.X + rect.Width - hole.X - hole.Width, rect.Height));
                }
                else Copy(rect);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }

            private void Copy(Rectangle part)
            {
                if (part.Width <= 0) return;
                var src = new Rectangle(part.X - rect.X, still.Texture.Height - (part.Y - rect.Y) - part.Height, part.Width, -part.Height);
                Raylib.DrawTexturePro(still.Texture, src, part, Vector2.Zero, 0, RlColor.White);
            }

            public void DrawMoving() => DrawAll(commands, colors, texts, textAt, new Vector2(rect.X, rect.Y));

            private void DrawAll(DrawCommand[] cs, RlColor[] cols, nint[] txs, Vector2[] ats, Vector2 origin)
            {
                float height = rect.Height;
                Vector2 P(Vector2 v) => new(origin.X + v.X, origin.Y + height - v.Y);
                for (int i = 0; i < cs.Length; i++)
                {
                    ref var c = ref cs[i];
                    var col = cols[i];
                    switch (c.Kind)
                    {
                        case DrawKind.Circle:
                        {
                            var p = P(c.A);
                            Raylib.DrawTexturePro(floor.disc, floor.discSource, new Rectangle(p.X - c.Radius, p.Y - c.Radius, c.Radius * 2, c.Radius * 2), Vector2.Zero, 0, col);
                            break;
                        }
                        case DrawKind.Ring when c.Radius <= 0 && c.EndAngle - c.StartAngle >= 360:
                        {
                            var p = P(c.A);
                            Raylib.DrawTexturePro(floor.disc, floor.discSource, new Rectangle(p.X - c.Radius2, p.Y - c.Radius2, c.Radius2 * 2, c.Radius2 * 2), Vector2.Zero, 0, col);
                            break;
                        }
                        case DrawKind.Ring:
                        {
                            int segments = Math.Clamp((int)(MathF.Abs(c.EndAngle - c.StartAngle) / 6f), 8, 96);
                            Raylib.DrawRing(P(c.A), c.Radius, c.Radius2, -c.EndAngle, -c.StartAngle, segments, col);
                            break;
                        }
                        case DrawKind.Rect:
                        {
                            var p = P(c.A);
                            Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, c.B.X, c.B.Y), c.B / 2, -c.Rotation, col);
                            break;
                        }
                        case DrawKind.RoundedRect:
                        {
                            var p = P(c.A);
                            float radius = Math.Clamp(c.Radius, 0, 1) * MathF.Min(c.B.X, c.B.Y) / 2;
                            // Raylib's roundness is the corner's share of the shorter side's half.
                            Raylib.DrawRectangleRounded(new Rectangle(p.X - c.B.X / 2, p.Y - c.B.Y / 2, c.B.X, c.B.Y), radius * 2 / MathF.Max(1e-3f, MathF.Min(c.B.X, c.B.Y)), 6, col);
                            break;
                        }
                        case DrawKind.Polygon:
                            Raylib.DrawPoly(P(c.A), Math.Max(3, c.Sides), c.Radius, -c.Rotation, col);
                            break;
                        case DrawKind.Triangle:
                        {
                            var a = P(c.A); var b = P(c.B); var d = P(c.C);
                            float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                            if (cross < 0) Raylib.DrawTriangle(a, b, d, col); else Raylib.DrawTriangle(a, d, b, col);
                            break;
                        }
                        case DrawKind.Line:
                            Raylib.DrawLineEx(P(c.A), P(c.B), c.Thickness, col);
                            break;
                        case DrawKind.Text when txs[i] != 0:
                        {
                            var at = P(ats[i]);
                            Raylib.DrawTextEx(floor.renderer.FontFor(c.FontSize), (sbyte*)txs[i], at, c.FontSize, c.FontSize * 0.02f, col);
                            break;
                        }
                        case DrawKind.ClipBegin:
                        {
                            var min = P(c.A); var max = P(c.B);
                            Raylib.BeginScissorMode((int)min.X, (int)max.Y, (int)(max.X - min.X), (int)(min.Y - max.Y));
                            break;
                        }
                        case DrawKind.ClipEnd:
                            Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
                            break;
                    }
                }
            }

            public void Dispose()
            {
                foreach (var t in texts) if (t != 0) Marshal.FreeHGlobal(t);
                if (hasStill) Raylib.UnloadRenderTexture(still);
            }
        }

        private static RlColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    }
}
