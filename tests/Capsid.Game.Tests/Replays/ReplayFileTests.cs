using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;

namespace Capsid.Game.Tests.Replays;

/// <summary>The replay file: what goes in comes out, a long game stays small, and every kind of bad file is
/// turned down with a plain reason.</summary>
public class ReplayFileTests : GameTest
{
    /// <summary>Ten minutes at a jittery 60 frames a second, keys changing every few frames and, when
    /// <paramref name="dragging"/>, a finger down the whole time, steering: it speeds up, slows and turns
    /// a little each frame, as a thumb does.</summary>
    private static Replay TenMinutes(bool dragging)
    {
        var r = new Replay
        {
            scene = "Game", gameVersion = Application.version, seed = 1234, date = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc),
            finalScore = 5120, story = new GameStory(600, 310, 42, 7, true), clock = new Loop.ClockState(12.5, 13, 12.5f, 0.004f, 1),
        };
        r.settings.Add(new KeyValueStore.StoredValue("Config_Pad_Type", KeyValueStore.StoredKind.Text, 0, 0, "Clock"));
        r.settings.Add(new KeyValueStore.StoredValue("Config_Pad_Size", KeyValueStore.StoredKind.Int, 1, 0, ""));
        var writer = new FrameWriter(r.frames, r.previousInput, r.screenWidth, r.screenHeight);
        var rnd = new Random(5);
        var frame = new InputFrame();
        var finger = new Vector2(270, 200);
        var speed = Vector2.Zero;
        for (int i = 0; i < 10 * 60 * 60; i++)
        {
            int units = 100 + rnd.Next(-9, 10);
            if (i % 7 == 0)
            {
                frame.SetHeld(Key.Left, rnd.Next(3) == 0);
                frame.SetHeld(Key.Right, rnd.Next(3) == 0);
                frame.SetHeld(Key.Up, rnd.Next(4) == 0);
            }
            frame.SetHeld(Key.Space, i % 240 == 0);
            frame.fingers.Clear();
            if (dragging)
            {
                speed = Vector2.Clamp(speed + new Vector2(rnd.Next(-1, 2), rnd.Next(-1, 2)), new Vector2(-12), new Vector2(12));
                finger = Vector2.Clamp(finger + speed, Vector2.Zero, new Vector2(540, 960));
                if (finger.X is 0 or 540) speed.X = -speed.X;
                if (finger.Y is 0 or 960) speed.Y = -speed.Y;
                frame.fingers.Add((0, finger));
            }
            writer.Write(units, frame, 540, 960);
            r.frameCount++;
            if (i % 60 == 59) r.secondHashes.Add((uint)rnd.Next());
        }
        return r;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ten_minute_game_fits_in_64_KB_and_reads_back_frame_for_frame(bool dragging)
    {
        var r = TenMinutes(dragging);
        var bytes = ReplayFile.ToBytes(r);
        Assert.True(bytes.Length <= 64 * 1024, bytes.Length + " bytes");

        var back = ReplayFile.FromBytes(bytes);
        Assert.Equal((r.gameVersion, r.scene, r.seed, r.date, r.finalScore, r.frameCount, r.story), (back.gameVersion, back.scene, back.seed, back.date, back.finalScore, back.frameCount, back.story));
        Assert.Equal(r.clock, back.clock);
        Assert.Equal(r.settings, back.settings);
        Assert.Equal(r.secondHashes, back.secondHashes);
        var a = new FrameReader(r.frames, r.previousInput, 540, 960);
        var b = new FrameReader(back.frames, back.previousInput, 540, 960);
        for (int i = 0; i < r.frameCount; i++)
        {
            a.Next();
            b.Next();
            Assert.True(a.Units == b.Units && a.Current.SameAs(b.Current), "frame " + i);
        }
        Assert.True(b.AtEnd);
    }

    [Fact]
    public void Fingers_keep_their_exact_positions_whole_or_not_and_the_view_size_follows_the_window()
    {
        var r = new Replay { scene = "Game", gameVersion = "4.0" };
        var w = new FrameWriter(r.frames, r.previousInput, 540, 960);
        var frames = new (Vector2? f0, Vector2? f1, int width)[]
        {
            (new Vector2(10, 20), null, 540),
            (new Vector2(12.25f, 20), new Vector2(-3, 1e7f), 540),
            (new Vector2(12, 18), new Vector2(-4, 2), 720),
            (null, new Vector2(-4, 2), 720),
            (null, null, 720),
        };
        var f = new InputFrame();
        foreach (var (f0, f1, width) in frames)
        {
            f.fingers.Clear();
            if (f0 is Vector2 p0) f.fingers.Add((0, p0));
            if (f1 is Vector2 p1) f.fingers.Add((1, p1));
            w.Write(100, f, width, width * 16 / 9);
        }
        var rd = new FrameReader(r.frames, r.previousInput, 540, 960);
        foreach (var (f0, f1, width) in frames)
        {
            rd.Next();
            Assert.Equal(f0, FrameWriter.Find(rd.Current, 0));
            Assert.Equal(f1, FrameWriter.Find(rd.Current, 1));
            Assert.Equal((width, width * 16 / 9), (rd.Width, rd.Height));
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => Array.Empty<byte>(), "it is not a Capsid replay" },
        { "foreign", _ => "\x89PNG\r\n\x1a\n and more of a picture"u8.ToArray(), "it is not a Capsid replay" },
        { "cut in the header", b => b[..20], "the file is cut short" },
        { "cut in the body", b => b[..(b.Length / 2)], "the file is cut short" },
        { "a flipped byte", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; }, "the file is damaged (its checksum does not match)" },
        { "a newer format", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; }, "it is in replay format 9, this Capsid reads format 1" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_one_plain_reason_and_left_as_it_is(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var good = ReplayFile.ToBytes(TenMinutes(false));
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
        var r = TenMinutes(false);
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
}
