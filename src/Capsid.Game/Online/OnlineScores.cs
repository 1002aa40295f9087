using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;

namespace Capsid.Game.Online;

/// <summary>
/// Sends finished games to the leaderboard server, when online scores are on. Each game to send is first written to
/// the queue folder in the data folder (one replay file each, named by its hash), so nothing is lost when the game
/// quits or the server is away; the queue goes out oldest first, with growing pauses while the server doesn't
/// answer, and a file leaves it once the server has taken or refused it. The game just ended is followed to its
/// verdict for the game-over panel (<see cref="StatusText"/>). Network and disk work never hold a frame: requests
/// go through the engine's HTTP seam and files are read and written on the background writer.
/// </summary>
public sealed class OnlineScores : IEngineSystem
{
    public const string QueueFolderName = "leaderboard-queue";
    public const string NormalBoard = "normal", DailyBoard = "daily";

    /// <summary>The first pause after a failed attempt, doubled after each one up to <see cref="MostRetrySeconds"/>.</summary>
    public double FirstRetrySeconds = 2, MostRetrySeconds = 300;
    /// <summary>How often the run just sent is asked about while the server verifies it, and for how long.</summary>
    public double PollSeconds = 2, PollForSeconds = 600;

    public int Order => 1100;

    private LeaderboardSettings? settings;
    public LeaderboardSettings Settings { get => settings ??= LeaderboardSettings.Load(); set => settings = value; }

    public static bool Enabled => PrefsManager.keyNames.Count > 0 && PrefsManager.GetBool(PrefKey.Online_Enabled);

    public static string QueueFolder => Path.Combine(DataFolder.Path, QueueFolderName);

    /// <summary>A game waiting to be sent: its file in the queue, its bytes and its board.</summary>
    public sealed record Queued(string path, byte[] bytes, string board, string hash)
    {
        /// <summary>The game-over panel following it, when it is the game just played.</summary>
        internal Tracked? tracked;
    }

    /// <summary>The game just played, from its hand-over to its verdict.</summary>
    internal sealed class Tracked
    {
        public string board = NormalBoard;
        public string? runId;
        public double nextPoll, pollUntil;
        public HttpRequest? poll;
        public bool settled;
    }

    private readonly List<Queued> queue = new();
    private readonly ConcurrentQueue<Queued> arrived = new();
    private readonly ConcurrentQueue<string> warnings = new();
    private bool scanned;
    private HttpRequest? sending;
    private Queued? sendingItem;
    private double nextAttempt, retry;
    private string? blockedName;
    private Tracked? tracked;
    private ECDsa? key;
    private int generation;

    public OnlineScores() { AppServices.Provide(this); }

    /// <summary>What the game-over panel shows about the game just played; empty when there is nothing to say.</summary>
    public string StatusText { get; private set; } = "";
    /// <summary>Changes whenever <see cref="StatusText"/> does.</summary>
    public int StatusVersion { get; private set; }

    /// <summary>The game just over waits for a name: the game-over panel asks for one (once).</summary>
    public bool NameWanted { get; set; }

    /// <summary>Games waiting in the queue (read from the folder once online scores are on).</summary>
    public int QueuedCount => queue.Count;
    public bool Sending => sending != null;

    private void Say(string text)
    {
        if (text == StatusText) return;
        StatusText = text;
        StatusVersion++;
    }

    private static double Now => Clock.Seconds;

    /// <summary>A game is over and its replay finished: it goes to the queue when it counts for a board.</summary>
    public void OnGameFinished(Replay r)
    {
        if (r.scene != SceneNames.Game && r.scene != SceneNames.Daily) return;
        if (!Enabled) return;
        if (r.developmentBuild) { Say("Not sent: development builds don't count"); return; }
        if (r.IsPractice) { Say("Practice: not sent"); return; }
        // The demo bot's games are the game's own, not the player's.
        if (Loop.GetSystem<Bot.SteeringBot>() != null) { Say("Not sent: the demo bot played"); return; }
        string board = NormalBoard;
        if (r.scene == SceneNames.Daily)
        {
            if (!DailyChallenge.RunForBoard || r.seed != DailyChallenge.RunSeed) { Say("Daily practice: not sent"); return; }
            if (DailyChallenge.DayOf(r) == null) { Say("Not sent: the day ended during the run"); return; }
            board = DailyBoard;
        }
        if (!Settings.Usable) { Say("Not sent: " + Settings.Problem); return; }
        var t = new Tracked { board = board };
        tracked = t;
        Say(PlayerIdentity.HasName ? "Sending…" : "Queued: choose a name in Settings > Online");
        NameWanted = !PlayerIdentity.HasName;
        QueueKeep(r, board, t, generation);
    }

    // Apart from the method above: a lambda there would capture its parameter, and cost every game's end an allocation
    // even with online scores off.
    private void QueueKeep(Replay r, string board, Tracked t, int gen) => BackgroundWrites.Queue(() => Keep(r, board, t, gen));

    /// <summary>On the writer: the replay as the server gets it, into the queue folder.</summary>
    private void Keep(Replay r, string board, Tracked t, int gen)
    {
        var bytes = ReplayFile.ToBytes(r);
        if (bytes.Length > LeaderboardClient.MaxReplayBytes)
        {
            warnings.Enqueue("\u0001Not sent: the game is too long for the boards");
            return;
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var path = Path.Combine(QueueFolder, hash[..32] + ReplayFile.Extension);
        try
        {
            DiskWrites.WriteAtomically(path, bytes);
            DiskWrites.Succeeded(Writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still sent while the game runs; only a quit before that loses it.
            DiskWrites.Report(Writer, path, e, "this game is sent only if the server answers before Capsid closes.");
        }
        if (gen == Volatile.Read(ref generation)) arrived.Enqueue(new Queued(path, bytes, board, hash) { tracked = t });
    }

    private const string Writer = "The online scores queue";

    /// <summary>On the writer: the games a earlier session left in the queue. A file that isn't a readable replay is
    /// moved aside with one warning, and the others still go.</summary>
    private void Scan(int gen)
    {
        string[] files;
        var folder = QueueFolder;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Enqueue("The online scores queue couldn't be read (" + DiskWrites.Reason(e) + "); its games stay where they are.");
            return;
        }
        Array.Sort(files, (a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)));
        foreach (var f in files)
        {
            try
            {
                var bytes = FileReads.ReadAllBytes(f, LeaderboardClient.MaxReplayBytes);
                var r = ReplayFile.FromBytes(bytes);
                var board = r.scene == SceneNames.Daily ? DailyBoard : NormalBoard;
                if (gen == Volatile.Read(ref generation))
                    arrived.Enqueue(new Queued(f, bytes, board, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            }
            catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
            {
                string why = e is FileRefusedException refused ? refused.Reason : e.Message;
                if (e is FileRefusedException { NotAFile: true })
                {
                    warnings.Enqueue("A queued online score " + Path.GetFileName(f) + " " + why + "; it is left as it is.");
                    continue;
                }
                var aside = SavedCopies.SetAside(f);
                warnings.Enqueue("A queued online score couldn't be read (" + why + "); it is kept aside as " + aside + " and the others still go.");
            }
        }
    }

    public void FrameStart()
    {
        while (warnings.TryDequeue(out var w))
        {
            if (w[0] == '\u0001') Say(w[1..]);
            else Log.Warning(w);
        }
        while (arrived.TryDequeue(out var q))
        {
            if (Holds(q.hash)) continue;
            queue.Add(q);
            if (q.tracked != null && q.tracked == tracked && q.path != sendingItem?.path) nextAttempt = 0;
        }
        if (sending != null && sending.isDone) Answered();
        if (tracked is { poll: { isDone: true } }) Polled(tracked);

        if (!scanned && Enabled)
        {
            // What earlier sessions left goes out first.
            scanned = true;
            QueueScan(generation);
        }
        if (queue.Count == 0 && tracked == null) return;
        if (!Enabled) return;
        double now = Now;
        if (sending == null && queue.Count > 0 && now >= nextAttempt && Settings.Usable) SendNext();
        if (tracked is { runId: not null, settled: false, poll: null } t && now >= t.nextPoll)
        {
            if (now > t.pollUntil) { t.settled = true; Say("Submitted: still being verified"); }
            else t.poll = Client.Run(t.runId);
        }
    }

    // Its own method: the compiler may make a lambda's captures when the caller starts, every frame.
    private void QueueScan(int gen) => BackgroundWrites.Queue(() => Scan(gen));

    // A loop, not a lambda: a captured variable would cost an allocation every frame.
    private bool Holds(string hash)
    {
        foreach (var e in queue) if (e.hash == hash) return true;
        return false;
    }

    private LeaderboardClient? client;
    private LeaderboardClient Client => client is { } c && c.BaseUrl == Settings.ServerUrl ? c : client = new LeaderboardClient(Settings.ServerUrl);

    private void SendNext()
    {
        var name = PlayerIdentity.Name;
        if (name.Length == 0 || name == blockedName) return;
        var item = queue[0];
        key ??= PlayerIdentity.Key();
        sendingItem = item;
        sending = Client.Submit(item.bytes, name, item.board, key);
    }

    private void Answered()
    {
        var request = sending!;
        var item = sendingItem!;
        sending = null;
        sendingItem = null;
        int code = request.responseCode;
        var id = LeaderboardClient.RunId(request);
        if (code == 202 || (code == 409 && id != null))
        {
            // Taken (or taken before): it leaves the queue, and the game just played is followed to its verdict.
            Drop(item);
            retry = 0;
            nextAttempt = 0;
            if (item.tracked is { } t && t == tracked && id != null)
            {
                t.runId = id;
                t.nextPoll = Now + PollSeconds;
                t.pollUntil = Now + PollForSeconds;
                Say("Submitted");
            }
            return;
        }
        if (code == 409)
        {
            // The name belongs to another key: nothing goes until the player picks another one.
            blockedName = PlayerIdentity.Name;
            Log.Warning("The leaderboard server refused the name: " + LeaderboardClient.Why(request));
            if (item.tracked == tracked && tracked != null) Say("Not sent: the name " + blockedName + " is taken; choose another in Settings > Online");
            return;
        }
        if (code is 400 or 401 or 413)
        {
            // The server will never take this file: keeping it would stop the queue for good.
            Drop(item);
            var why = LeaderboardClient.Why(request);
            Log.Warning("The leaderboard server refused a game (" + code.ToString(CultureInfo.InvariantCulture) + "): " + why);
            if (item.tracked == tracked && tracked != null) { tracked.settled = true; Say("Not accepted: " + why); }
            return;
        }
        // Away, busy (429) or failing: try again later, each pause longer than the last, or as long as the server asked.
        retry = retry <= 0 ? FirstRetrySeconds : Math.Min(MostRetrySeconds, retry * 2);
        nextAttempt = Now + (LeaderboardClient.RetryAfterSeconds(request, Clock.UtcNow) ?? retry);
        if (item.tracked == tracked && tracked != null)
            Say(code == 429 ? "Queued: the server is busy; it goes out soon" : "Queued: it goes out when the server answers");
    }

    private void Polled(Tracked t)
    {
        var request = t.poll!;
        t.poll = null;
        if (request.error != null)
        {
            t.nextPoll = Now + (LeaderboardClient.RetryAfterSeconds(request, Clock.UtcNow) ?? Math.Max(PollSeconds, 5));
            return;
        }
        RunStatus run;
        try { run = LeaderboardClient.ReadRun(request.data); }
        catch (LeaderboardException) { t.nextPoll = Now + PollSeconds; return; }
        if (!run.Settled) { t.nextPoll = Now + PollSeconds; return; }
        t.settled = true;
        if (run.Rejected) { Say("Rejected: " + (run.reason ?? "no reason given")); return; }
        var place = run.rank is int rank ? " #" + rank.ToString(CultureInfo.InvariantCulture) : "";
        Say(place.Length == 0 ? "Verified" : "Verified:" + place + (t.board == DailyBoard ? " today" : " all time"));
    }

    private void Drop(Queued item)
    {
        queue.Remove(item);
        var path = item.path;
        BackgroundWrites.Queue(() =>
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("A sent online score couldn't be removed from the queue (" + DiskWrites.Reason(e) + "); it may be sent again, and the server knows it.");
            }
        });
    }

    /// <summary>A new name was chosen: a queue stopped by a taken name goes again.</summary>
    public void NameChanged()
    {
        blockedName = null;
        nextAttempt = 0;
        if (tracked is { runId: null } && StatusText.StartsWith("Queued: choose", StringComparison.Ordinal)) Say("Sending…");
    }

    /// <summary>The game-over panel of the next game starts empty; the queue goes on.</summary>
    public void SceneLeft()
    {
        tracked = null;
        NameWanted = false;
        Say("");
    }

    public void Reset()
    {
        Interlocked.Increment(ref generation);
        queue.Clear();
        arrived.Clear();
        warnings.Clear();
        sending = null;
        sendingItem = null;
        tracked = null;
        key?.Dispose();
        key = null;
        DailyChallenge.Reset();
        AppServices.Withdraw(this);
    }
}
