/*
 * Compares two text snapshots of the mutable static fields in the engine and game assemblies, one
 * taken before a long varied run and one after the reset that follows it. ResetCheck finds the
 * fields and turns their values into text by name; a name whose text differs fails the test unless
 * Kept lists it. The second test guards that list itself, and Around trims long values to the part
 * that differs, so that a failure can be read.
 */
using System.Reflection;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

/// <summary>The one reset puts back every mutable static of the engine and the game: after a real workload (a bot
/// game, a pause, the menu and its screens) and a reset, each such field holds what it held after a reset before.
/// A new static that the reset forgets fails here, by name.</summary>
public class EngineResetTests : GameTest
{
    /// <summary>
    /// One type from each assembly is enough to reach it; statics declared elsewhere are not
    /// compared.
    /// </summary>
    private static readonly Assembly[] Checked = { typeof(Loop).Assembly, typeof(CapsidGame).Assembly };

    /// <summary>Fields deliberately kept across resets, each with why.</summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["Capsid.Engine.RandomSource.random"] = "a reset draws a fresh seed, as a new run of the game does",
        ["Capsid.Engine.RandomSource.<CurrentSeed>k__BackingField"] = "the fresh seed a reset drew",
        ["Capsid.Engine.DataFolder.isolatedFolders"] = "counts on, so that every reset gets an isolated data folder of its own",
        ["Capsid.Engine.TextMetrics.<Revision>k__BackingField"] = "a generation that only goes up: cached widths compare it, and one that went back would pass stale widths for fresh",
        ["Capsid.Engine.NumberText.prefixed"] = "texts of a prefix and a number, made once for play: a pure function's cache",
        ["Capsid.Engine.NumberText.kept"] = "texts of numbers: a pure function's cache",
        ["Capsid.Engine.ComponentRegistry.Types"] = "what each component type overrides, found once per type: a pure function's cache",
        ["Capsid.Game.Combat.EnemyManager.EnemyTypePoolName"] = "a fixed table of pool tags by enemy kind, the same each time a manager fills it",
        ["Capsid.Game.Templates.AllyTemplates.Idle"] = "shared animator descriptions resolve their state names once, to the same states every time",
        ["Capsid.Game.Templates.EnemyTemplates.Idle"] = "as above",
        ["Capsid.Game.Templates.HijackTemplates.Twist"] = "as above",
        ["Capsid.Game.Templates.HijackTemplates.Pulse"] = "as above",
        ["Capsid.Game.Templates.ScoreAddTemplate.ScorePopupFloat"] = "as above",
        ["Capsid.Game.Scenes.GameHijack.HintPop"] = "as above",
        ["Capsid.Game.Scenes.GameHud.ScoreBounce"] = "as above",
        ["Capsid.Game.Scenes.GameHud.MultiplierBounce"] = "as above",
        ["Capsid.Game.Combat.LaserGun.hits"] = "a scratch list for the beam's hits, emptied before each use",
        ["Capsid.Game.Art.Sound.GameSounds.making"] = "the synthesis of every sound, started once per process",
        ["Capsid.Game.Art.Sound.GameSounds.clips"] = "the synthesized effects, made once per process (a pure function of nothing)",
        ["Capsid.Game.Art.Sound.GameSounds.introClip"] = "the synthesized music, made once per process",
        ["Capsid.Game.Art.Sound.GameSounds.loopClip"] = "as above",
        ["Capsid.Game.Art.Sound.GameSounds.menuClip"] = "as above",
        ["Capsid.Game.Art.Sound.GameSounds.bossClip"] = "as above",
        ["Capsid.Game.Art.Sound.GameSounds.<SynthesisTime>k__BackingField"] = "how long that synthesis took, once per process",
        ["Capsid.Game.Art.Sound.GameSounds.<WaitTime>k__BackingField"] = "how long the start-up waited for it, once per process",
        ["Capsid.Game.Ads.MediationIntegration.BannerHideRepeater.handler"] = "an ad event handler made once, so that showing an ad allocates nothing",
        ["Capsid.Game.Ads.MediationIntegration.BannerShower.handler"] = "as above",
        ["Capsid.Game.Ads.MediationIntegration.InterstitialAdShower.handler"] = "as above",
    };

    [Fact]
    public void Every_mutable_static_is_put_back_by_the_reset()
    {
        // The baseline has to be taken before the workload, while the fields still hold their
        // fresh values.
        var before = ResetCheck.Snapshot(Checked);

        var bot = BotGame.Start(3);
        Loop.RunFrames(40 * 60, BotGame.FrameTime);
        // The pause comes while the game scene is still loaded, because the manager is looked up
        // there; loading the menu afterwards also covers leaving a paused game.
        SceneManager.Find<GameManager>()!.PauseGame();
        Loop.RunFrames(30, BotGame.FrameTime);
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Loop.RunFrames(30);
        // Each screen gets ten frames to run its start-up and updates, so that it can touch the
        // statics it uses; the round ends on the menu again.
        foreach (var screen in new[] { SceneNames.Settings, SceneNames.Records, SceneNames.Replays, SceneNames.Menu })
        {
            SceneManager.LoadSceneImmediate(screen);
            Loop.RunFrames(10);
        }
        // Guards against an empty pass: had the bot played no frames, unchanged statics would
        // prove little.
        Assert.True(bot.Frames > 0);

        StartFresh();
        var after = ResetCheck.Snapshot(Checked);

        // Differences are gathered rather than asserted one at a time, so a single run names all
        // the fields found.
        var left = new List<string>();
        foreach (var (name, value) in after)
        {
            if (Kept.ContainsKey(name)) continue;
            // A name missing from the first snapshot counts as a difference too, and its old value
            // then prints as absent.
            if (!before.TryGetValue(name, out var was) || was != value)
                left.Add(name + "\n    was " + Around(was, value) + "\n    now " + Around(value, was));
        }
        Assert.True(left.Count == 0, "Not put back by the reset:\n" + string.Join("\n", left));
    }

    /// <summary>
    /// An entry in Kept whose field was renamed or removed would excuse nothing and go unnoticed,
    /// and the renamed field would need its own entry. Looking each key up among the real field
    /// names brings that to light.
    /// </summary>
    [Fact]
    public void Every_field_kept_across_resets_still_exists()
    {
        var names = new HashSet<string>();
        foreach (var f in ResetCheck.MutableStatics(Checked)) names.Add(ResetCheck.Name(f));
        Assert.All(Kept.Keys, k => Assert.Contains(k, names));
    }

    // The text around the first place where the two differ.
    private static string Around(string? s, string? other)
    {
        if (s == null) return "(absent)";
        // Stops at the first differing character. If one text is the start of the other, that is
        // the shorter one's length; with no other text it stays 0 and the excerpt begins at the
        // start.
        int i = 0;
        while (other != null && i < s.Length && i < other.Length && s[i] == other[i]) i++;
        // Keeps up to 150 characters before the difference and 250 from it on. For a text of 1000
        // that differs at 200, characters 50 to 449 are shown with dots at both ends; differing at
        // 40, it starts at 0 without leading dots.
        int from = Math.Max(0, i - 150);
        return (from > 0 ? "..." : "") + s[from..Math.Min(s.Length, i + 250)] + (i + 250 < s.Length ? "..." : "");
    }
}
