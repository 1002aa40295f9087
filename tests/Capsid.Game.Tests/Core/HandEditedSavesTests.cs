/*
 * Gives every preference an extreme value of its type, adds a records file with huge times, then
 * boots the game and opens one screen after another. The files are written before PlayerPrefs
 * opens, because loading them is part of what is tested. A last write checks that preferences can
 * still be saved after such a load.
 */
using System.Globalization;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

/// <summary>Saves edited by hand to the ends of what their values can hold: every screen still opens and plays.</summary>
public class HandEditedSavesTests : GameTest
{
    /// <summary>
    /// A row holds one value each for the int, float and text preferences. Non-finite floats go in
    /// as quoted text, as JSON has no literal for them; -2147483548 is 100 above int.MinValue, and
    /// 3.4E+38 lies just under the float maximum.
    /// </summary>
    public static TheoryData<long, string, string> Extremes => new()
    {
        { int.MinValue, "-Infinity", "" },
        { int.MaxValue, "Infinity", new string('x', KeyValueStore.MaxTextLength) },
        { -2147483548, "NaN", "\u00ff\u200e,,," },
        { 100000, "3.4E+38", "Up,Up,Up" },
    };

    private void WriteSaves(long number, string floatText, string text)
    {
        var sb = new StringBuilder("{\"format\": 1, \"entries\": {");
        bool first = true;
        // keyNames must be filled before this runs, or no entry is written.
        foreach (var (key, name) in PrefsManager.keyNames)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(name).Append("\": ");
            sb.Append(PrefsManager.keyTypes[key] switch
            {
                PrefsManager.PrefValueType.FLOAT => "{\"t\": \"float\", \"v\": \"" + floatText + "\"}",
                PrefsManager.PrefValueType.STRING => "{\"t\": \"text\", \"v\": \"" + text + "\"}",
                _ => "{\"t\": \"int\", \"v\": " + number.ToString(CultureInfo.InvariantCulture) + "}",
            });
        }
        sb.Append("}}");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, KeyValueStore.FileName), sb.ToString());
        // The time of 1e39 is beyond float's range, while 1e308 seconds still fit a double.
        File.WriteAllText(Path.Combine(DataDir, RecordsBook.FileName),
            "{\"format\": 1, \"versions\": {\"" + BestScorePrefManager.bestScoreVersion + "\": {\"played\": 2, \"seconds\": 1e308, \"best\": [" +
            "{\"date\": null, \"score\": 5, \"time\": 1e39, \"killed\": 1, \"converted\": 0, \"reached\": \"Boss\", \"replay\": \"\"}]}}}");
    }

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Every_screen_opens_and_plays_with_every_stored_value_at_an_extreme(long number, string floatText, string text)
    {
        WriteSaves(number, floatText, text);
        PlayerPrefs.Open();
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        Loop.RunSeconds(1);

        foreach (var scene in new[] { SceneNames.Menu, SceneNames.Settings, SceneNames.Display, SceneNames.Controls,
                     SceneNames.Sound, SceneNames.Records, SceneNames.Replays, SceneNames.Game, SceneNames.Tutorial })
        {
            SceneManager.LoadSceneImmediate(scene);
            Loop.RunSeconds(0.5f);
            // The name is compared after half a second of play, so a screen that gave way to
            // another would fail.
            Assert.Equal(scene, SceneManager.GetActiveScene()?.name);
        }
        // Changes still save: nothing loaded makes the files unwritable.
        PrefsManager.SetInt(PrefKey.BestScore4, 1);
        Assert.False(PlayerPrefs.LastWriteFailed);
    }
}
