using Capsid.Engine;

namespace Capsid.Game.Art.Sound;

/// <summary>Every sound of the game, synthesized once per run and then shared: the effects in parallel, from
/// launch (<see cref="Prepare"/>) or on first use; the music in the background, since the first scenes don't
/// play it.</summary>
public static class GameSounds
{
    public const string MainTrack = "MainTrack";
    public const string Shoot = "Shoot";
    public const string BossEntrance = "BossEntrance";
    public const string PlayerHit = "PlayerHit";
    public const string ShieldHit = "ShieldHit";
    public const string NotReady = "NotReady";
    public const string EnemyHit = "EnemyHit";
    /// <summary>A kill, by the bacterium's size: a small frail one, an ordinary one, the boss.</summary>
    public const string BurstSmall = "BurstSmall", Burst = "Burst", BurstBig = "BurstBig";
    public const string LaserWindUp = "LaserWindUp";
    /// <summary>For the boss's pause between two stages of its fight.</summary>
    public const string BossStage = "BossStage";
    public const string MenuTrack = "MenuTrack";
    public const string BossTrack = "BossTrack";

    public static readonly string[] EnemyDieSoundNames = Names("EnemyDie", SoundEffects.DieNotes.Length);
    public static readonly string[] HijackSoundNames = Names("Hijack", SoundEffects.HijackNotes.Length);

    private static readonly object gate = new();
    private static Task<Dictionary<string, AudioClip>>? making;
    private static Dictionary<string, AudioClip>? clips;
    private static AudioClip? introClip, loopClip, menuClip, bossClip;

    /// <summary>How long making the effects took (zero before they were made).</summary>
    public static TimeSpan SynthesisTime { get; private set; }

    /// <summary>How long the first caller waited for them: zero when <see cref="Prepare"/> ran early enough.</summary>
    public static TimeSpan WaitTime { get; private set; }

    /// <summary>Starts making the effects on other threads, so that the first scene finds them made; the program
    /// calls it first thing, before the window opens.</summary>
    public static void Prepare()
    {
        lock (gate)
        {
            if (clips == null) making ??= Task.Run(Make);
        }
    }

    public static AudioClip MainTrackIntro { get { Ensure(); return introClip!; } }
    public static AudioClip MainTrackLoop { get { Ensure(); return loopClip!; } }
    public static AudioClip MenuTrackLoop { get { Ensure(); return menuClip!; } }
    public static AudioClip BossTrackLoop { get { Ensure(); return bossClip!; } }

    /// <summary>The one-shot effect of that name ("Explosion", "Tick", "Shoot", "EnemyDie3", ...).</summary>
    public static AudioClip Effect(string name)
    {
        Ensure();
        return clips!.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException("No synthesized sound named " + name + ".");
    }

    public static IReadOnlyCollection<string> EffectNames { get { Ensure(); return clips!.Keys; } }

    private static string[] Names(string prefix, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = prefix + (i + 1);
        return names;
    }

    private static void Ensure()
    {
        if (clips != null) return;
        lock (gate)
        {
            if (clips != null) return;
            double started = Clock.Seconds;
            var result = making != null ? making.GetAwaiter().GetResult() : Make();
            WaitTime = making != null ? TimeSpan.FromSeconds(Clock.Seconds - started) : TimeSpan.Zero;
            // The music starts only now, on first use: composed from launch, it made the window open about
            // 45 ms later (the effects alone don't).
            var music = Task.Run(MainTrackComposer.Compose);
            introClip = AudioClip.CreateLoading(MainTrack + " intro", MainTrackComposer.IntroBars * MainTrackComposer.BarFrames, 2, Synth.Rate,
                music.ContinueWith(t => t.Result.intro, TaskContinuationOptions.ExecuteSynchronously));
            loopClip = AudioClip.CreateLoading(MainTrack, MainTrackComposer.LoopBars * MainTrackComposer.BarFrames, 2, Synth.Rate,
                music.ContinueWith(t => t.Result.loop, TaskContinuationOptions.ExecuteSynchronously));
            // The menu's and the boss's music each on their own thread, after the main track's parts began.
            menuClip = AudioClip.CreateLoading(MenuTrack, MenuTrackComposer.LoopFrames, 2, Synth.Rate, Task.Run(MenuTrackComposer.Compose));
            bossClip = AudioClip.CreateLoading(BossTrack, BossTrackComposer.LoopFrames, 2, Synth.Rate, Task.Run(BossTrackComposer.Compose));
            clips = result;
            Log.Info("Audio: " + result.Count + " effects synthesized in " + (int)SynthesisTime.TotalMilliseconds + " ms" +
                     (making != null ? " while the game started (waited " + (int)WaitTime.TotalMilliseconds + " ms for them)" : "") +
                     "; the music follows in the background");
        }
    }

    /// <summary>The one-shot effects, in parallel.</summary>
    private static Dictionary<string, AudioClip> Make()
    {
        double began = Clock.Seconds;
        var makers = new List<(string name, Func<float[]> make)>
        {
            ("Explosion", SoundEffects.Explosion),
            ("Tick", SoundEffects.Tick),
            ("ShieldFix", SoundEffects.ShieldFix),
            ("UIGo", SoundEffects.UIGo),
            ("UIOk", SoundEffects.UIOk),
            ("UIBack", SoundEffects.UIBack),
            ("Kill", SoundEffects.Kill),
            ("Heal", SoundEffects.Heal),
            ("BulletEmpty", SoundEffects.BulletEmpty),
            (Shoot, SoundEffects.Shoot),
            (BossEntrance, SoundEffects.BossEntrance),
            (PlayerHit, SoundEffects.PlayerHit),
            (ShieldHit, SoundEffects.ShieldHit),
            (NotReady, SoundEffects.NotReady),
            (EnemyHit, SoundEffects.EnemyHit),
            (BurstSmall, () => SoundEffects.Burst(0)),
            (Burst, () => SoundEffects.Burst(1)),
            (BurstBig, () => SoundEffects.Burst(2)),
            (LaserWindUp, SoundEffects.LaserWindUp),
            (BossStage, SoundEffects.BossStage),
        };
        for (int i = 0; i < EnemyDieSoundNames.Length; i++)
        {
            int midi = SoundEffects.DieNotes[i];
            makers.Add((EnemyDieSoundNames[i], () => SoundEffects.DieNote(midi)));
        }
        for (int i = 0; i < HijackSoundNames.Length; i++)
        {
            int midi = SoundEffects.HijackNotes[i];
            makers.Add((HijackSoundNames[i], () => SoundEffects.HijackNote(midi)));
        }
        var made = new float[makers.Count][];
        // A few threads make them well before the window is open and leave the other cores to the main thread.
        var cores = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
        Parallel.For(0, makers.Count, cores, i => made[i] = makers[i].make());

        var result = new Dictionary<string, AudioClip>();
        for (int i = 0; i < makers.Count; i++)
            result[makers[i].name] = AudioClip.FromSamples(makers[i].name, made[i], 1, Synth.Rate);
        SynthesisTime = TimeSpan.FromSeconds(Clock.Seconds - began);
        return result;
    }
}
