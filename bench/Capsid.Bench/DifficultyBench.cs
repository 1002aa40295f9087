using System.Diagnostics;
using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game;

namespace Capsid.Bench;

/// <summary>The shape of the game as the bot plays it: many seeds, each a whole headless game of up to fifteen
/// minutes at a fixed step, one child process per seed (the engine's state is process-wide), a few at a time.
/// Prints survival percentiles, the median score, where the deaths fall and how often the boss is reached and
/// beaten, then one summary line, and a second one: what killed the phage (a shot born inside its shield ring, a
/// beam that burnt without its full wind-up, a shot from below, a shot from above once the plates were gone), the
/// worst phase's hazard (of the ten or more games that reached a phase, the share that died in it) and how closely the score
/// follows the time survived.</summary>
public static class DifficultyBench
{
    public const int Seeds = 50;
    public const float CapSeconds = 15 * 60;
    private const string ChildCase = "difficulty-seed";

    /// <summary>What one game came to; <paramref name="Death"/> is the cause's name (see <see cref="Classify"/>),
    /// <paramref name="Phases"/> every phase the game reached, in order.</summary>
    public sealed record Outcome(int Seed, bool Died, float Survived, int Score, string Phase, bool BossReached, bool BossBeaten, float BossFight,
        string Death, string[] Phases, int BestChain = 0);

    /// <summary>The shield ring's outer edge: a shot born closer than this to the phage was fired inside it.</summary>
    private const float RingReach = 1.0f;
    /// <summary>A beam whose line showed less than this before it burnt gave no fair warning.</summary>
    private const float FairWindUp = 0.5f;

    /// <summary>Names what killed the phage: "point-blank", "laser-unwarned", "behind", "above-bare", or "other"
    /// (a shot from above or the side slipping past plates still up, a fair beam).</summary>
    public static string Classify(Capsid.Game.Combat.PlayerHit hit)
    {
        if (hit.Kind == Capsid.Game.Combat.PlayerHit.None) return "other";
        if (hit.BornFromPhage < RingReach) return "point-blank";
        if (hit.Kind == Capsid.Game.Combat.PlayerHit.Bullet && hit.ShotAge <= 2 * BotGame.FrameTime + 1e-4f) return "point-blank";
        if (hit.Kind == Capsid.Game.Combat.PlayerHit.Laser && hit.WindUpShown < FairWindUp) return "laser-unwarned";
        if (hit.Direction.Y > 0.05f) return "behind";
        if (hit.Direction.Y < -0.05f && hit.PlatesUp == 0) return "above-bare";
        return "other";
    }

    public static void Run() => Run(Seeds, Math.Clamp(Environment.ProcessorCount / 3, 1, 6));

    public static void Run(int seeds, int jobs)
    {
        var watch = Stopwatch.StartNew();
        var outcomes = new Outcome?[seeds];
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => outcomes[i] = PlayInChild(i + 1));
        var done = new List<Outcome>();
        foreach (var o in outcomes)
        {
            if (o != null) done.Add(o);
        }
        if (done.Count < seeds) Console.WriteLine($"  {seeds - done.Count} seeds gave no result");
        Print(done, watch.Elapsed);
    }

    /// <summary>Runs one seed in a child process of this same program and reads its one result line.</summary>
    private static Outcome? PlayInChild(int seed)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet bench.dll" the process is the host: pass the program again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(DifficultyBench).Assembly.Location);
        info.ArgumentList.Add(ChildCase);
        info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (TryParse(line.Trim(), out var o)) return o;
        }
        Console.Error.WriteLine($"seed {seed}: no result (exit {child.ExitCode}) {stderr.Result}");
        return null;
    }

    /// <summary>The child's side: plays one seed and prints its outcome as one line.</summary>
    public static int RunChild(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine("usage: difficulty-seed N");
            return 2;
        }
        Console.WriteLine(Format(Play(seed)));
        return 0;
    }

    /// <summary>One headless game of the bot at a fixed step, until the player dies or the cap is reached.</summary>
    public static Outcome Play(int seed)
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        BotGame.Start(seed);
        bool died = false;
        float survived = 0;
        int score = 0;
        string phase = "";
        bool reached = false, beaten = false;
        float reachedAt = -1, fight = -1;
        int bestChain = 0;
        string death = "none";
        var phases = new List<string>();
        int frames = (int)(CapSeconds / BotGame.FrameTime);
        for (int f = 0; f < frames && !died; f++)
        {
            Loop.Step(BotGame.FrameTime);
            var game = SceneManager.Find<GameManager>();
            if (game == null) continue;
            var progress = GameProgress.Read();
            if (progress.BossReached && !reached) reachedAt = game.GameTime;
            if (progress.BossBeaten && !beaten) fight = game.GameTime - reachedAt;
            reached |= progress.BossReached;
            beaten |= progress.BossBeaten;
            if (Time.timeScale < GameManager.PlayingTimeScale && progress.PlayerDead)
            {
                died = true;
                survived = game.GameTime;
                var player = game.Player?.GetComponent<Capsid.Game.Combat.Player>();
                death = player != null ? Classify(player.lastHit) : "other";
            }
            score = SceneManager.Find<ScoreManager>()?.Score ?? 0;
            bestChain = SceneManager.Find<ScoreManager>()?.BestChain ?? bestChain;
            phase = progress.PhaseName;
            if ((phases.Count == 0 || phases[^1] != phase) && !phases.Contains(phase)) phases.Add(phase);
            if (!died) survived = game.GameTime;
        }
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
        return new Outcome(seed, died, survived, score, phase, reached, beaten, fight, death, phases.ToArray(), bestChain);
    }

    private static string Format(Outcome o) => string.Create(CultureInfo.InvariantCulture,
        $"RESULT {o.Seed} {(o.Died ? 1 : 0)} {o.Survived:F2} {o.Score} {o.Phase.Replace(' ', '_')} {(o.BossReached ? 1 : 0)} {(o.BossBeaten ? 1 : 0)} {o.BossFight:F2} {o.Death} {string.Join(',', o.Phases.Select(p => p.Replace(' ', '_')))} {o.BestChain}");

    private static bool TryParse(string line, out Outcome o)
    {
        o = null!;
        var p = line.Split(' ');
        if (p.Length != 12 || p[0] != "RESULT") return false;
        var inv = CultureInfo.InvariantCulture;
        o = new Outcome(int.Parse(p[1], inv), p[2] == "1", float.Parse(p[3], inv), int.Parse(p[4], inv),
            p[5].Replace('_', ' '), p[6] == "1", p[7] == "1", float.Parse(p[8], inv),
            p[9], p[10].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Replace('_', ' ')).ToArray(), int.Parse(p[11], inv));
        return true;
    }

    private static void Print(List<Outcome> all, TimeSpan took)
    {
        int n = all.Count;
        if (n == 0) { Console.WriteLine("difficulty: no seed finished"); return; }
        var survival = all.Select(o => o.Survived).OrderBy(s => s).ToArray();
        var scores = all.Select(o => o.Score).OrderBy(s => s).ToArray();
        var deaths = all.Where(o => o.Died).ToList();
        int reached = all.Count(o => o.BossReached), beaten = all.Count(o => o.BossBeaten);
        Console.WriteLine($"difficulty: bot, {n} seeds, fixed step, up to {CapSeconds / 60:F0} min each ({took.TotalSeconds:F0} s)");
        Console.WriteLine($"  survival   p10 {Percentile(survival, 10):F0} s   p50 {Percentile(survival, 50):F0} s   p90 {Percentile(survival, 90):F0} s   shortest {survival[0]:F0} s");
        var chains = all.Select(o => o.BestChain).OrderBy(c => c).ToArray();
        Console.WriteLine($"  score      p50 {Percentile(scores, 50):F0}   best chain p50 {Percentile(chains, 50):F0}, longest {chains[^1]}");
        Console.WriteLine($"  boss       reached {Pct(reached, n)}%   beaten {Pct(beaten, n)}%");
        var fights = all.Where(o => o.BossBeaten).Select(o => o.BossFight).OrderBy(f => f).ToArray();
        if (fights.Length > 0) Console.WriteLine($"  boss fight shortest {fights[0]:F1} s, p50 {Percentile(fights, 50):F0} s");
        Console.WriteLine($"  alive at the cap: {n - deaths.Count}");
        Console.WriteLine("  deaths by phase:");
        int worst = 0;
        foreach (var g in deaths.GroupBy(o => o.Phase).OrderBy(g => g.Min(o => o.Survived)))
        {
            int c = g.Count();
            worst = Math.Max(worst, c);
            int reachedIt = all.Count(o => o.Phases.Contains(g.Key));
            Console.WriteLine($"    {g.Key,-14} {c,3}  {Pct(c, deaths.Count),3}%   ({g.Min(o => o.Survived):F0}-{g.Max(o => o.Survived):F0} s)   hazard {c}/{reachedIt} {Pct(c, reachedIt)}%");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"difficulty: {n} seeds, boss reached {Pct(reached, n)}%, boss beaten {Pct(beaten, n)}%, survival p10/p50/p90 {Percentile(survival, 10):F0}/{Percentile(survival, 50):F0}/{Percentile(survival, 90):F0} s, worst phase {Pct(worst, deaths.Count)}% of deaths"));
        Console.WriteLine(DeathLine(all));
        Console.WriteLine(ScoreLine(all));
    }

    /// <summary>Fewer games than this reaching a phase say nothing of it: two deaths in five games are chance.</summary>
    public const int HazardSample = 10;

    /// <summary>The second summary line: causes as shares of the deaths, the worst hazard among phases that at
    /// least <see cref="HazardSample"/> games reached (with its deaths and games), and Pearson's r of score against
    /// survival.</summary>
    public static string DeathLine(IReadOnlyList<Outcome> all)
    {
        var deaths = all.Where(o => o.Died).ToList();
        int Cause(string c) => Pct(deaths.Count(o => o.Death == c), deaths.Count);
        string worstName = "none";
        double worstHazard = 0;
        foreach (var name in all.SelectMany(o => o.Phases).Distinct())
        {
            int reachedIt = all.Count(o => o.Phases.Contains(name));
            if (reachedIt < HazardSample) continue;
            int died = deaths.Count(o => o.Phase == name);
            double hazard = (double)died / reachedIt;
            if (hazard > worstHazard) { worstHazard = hazard; worstName = $"{name}, {died} of {reachedIt}"; }
        }
        double r = Correlation(all.Select(o => (double)o.Survived).ToArray(), all.Select(o => (double)o.Score).ToArray());
        return string.Create(CultureInfo.InvariantCulture,
            $"deaths: point-blank {Cause("point-blank")}%, laser without wind-up {Cause("laser-unwarned")}%, from behind {Cause("behind")}%, from above with plates gone {Cause("above-bare")}%; worst phase hazard {Math.Round(100 * worstHazard):F0}% ({worstName}); score~survival r={r:F3}");
    }

    /// <summary>Whether the score tells more than the time survived: the correlation of the two over the seeds, and
    /// whether the two best scores are simply the two longest games.</summary>
    public static string ScoreLine(IReadOnlyList<Outcome> all)
    {
        var best = all.OrderByDescending(o => o.Score).ThenBy(o => o.Seed).Take(2).Select(o => o.Seed).ToHashSet();
        var longest = all.OrderByDescending(o => o.Survived).ThenBy(o => o.Seed).Take(2).Select(o => o.Seed).ToHashSet();
        bool same = best.SetEquals(longest);
        return string.Create(CultureInfo.InvariantCulture,
            $"score: score~survival r={Correlation(all.Select(o => (double)o.Survived).ToArray(), all.Select(o => (double)o.Score).ToArray()):F3}; two best scores seeds {string.Join(",", best)}, two longest seeds {string.Join(",", longest)}: {(same ? "the same games" : "not simply the two longest")}");
    }

    /// <summary>Pearson's r; 0 when either side does not vary.</summary>
    public static double Correlation(double[] x, double[] y)
    {
        int n = x.Length;
        if (n < 2) return 0;
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    private static int Pct(int part, int whole) => whole == 0 ? 0 : (int)Math.Round(100.0 * part / whole);

    /// <summary>Nearest-rank percentile of a sorted array.</summary>
    private static double Percentile<T>(T[] sorted, int p) where T : IConvertible
    {
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return Convert.ToDouble(sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)], CultureInfo.InvariantCulture);
    }
}
