using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Capsid.Desktop;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Templates;
using Raylib_cs;
using Color = Capsid.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Capsid.Bench;

/// <summary>Recorded busy frames (the busiest of a bot game until its game over, and the same game with 2,000
/// enemy bullets) replayed in a 540×960 window through the game's renderer, and the same scenes drawn by a
/// plain Raylib loop (one textured quad per round shape, no command list) as the floor; then the real game
/// sitting on its menu, in cores. Needs a display (run it under xvfb-run).</summary>
public static unsafe class DrawBench
{
    private const int Width = 540, Height = 960;

    public static void Run()
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.WriteLine("draw: skipped, no display (run it under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        var (busiest, bullets, busiestAt) = Record();
        Console.WriteLine($"draw: busiest bot-game frame at {busiestAt / 60f:F0} s: {Describe(busiest)}");
        Console.WriteLine($"draw: 2000-bullet frame: {Describe(bullets)}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Capsid draw bench");
        Raylib.SetTargetFPS(0);
        double game, raw, many, rawMany, still, counting;
        using (var renderer = new RaylibRenderer { View = new Rectangle(0, 0, Width, Height) })
        {
            renderer.LoadFont(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"));
            var floor = new RawScene(busiest);
            var floorMany = new RawScene(bullets);
            // Interleaved rounds, so a slow spell of the shared machine hits both sides alike.
            var g = new List<double>(); var r = new List<double>(); var m = new List<double>(); var rm = new List<double>();
            Frames(20, () => renderer.Draw(busiest));
            Frames(20, () => floor.Draw(renderer));
            for (int round = 0; round < 5; round++)
            {
                g.Add(Frames(40, () => renderer.Draw(busiest)));
                r.Add(Frames(40, () => floor.Draw(renderer)));
                m.Add(Frames(20, () => renderer.Draw(bullets)));
                rm.Add(Frames(20, () => floorMany.Draw(renderer)));
            }
            game = Median(g); raw = Median(r); many = Median(m); rawMany = Median(rm);
            floor.Dispose(); floorMany.Dispose();
            (still, counting) = TextFrames(renderer);
        }
        string atlas = FontAtlas();
        Raylib.CloseWindow();
        Console.WriteLine(atlas);
        Console.WriteLine($"draw: 2000 bullets {many:F2} ms, raw Raylib {rawMany:F2} ms (ratio {many / rawMany:F2})");
        Console.WriteLine($"draw: {TextLabels} labels of text {still:F2} ms, the same labels counting up {counting:F2} ms");

        double cores = MenuCores();
        Console.WriteLine($"draw: busiest frame {game:F2} ms, raw Raylib {raw:F2} ms (ratio {game / raw:F2}), 2000 bullets {many:F2} ms, menu {cores:F2} cores");
    }

    private const int TextLabels = 120;

    /// <summary>What the font atlas costs: the start-up's load (the measuring raster) and a new size as a frame
    /// makes it, with the atlas texture's size.</summary>
    private static string FontAtlas()
    {
        using var cache = new FontCache();
        var clock = Stopwatch.StartNew();
        cache.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"));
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
        for (int i = 0; i < numbers.Length; i++) numbers[i] = (10_000 + i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        var s = new List<double>(); var c = new List<double>();
        Frames(20, () => { Labels(false); renderer.Draw(list); });
        for (int round = 0; round < 5; round++)
        {
            s.Add(Frames(40, () => { Labels(false); renderer.Draw(list); }));
            c.Add(Frames(40, () => { Labels(true); renderer.Draw(list); }));
        }
        return (Median(s), Median(c));
    }

    private static string Describe(DrawList list)
    {
        var counts = new int[Enum.GetValues<DrawKind>().Length];
        for (int i = 0; i < list.Count; i++) counts[(int)list[i].Kind]++;
        var parts = new List<string>();
        for (int k = 0; k < counts.Length; k++) if (counts[k] > 0) parts.Add($"{counts[k]} {(DrawKind)k}");
        return $"{list.Count} commands ({string.Join(", ", parts)})";
    }

    /// <summary>Milliseconds per frame over <paramref name="frames"/> whole frames, the buffer swap included:
    /// a software renderer does its work when the batch is flushed and the frame shown.</summary>
    private static double Frames(int frames, Action draw)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            draw();
            Raylib.EndDrawing();
        }
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>Plays the bot game headless until its game over and keeps copies of the frame with the most draw
    /// commands, then that same moment with 2,000 enemy bullets spread over the field.</summary>
    private static (DrawList busiest, DrawList bullets, int at) Record()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        BotGame.Start(seed: 6);
        var list = new DrawList();
        var busiest = new DrawList();
        int at = 0;
        for (int frame = 0; frame < 5 * 60 * 60 && Time.timeScale >= 1; frame++)
        {
            Loop.Step(BotGame.FrameTime);
            RenderPass.Collect(list);
            if (list.Count > busiest.Count) { Copy(list, busiest); at = frame; }
        }
        var pooler = ObjectPooler.Instance!;
        var random = new Random(6);
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3((float)(random.NextDouble() * 9 - 4.5), (float)(random.NextDouble() * 16 - 8), 0);
            pooler.SpawnFromPool(BulletTemplates.EnemyBulletTag, p, Quaternion.Identity, null);
        }
        RenderPass.Collect(list);
        var bullets = new DrawList();
        Copy(list, bullets);
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
        return (busiest, bullets, at);
    }

    /// <summary>Copies the commands in drawing order; all in one layer, so they keep that order.</summary>
    private static void Copy(DrawList from, DrawList to)
    {
        to.Clear();
        to.Background = from.Background;
        for (int i = 0; i < from.Count; i++)
        {
            var c = from[i];
            ref var d = ref to.Add(c.Kind);
            d = c;
            // A label's number is rewritten in place by later frames: keep this frame's.
            if (!c.Text.IsEmpty) d.Text = c.Text.ToString().AsMemory();
        }
    }

    /// <summary>The game running on its menu in its own process (the real program, real window, real loop),
    /// its processor time over five seconds once it has settled, in cores.</summary>
    private static double MenuCores()
    {
        var data = Path.Combine(Path.GetTempPath(), "capsid-bench-menu-" + Environment.ProcessId);
        // A first start can't know the renderer before its window opens: let one short run find it out, as a
        // player's first start does for every later one.
        using (var first = Game(data, 10)) first.WaitForExit(30000);
        using var p = Game(data, 720);
        try
        {
            Thread.Sleep(4000);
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
            if (!p.WaitForExit(15000)) p.Kill();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static Process Game(string data, int frames)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Capsid.dll"), "--scene", "Menu", "--frames", frames.ToString() })
            start.ArgumentList.Add(a);
        start.Environment["CAPSID_DATA_DIR"] = data;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The floor: a recorded frame turned once into plain Raylib calls (screen coordinates, colours and
    /// text made up front), circles and rings as one quad of a disc texture each.</summary>
    private sealed class RawScene : IDisposable
    {
        private readonly DrawCommand[] commands;
        private readonly Vector2[] at;
        private readonly RlColor[] colors;
        private readonly nint[] texts;
        private readonly RlColor background;
        private readonly Texture2D disc;

        public RawScene(DrawList list)
        {
            int n = list.Count;
            commands = new DrawCommand[n]; at = new Vector2[n]; colors = new RlColor[n]; texts = new nint[n];
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                commands[i] = c;
                at[i] = new Vector2(c.A.X, Height - c.A.Y);
                colors[i] = C(c.Color);
                if (c.Kind == DrawKind.Text && !c.Text.IsEmpty)
                {
                    var bytes = Encoding.UTF8.GetBytes(c.Text.ToString() + "\0");
                    texts[i] = Marshal.AllocHGlobal(bytes.Length);
                    Marshal.Copy(bytes, 0, texts[i], bytes.Length);
                }
            }
            background = C(list.Background);
            var image = Raylib.GenImageColor(64, 64, new RlColor(0, 0, 0, 0));
            Raylib.ImageDrawCircle(ref image, 32, 32, 31, new RlColor(255, 255, 255, 255));
            disc = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
            Raylib.UnloadImage(image);
        }

        private static RlColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

        public void Draw(RaylibRenderer renderer)
        {
            Raylib.DrawRectangle(0, 0, Width, Height, background);
            var src = new Rectangle(0, 0, 64, 64);
            for (int i = 0; i < commands.Length; i++)
            {
                ref var c = ref commands[i];
                var p = at[i];
                switch (c.Kind)
                {
                    case DrawKind.Circle:
                        Raylib.DrawTexturePro(disc, src, new Rectangle(p.X - c.Radius, p.Y - c.Radius, c.Radius * 2, c.Radius * 2), Vector2.Zero, 0, colors[i]);
                        break;
                    case DrawKind.Ring:
                        Raylib.DrawTexturePro(disc, src, new Rectangle(p.X - c.Radius2, p.Y - c.Radius2, c.Radius2 * 2, c.Radius2 * 2), Vector2.Zero, 0, colors[i]);
                        break;
                    case DrawKind.Rect:
                    case DrawKind.RoundedRect:
                        Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, c.B.X, c.B.Y), c.B / 2, -c.Rotation, colors[i]);
                        break;
                    case DrawKind.Polygon:
                        Raylib.DrawPoly(p, Math.Max(3, c.Sides), c.Radius, -c.Rotation, colors[i]);
                        break;
                    case DrawKind.Triangle:
                    {
                        var b = new Vector2(c.B.X, Height - c.B.Y); var d = new Vector2(c.C.X, Height - c.C.Y);
                        float cross = (b.X - p.X) * (d.Y - p.Y) - (b.Y - p.Y) * (d.X - p.X);
                        if (cross < 0) Raylib.DrawTriangle(p, b, d, colors[i]); else Raylib.DrawTriangle(p, d, b, colors[i]);
                        break;
                    }
                    case DrawKind.Line:
                        Raylib.DrawLineEx(p, new Vector2(c.B.X, Height - c.B.Y), c.Thickness, colors[i]);
                        break;
                    case DrawKind.Text when texts[i] != 0:
                        Raylib.DrawTextEx(renderer.FontFor(c.FontSize), (sbyte*)texts[i], p, c.FontSize, c.FontSize * 0.02f, colors[i]);
                        break;
                }
            }
        }

        public void Dispose()
        {
            foreach (var t in texts) if (t != 0) Marshal.FreeHGlobal(t);
            Raylib.UnloadTexture(disc);
        }
    }
}
