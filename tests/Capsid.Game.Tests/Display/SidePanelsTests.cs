using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Settings;

namespace Capsid.Game.Tests.Display;

/// <summary>The areas beside the game in a landscape window.</summary>
public class SidePanelsTests : GameTest
{
    private readonly SidePanels sides = new();
    private readonly DrawList list = new();

    private List<string> Texts()
    {
        var texts = new List<string>();
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Text) texts.Add(list[i].Text.ToString());
        return texts;
    }

    [Fact]
    public void A_portrait_window_has_no_sides_and_narrow_sides_get_the_backdrop_without_texts()
    {
        sides.Build(list, new Vector2(540, 960), 540, 0);
        Assert.Equal(0, list.Count);

        sides.Build(list, new Vector2(800, 960), 540, 0);
        Assert.True(list.Count > 0);
        Assert.Empty(Texts());
    }

    [Fact]
    public void The_menu_shows_the_best_score_and_the_controls_as_bound_now()
    {
        PrefsManager.SetInt(BestScorePrefManager.bestScoreKey, 4321);
        sides.Build(list, new Vector2(1920, 1080), 608, 0);
        var texts = Texts();
        Assert.DoesNotContain("SCORE", texts);
        Assert.Contains("4321", texts);
        Assert.Contains("Move  W A S D", texts);
        Assert.Contains("Fullscreen  F11", texts);

        InputBindings.Rebind(InputAction.Fire, Key.F);
        sides.Build(list, new Vector2(1920, 1080), 608, 0);
        Assert.Contains("DNA gun  F", Texts());
    }

    [Fact]
    public void With_a_pad_in_hand_the_controls_name_its_stick_and_buttons_and_a_key_brings_the_keys_back()
    {
        Engine.Input.SetPadConnected(0, true);
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown);
        Loop.Step(1 / 60f);
        sides.Build(list, new Vector2(1920, 1080), 608, 0);
        var texts = Texts();
        Assert.Contains("Move  stick / D-pad", texts);
        Assert.Contains("DNA gun  A", texts);
        Assert.Contains("Pause  Start", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("Fullscreen", StringComparison.Ordinal));

        Engine.Input.PressKey(Key.Left);
        Loop.Step(1 / 60f);
        sides.Build(list, new Vector2(1920, 1080), 608, 0);
        Assert.Contains("Move  W A S D", Texts());
    }

    [Fact]
    public void At_a_reduced_game_speed_the_sides_show_that_speed_s_best_and_the_text_size_grows_them()
    {
        PrefsManager.SetInt(BestScorePrefManager.bestScoreKey, 4321);
        PrefsManager.SetInt(PrefKey.BestScoreSpeed70, 777);
        AccessibilitySettings.GameSpeed = 70;
        sides.Build(list, new Vector2(1920, 1080), 608, 0);
        var texts = Texts();
        Assert.Contains("BEST AT 70%", texts);
        Assert.Contains("777", texts);
        Assert.DoesNotContain("4321", texts);

        float SizeOf(string text)
        {
            for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Text && list[i].Text.Span.SequenceEqual(text)) return list[i].FontSize;
            return 0;
        }
        float before = SizeOf("777");
        Text.globalScale = 1.25f;
        sides.Build(list, new Vector2(1920, 1080), 608, 0);
        Assert.Equal(before * 1.25f, SizeOf("777"), 3);
    }

    [Fact]
    public void A_game_adds_its_running_score_and_redrawing_the_same_sides_allocates_nothing()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.Step(1f / 60f);
        SceneManager.Find<ScoreManager>()!.AddScore(70);
        sides.Build(list, new Vector2(1920, 1080), 608, 1);
        Assert.Contains("SCORE", Texts());
        Assert.Contains("70", Texts());

        sides.Build(list, new Vector2(1920, 1080), 608, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) sides.Build(list, new Vector2(1920, 1080), 608, 2 + i / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_score_changing_every_frame_beside_the_game_allocates_nothing()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.Step(1f / 60f);
        var score = SceneManager.Find<ScoreManager>()!;
        score.AddScore(12_000);
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                score.AddScore(35);
                sides.Build(list, new Vector2(1920, 1080), 608, i / 60f);
            }
        }
        Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Contains(score.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Texts());
    }
}
