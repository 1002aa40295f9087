using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Server.Tests;

/// <summary>Honest and forged submissions against a real server and verifier: each gets its answer at once (a 4xx
/// that stores nothing) or after verification (rejected with the reason), and only the honest ones reach a board.</summary>
public class ForgedSubmissionTests : ServerTest
{
    private const int Seed = 11;

    /// <summary>What a submission should come to: its HTTP status, then (when accepted) the run's final status
    /// and a part of its reason.</summary>
    private sealed record Expected(HttpStatusCode Status, string? Final = null, string? Reason = null);

    private sealed class Case
    {
        public required Func<ForgedSubmissionTests, Context, Task<HttpResponseMessage>> Send;
        public required Expected Expected;
    }

    private sealed class Context
    {
        public required HttpClient Client;
        public required TestPlayer Owner, Forger;
        public required byte[] Honest;
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["honest game"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(c.Honest)), Expected = new(HttpStatusCode.Accepted, RunStatus.Verified) },
        ["honest daily on today's seed"] = new()
        {
            Send = (t, c) => c.Client.SendAsync(c.Owner.Submission(t.BotReplay(DailySeed.For(DateOnly.FromDateTime(DateTime.UtcNow)), 12, SceneNames.Daily), "daily")),
            Expected = new(HttpStatusCode.Accepted, RunStatus.Verified),
        },
        ["a daily begun before midnight and ended after"] = new()
        {
            Send = (t, c) =>
            {
                var today = DateOnly.FromDateTime(DateTime.UtcNow);
                var daily = Edited(t.BotReplay(DailySeed.For(today), 12, SceneNames.Daily), r => r.date = today.AddDays(1).ToDateTime(new TimeOnly(0, 3), DateTimeKind.Utc));
                return c.Client.SendAsync(c.Owner.Submission(daily, "daily"));
            },
            Expected = new(HttpStatusCode.Accepted, RunStatus.Verified),
        },
        ["a second daily run the same day"] = new()
        {
            Send = async (t, c) =>
            {
                var daily = t.BotReplay(DailySeed.For(DateOnly.FromDateTime(DateTime.UtcNow)), 12, SceneNames.Daily);
                await Submit(c.Client, c.Owner, daily, "daily");
                return await c.Client.SendAsync(c.Owner.Submission(Variant(daily, 1), "daily"));
            },
            Expected = new(HttpStatusCode.Accepted, RunStatus.Rejected, "already played today"),
        },
        ["one input changed"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(OneInputChanged(c.Honest))), Expected = new(HttpStatusCode.Accepted, RunStatus.Rejected, "differs from the recorded play at second") },
        ["score edited in the header, checksum made again"] = new()
        {
            Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(Edited(c.Honest, r => r.finalScore += 5000))),
            Expected = new(HttpStatusCode.Accepted, RunStatus.Rejected, "ends on score"),
        },
        ["score edited in the header only"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(ScorePatched(c.Honest))), Expected = new(HttpStatusCode.BadRequest) },
        ["another seed claiming today's daily"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(Edited(c.Honest, r => r.scene = SceneNames.Daily), "daily")), Expected = new(HttpStatusCode.Accepted, RunStatus.Rejected, "not played on the daily challenge's seed") },
        ["another version's replay"] = new()
        {
            Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(Edited(c.Honest, r => r.gameVersion = "4.0"))),
            Expected = new(HttpStatusCode.Accepted, RunStatus.Rejected, "recorded with v4.0"),
        },
        ["a development build's game"] = new()
        {
            Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(Edited(c.Honest, r => r.developmentBuild = true))),
            Expected = new(HttpStatusCode.Accepted, RunStatus.Rejected, "development build"),
        },
        ["a Brotli bomb in a replay's body"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(BrotliBomb(c.Honest))), Expected = new(HttpStatusCode.BadRequest) },
        ["a deflate bomb as the body"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(DeflateBomb())), Expected = new(HttpStatusCode.BadRequest) },
        ["a deflate bomb sent compressed"] = new()
        {
            Send = (_, c) =>
            {
                var req = c.Owner.Submission(DeflateBomb());
                req.Content!.Headers.ContentEncoding.Add("deflate");
                return c.Client.SendAsync(req);
            },
            Expected = new(HttpStatusCode.UnsupportedMediaType),
        },
        ["not a replay"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(Encoding.UTF8.GetBytes("GIF89a not a game"))), Expected = new(HttpStatusCode.BadRequest) },
        ["larger than 64 KB"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(new byte[65 * 1024])), Expected = new(HttpStatusCode.RequestEntityTooLarge) },
        ["a bad signature"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(c.Honest, signer: c.Forger)), Expected = new(HttpStatusCode.Unauthorized) },
        ["a key of another curve"] = new()
        {
            Send = async (_, c) =>
            {
                using var other = new TestPlayer("other_curve", System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
                return await c.Client.SendAsync(other.Submission(c.Honest));
            },
            Expected = new(HttpStatusCode.Unauthorized),
        },
        ["signed for the other board"] = new()
        {
            Send = (_, c) =>
            {
                var req = c.Owner.Submission(c.Honest);
                req.Headers.Remove(Api.BoardHeader);
                req.Headers.Add(Api.BoardHeader, "daily");
                return c.Client.SendAsync(req);
            },
            Expected = new(HttpStatusCode.Unauthorized),
        },
        ["a stolen name"] = new()
        {
            Send = async (t, c) =>
            {
                await Submit(c.Client, c.Owner, c.Honest);
                return await c.Client.SendAsync(c.Forger.Submission(Variant(c.Honest, 1), name: c.Owner.Name.ToUpperInvariant()));
            },
            Expected = new(HttpStatusCode.Conflict),
        },
        ["a repeat"] = new()
        {
            Send = async (t, c) =>
            {
                await Submit(c.Client, c.Owner, c.Honest);
                return await c.Client.SendAsync(c.Owner.Submission(c.Honest));
            },
            Expected = new(HttpStatusCode.Conflict),
        },
        ["a bad name"] = new() { Send = (_, c) => c.Client.SendAsync(c.Owner.Submission(c.Honest, name: "no/../way")), Expected = new(HttpStatusCode.BadRequest) },
    };

    public static IEnumerable<object[]> Table() =>
        from db in TestDatabases.All() from name in Cases.Keys select new[] { db[0], name };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task A_submission_gets_its_answer_and_only_an_honest_one_reaches_the_board(string db, string forgery)
    {
        var c = Cases[forgery];
        var o = await OptionsFor(db);
        var host = await StartServer(o);
        using var owner = new TestPlayer("Owner_1");
        using var forger = new TestPlayer("forger.2");
        var context = new Context { Client = Client(host), Owner = owner, Forger = forger, Honest = BotReplay(Seed) };
        var before = await host.Store.CountsAsync();

        using var answer = await c.Send(this, context);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == c.Expected.Status, forgery + ": " + (int)answer.StatusCode + " " + body);
        var json = System.Text.Json.JsonDocument.Parse(body).RootElement;
        if (c.Expected.Status != HttpStatusCode.Accepted)
        {
            Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("error").GetString()));
            var after = await host.Store.CountsAsync();
            // A refused submission stores nothing (the cases that first submit an honest run add that one only).
            Assert.Equal(before.Values.Sum() + (forgery is "a stolen name" or "a repeat" ? 1 : 0), after.Values.Sum());
            if (forgery == "a repeat")
                Assert.Equal(1, (await host.Store.CountsAsync()).Values.Sum());
            if (forgery == "a stolen name")
                Assert.Equal(owner.PublicKey, await host.Store.ClaimNameAsync(owner.Name, forger.PublicKey, 0));
            return;
        }

        string id = json.GetProperty("id").GetString()!;
        Assert.Equal("queued", json.GetProperty("status").GetString());
        await VerifyQueued(host, o);
        var run = await GetJson(context.Client, "/v1/runs/" + id);
        Assert.True(run.GetProperty("status").GetString() == c.Expected.Final, forgery + ": " + run);
        var board = run.GetProperty("board").GetString() == "daily"
            ? await GetJson(context.Client, "/v1/boards/daily/" + run.GetProperty("day").GetString())
            : await GetJson(context.Client, "/v1/boards/alltime?version=4.1.0&speed=100");
        using var download = await context.Client.GetAsync("/v1/runs/" + id + "/replay");
        if (c.Expected.Final == RunStatus.Verified)
        {
            Assert.Equal(JsonValueKindNull, run.GetProperty("reason").ValueKind);
            if (forgery.Contains("daily", StringComparison.Ordinal))
                Assert.Equal(DateOnly.FromDateTime(DateTime.UtcNow).ToString("yyyy-MM-dd"), run.GetProperty("day").GetString());
            Assert.Equal(1, run.GetProperty("rank").GetInt32());
            Assert.Equal(1, board.GetProperty("total").GetInt32());
            var entry = board.GetProperty("entries")[0];
            Assert.Equal(owner.Name, entry.GetProperty("player").GetString());
            Assert.Equal(id, entry.GetProperty("runId").GetString());
            Assert.Equal(run.GetProperty("score").GetInt32(), entry.GetProperty("score").GetInt32());
            // The verified replay comes back as it was sent, and plays in the game's own reader.
            Assert.Equal(HttpStatusCode.OK, download.StatusCode);
            var bytes = await download.Content.ReadAsByteArrayAsync();
            Assert.Equal(ReplayFile.FromBytes(bytes).finalScore, run.GetProperty("score").GetInt32());
        }
        else
        {
            Assert.Contains(c.Expected.Reason!, run.GetProperty("reason").GetString());
            // Only the first daily run of the case above is on its board.
            Assert.Equal(forgery == "a second daily run the same day" ? 1 : 0, board.GetProperty("total").GetInt32());
            Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);
        }
    }

    [Fact]
    public void A_bomb_is_refused_without_being_unpacked_past_the_bound()
    {
        var bomb = BrotliBomb(BotReplay(Seed));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFileException>(() => ReplayCheck.Read(bomb));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("unpacks too large", e.Message);
        Assert.True(allocated < 3 * ReplayCheck.MaxUnpackedBytes, allocated + " bytes allocated to refuse it");
    }

    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;

    /// <summary>The replay read, changed and written again as the game writes it (checksum and all).</summary>
    private static byte[] Edited(byte[] replay, Action<Replay> change)
    {
        var r = ReplayFile.FromBytes(replay);
        change(r);
        return ReplayFile.ToBytes(r);
    }

    /// <summary>The same game with the left key held for a second from a third of the way in.</summary>
    private static byte[] OneInputChanged(byte[] replay) => Edited(replay, r =>
    {
        var reader = new FrameReader(r.frames, r.screenWidth, r.screenHeight, r.format, r.times);
        var frames = new ByteBuffer(r.frames.Length + 1024);
        var times = new ByteBuffer(r.times.Length + 64);
        var writer = new FrameWriter(frames, r.screenWidth, r.screenHeight, times);
        var input = new InputFrame();
        for (int i = 0; i < r.frameCount; i++)
        {
            reader.Next();
            reader.Current.CopyTo(input);
            if (i >= r.frameCount / 3 && i < r.frameCount / 3 + 60)
            {
                input.keysHeld[(int)Key.Left] = true;
                input.keysHeld[(int)Key.Right] = false;
            }
            writer.Write(reader.Units, input, reader.Width, reader.Height);
        }
        r.frames = frames;
        r.times = times;
    });

    /// <summary>Where the header's final score is: after the magic, the format, two texts, the seed and the date.</summary>
    private static int ScoreOffset(byte[] replay)
    {
        using var rd = new BinaryReader(new MemoryStream(replay), Encoding.UTF8);
        rd.ReadBytes(10);
        rd.ReadString();
        rd.ReadString();
        rd.ReadInt32();
        rd.ReadInt64();
        return (int)rd.BaseStream.Position;
    }

    private static byte[] ScorePatched(byte[] replay)
    {
        var copy = (byte[])replay.Clone();
        int at = ScoreOffset(copy);
        BitConverter.GetBytes(BitConverter.ToInt32(copy, at) + 5000).CopyTo(copy, at);
        return copy;
    }

    /// <summary>The honest header over a body that is a few kilobytes packed and 48 MB unpacked, with a good checksum.</summary>
    private static byte[] BrotliBomb(byte[] replay)
    {
        int headerEnd;
        using (var rd = new BinaryReader(new MemoryStream(replay), Encoding.UTF8))
        {
            rd.ReadBytes(ScoreOffset(replay));
            rd.ReadInt32(); rd.ReadInt32(); rd.ReadUInt32(); rd.ReadSingle(); rd.ReadInt32(); rd.ReadInt32(); rd.ReadString();
            // A normal game's practice mark: loop 0, phase 0, and no practice best after them.
            rd.ReadByte(); rd.ReadByte();
            headerEnd = (int)rd.BaseStream.Position;
        }
        var packed = new MemoryStream();
        using (var z = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 48; i++) z.Write(zeros);
        }
        Assert.True(packed.Length < 60 * 1024, "bomb of " + packed.Length + " bytes");
        var ms = new MemoryStream();
        ms.Write(replay, 0, headerEnd);
        ms.Write(BitConverter.GetBytes((int)packed.Length));
        ms.Write(packed.ToArray());
        ms.Write(BitConverter.GetBytes(Crc32.Compute(ms.ToArray())));
        return ms.ToArray();
    }

    private static byte[] DeflateBomb()
    {
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 48; i++) z.Write(zeros);
        }
        Assert.True(packed.Length < 64 * 1024, "bomb of " + packed.Length + " bytes");
        return packed.ToArray();
    }
}
