using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Replays;

/// <summary>The replay file: what goes in comes out, a long game stays small, and every kind of bad file is
/// turned down with a plain reason.</summary>
public class ReplayFileTests : GameTest
{
    public enum Hands { Keys, Finger, Pad }

    /// <summary>Ten minutes at 60 frames a second on a real frame clock (every frame up to 50 µs off, more than
    /// this machine's window loop shows, and a hitch of up to 5 ms now and then), with the keys changing
    /// every few frames, or a finger down the whole time, or a pad's stick pushed about. The finger and the
    /// stick steer as a thumb does: they speed up, slow down and turn a little each frame.</summary>
    private static Replay TenMinutes(Hands hands)
    {
        var r = new Replay
        {
            scene = "Game", gameVersion = Application.version, seed = 1234, date = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc),
            finalScore = 5120, story = new GameResult(600, 310, 42, "Loop 2 · 3"), clock = new Loop.ClockState(12.5, 13, 12.5f, 0.004f, 1),
        };
        r.settings.Add(new KeyValueStore.StoredValue("Config_Pad_Type", KeyValueStore.StoredKind.Text, 0, 0, "Clock"));
        r.settings.Add(new KeyValueStore.StoredValue("Config_Pad_Size", KeyValueStore.StoredKind.Int, 1, 0, ""));
        r.inputBefore.fingers.Add((0, new Vector2(10, 10)));
        r.inputBefore.keysEffective[(int)Key.Enter] = true;
        var writer = new FrameWriter(r.frames, r.screenWidth, r.screenHeight);
        var rnd = new Random(5);
        var frame = new InputFrame();
        var finger = new Vector2(270, 200);
        var speed = Vector2.Zero;
        var stick = Vector2.Zero;
        var push = Vector2.Zero;
        for (int i = 0; i < 10 * 60 * 60; i++)
        {
            int units = 1000 + rnd.Next(-3, 4) + (i % 97 == 0 ? rnd.Next(0, 300) : 0);
            Array.Clear(frame.keysPressed);
            if (hands == Hands.Keys && i % 7 == 0)
            {
                frame.keysHeld[(int)Key.Left] = rnd.Next(3) == 0;
                frame.keysHeld[(int)Key.Right] = rnd.Next(3) == 0;
                frame.keysHeld[(int)Key.Up] = rnd.Next(4) == 0;
            }
            frame.keysPressed[(int)Key.Space] = hands == Hands.Keys && i % 240 == 0;
            frame.fingers.Clear();
            if (hands == Hands.Finger)
            {
                speed = Vector2.Clamp(speed + new Vector2(rnd.Next(-1, 2), rnd.Next(-1, 2)), new Vector2(-12), new Vector2(12));
                finger = Vector2.Clamp(finger + speed, Vector2.Zero, new Vector2(540, 960));
                if (finger.X is 0 or 540) speed.X = -speed.X;
                if (finger.Y is 0 or 960) speed.Y = -speed.Y;
                frame.fingers.Add(new FingerInput(0, finger, held: true, pressed: i == 0));
            }
            if (hands == Hands.Pad)
            {
                push = Vector2.Clamp(push + new Vector2(rnd.Next(-1, 2), rnd.Next(-1, 2)) / 1024f, new Vector2(-0.03f), new Vector2(0.03f));
                stick = Vector2.Clamp(stick + push, new Vector2(-1), new Vector2(1));
                if (MathF.Abs(stick.X) == 1) push.X = -push.X;
                if (MathF.Abs(stick.Y) == 1) push.Y = -push.Y;
                frame.pads[0] = new GamepadState { connected = true, leftX = stick.X, leftY = stick.Y, pressed = i % 240 == 0 ? 1u << 7 : 0 };
                FrameTime.RoundAxes(frame);
            }
            writer.Write(units, frame, 540, 960);
            r.frameCount++;
            if (i % 60 == 59) r.secondHashes.Add((uint)rnd.Next());
        }
        return r;
    }

    public enum Clock { Loaded60, Loaded144 }
    public enum Device { Keys, MouseDrag, MouseHover, Stick }

    /// <summary>A normal draw around 0 with spread 1 (Box-Muller).</summary>
    private static double Normal(Random rnd) => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());

    /// <summary>A hand moving from one place to the next as hands do: it speeds up, slows down and stops
    /// (a minimum-jerk curve), rests a moment, and moves on.</summary>
    private sealed class Hand(Random rnd, Vector2 size)
    {
        private Vector2 from = size / 2, to = size / 2;
        private float t, duration = 0.01f, rest;

        public Vector2 Next(float dt)
        {
            t += dt;
            if (t >= duration + rest)
            {
                from = to;
                to = new Vector2((float)rnd.NextDouble() * size.X, (float)rnd.NextDouble() * size.Y);
                // Small corrections as often as long sweeps.
                if (rnd.Next(2) == 0) to = Vector2.Clamp(from + new Vector2(rnd.Next(-60, 61), rnd.Next(-60, 61)), Vector2.Zero, size);
                t = 0;
                duration = 0.2f + (float)rnd.NextDouble() * 0.7f;
                rest = rnd.Next(3) == 0 ? 0 : (float)rnd.NextDouble() * 0.5f;
            }
            float u = Math.Min(1, t / duration);
            float s = u * u * u * (10 - 15 * u + 6 * u * u);
            return from + (to - from) * s;
        }
    }

    /// <summary>Ten minutes as a player's devices report them on a loaded machine: frame times a few per cent
    /// off the rate with a hitch now and then, a mouse moved by a hand (held down to steer, or hovering), a stick
    /// with the noise of a real one, or keys.</summary>
    private static Replay RealTenMinutes(Clock clock, Device device)
    {
        var r = new Replay
        {
            scene = "Game", gameVersion = Application.version, seed = 99, date = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc),
            finalScore = 4000, story = new GameResult(600, 200, 30, "Loop 2 · 1"), clock = new Loop.ClockState(3, 3, 3, 0, 1),
        };
        var writer = new FrameWriter(r.frames, r.screenWidth, r.screenHeight, r.times);
        var rnd = new Random(17 + (int)clock * 4 + (int)device);
        var hand = new Hand(rnd, new Vector2(540, 960));
        var frame = new InputFrame();
        var times = new FrameClock();
        var sticks = new StickSteadier();
        float rate = clock == Clock.Loaded144 ? 1f / 144 : 1f / 60;
        bool held = true, fire = false;
        float elapsed = 0;
        long recorded = 0;
        while (recorded < 600L * FrameTime.UnitsPerSecond)
        {
            float dt = rate * (float)(1 + 0.03 * Normal(rnd));
            if (rnd.Next(150) == 0) dt += 0.005f + (float)rnd.NextDouble() * 0.035f;
            int units = times.Next(dt);
            float seconds = FrameTime.ToSeconds(units);
            elapsed += seconds;
            recorded += units;
            frame.ClearEvents();
            switch (device)
            {
                case Device.Keys:
                    if (rnd.Next(7) == 0)
                    {
                        frame.keysHeld[(int)Key.Left] = rnd.Next(3) == 0;
                        frame.keysHeld[(int)Key.Right] = rnd.Next(3) == 0;
                        frame.keysHeld[(int)Key.Up] = rnd.Next(4) == 0;
                    }
                    frame.keysPressed[(int)Key.Space] = rnd.Next(240) == 0;
                    break;
                case Device.MouseDrag:
                case Device.MouseHover:
                {
                    var p = hand.Next(seconds);
                    var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                    frame.mouseMoved = at != frame.mousePosition;
                    frame.mousePosition = at;
                    // Steering is done holding the left button (finger 0), let go now and then.
                    if (device == Device.MouseDrag && rnd.Next(600) == 0) held = !held;
                    bool down = device == Device.MouseDrag && held;
                    bool wasDown = frame.fingers.Count > 0;
                    frame.fingers.Clear();
                    if (down) frame.fingers.Add(new FingerInput(0, at, true, !wasDown));
                    if (rnd.Next(2000) == 0) frame.mouseWheel = 1;
                    break;
                }
                case Device.Stick:
                {
                    var p = hand.Next(seconds) / new Vector2(270, 480) - Vector2.One;
                    float noise() => (float)(0.004 * Normal(rnd));
                    frame.pads[0] = new GamepadState
                    {
                        connected = true, leftX = Math.Clamp(p.X + noise(), -1, 1), leftY = Math.Clamp(p.Y + noise(), -1, 1),
                        rightX = noise() / 2, rightY = noise() / 2, held = fire ? 1u << 7 : 0,
                    };
                    // The fire button is held for stretches.
                    if (rnd.Next(40) == 0) fire = !fire;
                    if (rnd.Next(240) == 0) frame.pads[0].pressed = 1u << 7;
                    sticks.Apply(frame);
                    break;
                }
            }
            writer.Write(units, frame, 540, 960);
            r.frameCount++;
            if (elapsed >= r.secondHashes.Count + 1) r.secondHashes.Add((uint)rnd.Next());
        }
        return r;
    }

    [Theory]
    [InlineData(Clock.Loaded60, Device.Keys)]
    [InlineData(Clock.Loaded60, Device.MouseDrag)]
    [InlineData(Clock.Loaded60, Device.MouseHover)]
    [InlineData(Clock.Loaded60, Device.Stick)]
    [InlineData(Clock.Loaded144, Device.Keys)]
    [InlineData(Clock.Loaded144, Device.MouseDrag)]
    [InlineData(Clock.Loaded144, Device.Stick)]
    public void Ten_minutes_of_real_devices_on_a_loaded_machine_fit_in_64_KB_and_read_back_frame_for_frame(Clock clock, Device device)
    {
        var r = RealTenMinutes(clock, device);
        var bytes = ReplayFile.ToBytes(r);
        Assert.True(bytes.Length <= 64 * 1024, bytes.Length + " bytes for " + r.frameCount + " frames");
        var back = ReplayFile.FromBytes(bytes);
        var a = new FrameReader(r.frames, 540, 960, times: r.times);
        var b = new FrameReader(back.frames, 540, 960, times: back.times);
        for (int i = 0; i < r.frameCount; i++)
        {
            a.Next();
            b.Next();
            Assert.True(a.Units == b.Units && Same(a.Current, b.Current), "frame " + i);
        }
        Assert.True(b.AtEnd);
    }

    private static bool Same(InputFrame a, InputFrame b) =>
        a.keysHeld.AsSpan().SequenceEqual(b.keysHeld) && a.keysPressed.AsSpan().SequenceEqual(b.keysPressed) && a.text == b.text &&
        a.fingers.SequenceEqual(b.fingers) && a.mousePosition == b.mousePosition && a.mouseMoved == b.mouseMoved &&
        a.mouseWheel == b.mouseWheel && a.pads.AsSpan().SequenceEqual(b.pads);

    [Theory]
    [InlineData(Hands.Keys)]
    [InlineData(Hands.Finger)]
    [InlineData(Hands.Pad)]
    public void A_ten_minute_game_fits_in_64_KB_and_reads_back_frame_for_frame(Hands hands)
    {
        var r = TenMinutes(hands);
        var bytes = ReplayFile.ToBytes(r);
        Assert.True(bytes.Length <= 64 * 1024, bytes.Length + " bytes");

        var back = ReplayFile.FromBytes(bytes);
        Assert.Equal((r.gameVersion, r.scene, r.seed, r.date, r.finalScore, r.frameCount, r.story), (back.gameVersion, back.scene, back.seed, back.date, back.finalScore, back.frameCount, back.story));
        Assert.Equal(r.clock, back.clock);
        Assert.Equal(r.settings, back.settings);
        Assert.Equal(r.secondHashes, back.secondHashes);
        Assert.Equal(r.inputBefore.fingers, back.inputBefore.fingers);
        Assert.Equal(r.inputBefore.keysEffective, back.inputBefore.keysEffective);
        var a = new FrameReader(r.frames, 540, 960);
        var b = new FrameReader(back.frames, 540, 960);
        for (int i = 0; i < r.frameCount; i++)
        {
            a.Next();
            b.Next();
            Assert.True(a.Units == b.Units && Same(a.Current, b.Current), "frame " + i);
        }
        Assert.True(b.AtEnd);
    }

    [Fact]
    public void Every_part_of_a_frame_reads_back_exactly_as_it_changes()
    {
        var frames = new List<InputFrame>();
        InputFrame Next(Action<InputFrame> change)
        {
            var f = new InputFrame();
            if (frames.Count > 0) frames[^1].CopyTo(f);
            f.ClearEvents();
            change(f);
            frames.Add(f);
            return f;
        }
        Next(f => f.fingers.Add(new FingerInput(0, new Vector2(10, 20), true, true)));
        Next(f => { f.fingers[0] = f.fingers[0] with { position = new Vector2(12.25f, 20) }; f.fingers.Add(new FingerInput(1, new Vector2(-3, 1e7f), true, true)); });
        Next(f => { f.fingers[0] = f.fingers[0] with { position = new Vector2(12, 18) }; f.keysHeld[(int)Key.Space] = true; f.keysPressed[(int)Key.Space] = true; });
        Next(f => { f.fingers.RemoveAt(0); f.fingers.Add(new FingerInput(2, new Vector2(5, 5), false, true)); f.text = "é!"; });
        Next(f => { f.mousePosition = new Vector2(100, 200); f.mouseMoved = true; f.mouseWheel = -2; f.keysHeld[(int)Key.MouseExtra] = true; });
        Next(f => { f.pads[2] = new GamepadState { connected = true, held = 1u << 7, pressed = 1u << 7, leftX = 0.5f, rightTrigger = -1 }; });
        Next(f => { f.pads[2].leftX = -0.25f; f.mousePosition = new Vector2(100.5f, 200); });
        Next(f => { f.pads[2] = default; f.fingers.Clear(); });
        Next(_ => { });

        var buffer = new ByteBuffer();
        var w = new FrameWriter(buffer, 540, 960);
        for (int i = 0; i < frames.Count; i++) w.Write(1000 + 7 * i, frames[i], 540 + i, 960);
        var rd = new FrameReader(buffer, 540, 960);
        for (int i = 0; i < frames.Count; i++)
        {
            rd.Next();
            Assert.True(Same(frames[i], rd.Current), "frame " + i);
            Assert.Equal((1000 + 7 * i, 540 + i, 960), (rd.Units, rd.Width, rd.Height));
        }
        Assert.True(rd.AtEnd);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => Array.Empty<byte>(), "it is not a Capsid replay" },
        { "foreign", _ => "\x89PNG\r\n\x1a\n and more of a picture"u8.ToArray(), "it is not a Capsid replay" },
        { "cut in the magic", b => b[..4], "the file is cut short" },
        { "cut in the header", b => b[..20], "the file is cut short" },
        { "cut in the body", b => b[..(b.Length / 2)], "the file is cut short" },
        { "a flipped byte", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; }, "the file is damaged (its checksum does not match)" },
        { "a newer format", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; }, "it is in replay format 9, this Capsid reads formats 1 to " + ReplayFile.FormatVersion },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_one_plain_reason_and_left_as_it_is(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var good = ReplayFile.ToBytes(TenMinutes(Hands.Keys));
        var path = Path.Combine(DataDir, what + ReplayFile.Extension);
        Directory.CreateDirectory(DataDir);
        var bad = spoil(good);
        File.WriteAllBytes(path, bad);

        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path));

        Assert.Equal(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(bad, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_replay_of_another_version_says_which_and_is_not_played()
    {
        CapsidGame.Initialize();
        var r = TenMinutes(Hands.Keys);
        r.gameVersion = "3";
        Application.version = "4";
        try
        {
            var read = ReplayFile.FromBytes(ReplayFile.ToBytes(r));
            var e = Assert.Throws<ReplayFileException>(() => ReplayPlayer.Play(read, null, immediate: true));
            Assert.Equal("recorded with v3; this is v4", e.Message);
            Assert.False(ReplayPlayer.IsPlaying);
        }
        finally { Application.version = "4.0"; }
    }

    public static TheoryData<int, int, int, int> PracticeMarks => new()
    {
        // format written, practice loop and phase (0 0: a normal game), its best from there
        { ReplayFile.FormatVersion, 0, 0, 0 },
        { ReplayFile.FormatVersion, 1, 3, 1250 },
        { ReplayFile.FormatVersion, 1, 6, 0 },
        { ReplayFile.FormatVersion, 8, 5, int.MaxValue },
        // The second format has no mark: every game read from it is a normal one.
        { 2, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(PracticeMarks))]
    public void A_practice_game_is_marked_in_the_header_with_its_start_and_the_mark_reads_back(int format, int loop, int phase, int best)
    {
        var r = TenMinutes(Hands.Keys);
        r.format = format;
        r.practice = loop > 0 ? new Capsid.Game.Session.PracticeStart(loop, phase) : null;
        r.practiceBest = best;

        var read = ReplayFile.FromBytes(ReplayFile.ToBytes(r));

        Assert.Equal((format, r.practice, loop > 0 ? best : 0, loop > 0), (read.format, read.practice, read.practiceBest, read.IsPractice));
        Assert.Equal(r.frameCount, read.frameCount);
    }

    [Fact]
    public void A_practice_start_this_game_has_not_got_is_refused_with_its_name()
    {
        CapsidGame.Initialize();
        var r = TenMinutes(Hands.Keys);
        r.gameVersion = Application.version;
        r.practice = new Capsid.Game.Session.PracticeStart(30, 2);
        var e = Assert.Throws<ReplayFileException>(() => ReplayPlayer.Play(ReplayFile.FromBytes(ReplayFile.ToBytes(r)), null, immediate: true));
        Assert.Equal("it practises a phase this game does not have (30-2)", e.Message);
        Assert.False(ReplayPlayer.IsPlaying);
    }
}
