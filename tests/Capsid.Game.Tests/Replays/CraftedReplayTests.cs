using System.IO.Compression;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

/// <summary>Replays changed on purpose, with their checksum made right again: a real recorded game with bits
/// flipped, cut short, or with fields set to their extremes, in the file and in its unpacked body. Each one either
/// reads (and then plays to a verdict) or is refused with the replay's own one-line reason; the Replays screen
/// lists every one, and the library's trimming goes on past them.</summary>
public class CraftedReplayTests : GameTest
{
    /// <summary>Two seconds of a bot game with a finger, the mouse and a pad moving beside its keys.</summary>
    private byte[] RecordedGame()
    {
        BotGame.Start(7);
        Loop.AddSystem(new Hands());
        Loop.RunSeconds(2);
        var r = AppServices.Find<ReplayRecorder>()!.Finish()!;
        var bytes = ReplayFile.ToBytes(r);
        ResetEngine();
        return bytes;
    }

    private sealed class Hands : IEngineSystem
    {
        private int frame;

        public void BeforeFrame()
        {
            frame++;
            Engine.Input.SetMousePosition(new Vector2(200 + 80 * MathF.Sin(frame * 0.05f), 500 + 3 * frame));
            if (frame % 40 < 20) Engine.Input.SetFinger(0, new Vector2(200 + frame, 600 - frame / 2));
            else Engine.Input.ReleaseFinger(0);
            Engine.Input.SetPadAxis(0, GamepadAxis.LeftX, 0.7f * MathF.Cos(frame * 0.1f));
            if (frame % 50 == 0) Engine.Input.AddTypedText("é");
        }
    }

    /// <summary>The file with its checksum made right for what it now holds.</summary>
    private static byte[] Sealed(ReadOnlySpan<byte> content)
    {
        var bytes = new byte[content.Length + 4];
        content.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(content.Length), Crc32.Compute(content));
        return bytes;
    }

    /// <summary>Where the packed body starts: right after its length, which is the last header field.</summary>
    private static int BodyStart(byte[] file)
    {
        for (int p = file.Length - 8; p >= 10; p--)
            if (BitConverter.ToInt32(file, p) == file.Length - 8 - p) return p + 4;
        throw new InvalidOperationException("no body");
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var z = new BrotliStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        using var o = new MemoryStream();
        z.CopyTo(o);
        return o.ToArray();
    }

    /// <summary>The file around another body, packed again, with its length and checksum right.</summary>
    private static byte[] WithBody(byte[] file, byte[] body)
    {
        int start = BodyStart(file);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        Assert.True(BrotliEncoder.TryCompress(body, packed, out int n, 5, 22));
        var content = new List<byte>(file.AsSpan(0, start - 4).ToArray());
        content.AddRange(BitConverter.GetBytes(n));
        content.AddRange(packed.AsSpan(0, n).ToArray());
        return Sealed(content.ToArray());
    }

    /// <summary>A few hundred spoilt copies, the same every run.</summary>
    private static List<(string what, byte[] bytes)> Variants(byte[] good)
    {
        var list = new List<(string, byte[])>();
        var rnd = new Random(11);
        var content = good.AsSpan(0, good.Length - 4);
        for (int i = 0; i < 100; i++)
        {
            var c = content.ToArray();
            int bit = rnd.Next(c.Length * 8);
            c[bit / 8] ^= (byte)(1 << (bit % 8));
            list.Add(("file bit " + bit, Sealed(c)));
        }
        for (int i = 0; i < 30; i++)
        {
            int length = rnd.Next(content.Length);
            list.Add(("file cut at " + length, Sealed(content[..length])));
        }
        var body = Unpack(good.AsSpan(BodyStart(good), good.Length - 4 - BodyStart(good)));
        for (int i = 0; i < 150; i++)
        {
            var b = (byte[])body.Clone();
            int bit = rnd.Next(b.Length * 8);
            b[bit / 8] ^= (byte)(1 << (bit % 8));
            list.Add(("body bit " + bit, WithBody(good, b)));
        }
        for (int i = 0; i < 30; i++)
        {
            int length = rnd.Next(body.Length);
            list.Add(("body cut at " + length, WithBody(good, body[..length])));
        }
        // Fields at their extremes: a run of bytes made the largest varint, an endless one, zeros, or a float's
        // not-a-number and infinity.
        byte[][] extremes =
        {
            [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF],
            [0xFE, 0xFF, 0xFF, 0xFF, 0x0F], [0, 0, 0, 0], [0x00, 0x00, 0xC0, 0x7F], [0x00, 0x00, 0x80, 0x7F], [0xFF, 0xFE],
        };
        for (int i = 0; i < 60; i++)
        {
            var b = (byte[])body.Clone();
            var x = extremes[i % extremes.Length];
            int at = rnd.Next(b.Length - x.Length);
            x.CopyTo(b, at);
            list.Add(("body " + Convert.ToHexString(x) + " at " + at, WithBody(good, b)));
        }
        for (int i = 0; i < 30; i++)
        {
            var c = content.ToArray();
            var x = extremes[i % extremes.Length];
            int at = 10 + rnd.Next(BodyStart(good) - 10 - x.Length);
            x.CopyTo(c, at);
            list.Add(("header " + Convert.ToHexString(x) + " at " + at, Sealed(c)));
        }
        return list;
    }

    private static bool Reads(byte[] bytes)
    {
        try { ReplayFile.FromBytes(bytes); return true; }
        catch (ReplayFileException) { return false; }
    }

    private static void Reason(string what, ReplayFileException e)
    {
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        Assert.True(!e.Message.Contains('\n') && !e.Message.Contains('\r') && e.Message.Length <= 240, what + ": " + e.Message);
    }

    [Fact]
    public void Every_spoilt_copy_either_reads_and_plays_to_a_verdict_or_is_refused_with_a_one_line_reason()
    {
        var good = RecordedGame();
        int read = 0, refused = 0;
        foreach (var (what, bytes) in Variants(good))
        {
            Replay r;
            try { r = ReplayFile.FromBytes(bytes); }
            catch (ReplayFileException e)
            {
                Reason(what, e);
                refused++;
                continue;
            }
            read++;
            if (ReplayPlayer.Refusal(r) != null) continue;
            // What reads plays as a replay does, to its end and its verdict line.
            CapsidGame.Initialize();
            Loop.Boot(SceneNames.Boot);
            lock (Logged) Logged.Clear();
            var player = ReplayPlayer.Play(r, backScene: null, immediate: true);
            for (int i = 0; i < r.frameCount + 5 && !player.Ended; i++) Loop.Step(1f / 60f);
            Assert.True(player.Ended, what);
            Assert.Contains(Logged, l => l.text.StartsWith("Replay ended: score "));
            player.Stop(null);
            ResetEngine();
        }
        Assert.True(read > 0 && refused > 0, read + " read, " + refused + " refused");
    }

    [Fact]
    public void The_replays_screen_lists_every_spoilt_copy_and_the_folder_is_still_trimmed_past_them()
    {
        var good = RecordedGame();
        var library = ReplayLibrary.InDataFolder();
        Directory.CreateDirectory(library.Folder);
        var spoilt = Variants(good).Where(v => !Reads(v.bytes)).ToList();
        var written = new Dictionary<string, byte[]>();
        for (int i = 0; i < spoilt.Count; i += 7)
        {
            var path = Path.Combine(library.Folder, "crafted-" + i + ReplayFile.Extension);
            File.WriteAllBytes(path, spoilt[i].bytes);
            // Written long ago, so none of them takes a place among the latest games.
            File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            written[path] = spoilt[i].bytes;
        }

        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Replays);
        var rows = new List<Button>();
        GameObject.Find("Content")!.GetComponentsInChildren(rows, true);
        // Every spoilt file, and the game it was made from.
        Assert.Equal(written.Count + 1, rows.Count);
        var damaged = library.List().Where(e => e.header == null).ToList();
        Assert.Equal(written.Keys.Order(), damaged.Select(e => e.path).Order());
        foreach (var e in damaged)
            Assert.Contains(rows, b => b.gameObject.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text
                == ReplaysScene.DamagedLabel(e));
        Assert.All(rows.Skip(1), b => Assert.Contains("\ndamaged: ", b.gameObject.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text));

        // Seventy games later the folder holds the latest fifty and the ten best, and every spoilt file as it was.
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int minute = 0; minute < 70; minute++)
            library.Add(new Replay { scene = "Game", gameVersion = Application.version, finalScore = minute < 12 ? 10_000 - minute : minute, date = start.AddMinutes(minute), story = new Capsid.Game.Session.GameResult(60, 1, 0, "Phase 1") });
        var kept = library.List();
        Assert.Equal(60, kept.Count(e => e.header != null));
        Assert.Equal(written.Count, kept.Count(e => e.header == null));
        foreach (var (path, bytes) in written) Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void Every_recorded_setting_at_its_extremes_is_refused_or_plays_to_a_verdict()
    {
        var good = ReplayFile.FromBytes(RecordedGame());
        Assert.NotEmpty(good.settings);
        var extremes = new List<KeyValueStore.StoredValue>();
        foreach (var v in good.settings)
        {
            foreach (long i in new[] { int.MaxValue, int.MinValue, -1L, long.MaxValue })
                extremes.Add(v with { kind = KeyValueStore.StoredKind.Int, i = i });
            foreach (float f in new[] { float.MaxValue, -float.MaxValue, float.NaN, float.PositiveInfinity, 1e-30f })
                extremes.Add(v with { kind = KeyValueStore.StoredKind.Float, f = f });
            foreach (var t in new[] { "", "\uFFFD\u0000", new string('x', 5000) })
                extremes.Add(v with { kind = KeyValueStore.StoredKind.Text, s = t });
        }
        foreach (var setting in extremes)
        {
            var what = setting.key + " = " + setting;
            var r = ReplayFile.FromBytes(ReplayFile.ToBytes(good));
            r.settings[r.settings.FindIndex(v => v.key == setting.key)] = setting;
            Replay read;
            try { read = ReplayFile.FromBytes(ReplayFile.ToBytes(r)); }
            catch (ReplayFileException e)
            {
                Reason(what, e);
                continue;
            }
            CapsidGame.Initialize();
            Loop.Boot(SceneNames.Boot);
            lock (Logged) Logged.Clear();
            var player = ReplayPlayer.Play(read, backScene: null, immediate: true);
            for (int i = 0; i < read.frameCount + 5 && !player.Ended; i++) Loop.Step(1f / 60f);
            Assert.True(player.Ended, what);
            Assert.Contains(Logged, l => l.text.StartsWith("Replay ended: score "));
            player.Stop(null);
            ResetEngine();
        }
    }
}
