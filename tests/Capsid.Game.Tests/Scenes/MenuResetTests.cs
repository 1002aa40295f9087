using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Menu;
using Capsid.Game.Scenes;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The menu's "Reset save" erases everything only on a second tap soon after the first.</summary>
public class MenuResetTests : GameTest
{
    private readonly Button reset;
    private readonly string idle, armed;

    public MenuResetTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        PrefsManager.SetInt(PrefKey.BestScore4, 420);
        PrefsManager.SetBool(PrefKey.TutorialCompleted, true);
        Loop.RunFrames(2);
        reset = GameObject.Find("ResetSave")!.GetComponent<Button>()!;
        idle = Label;
        armed = reset.GetComponent<ConfirmTwice>()!.armedLabel;
        Assert.NotEqual(idle, armed);
    }

    private void Tap()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        reset.GetComponent<RectTransform>()!.GetWorldCorners(c);
        Engine.Input.SetFinger(0, new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
        Loop.Step(1 / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1 / 60f);
    }

    private string Label => reset.GetComponentInChildren<Text>()!.text;
    private static bool SaveKept => PrefsManager.GetInt(PrefKey.BestScore4) == 420 && PrefsManager.GetBool(PrefKey.TutorialCompleted);

    [Fact]
    public void A_first_tap_only_arms_the_button_and_erases_nothing()
    {
        Tap();
        Loop.RunSeconds(1);
        Assert.True(SaveKept);
        Assert.Equal(armed, Label);
        Assert.Equal(SceneNames.Menu, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void A_second_tap_after_the_button_calmed_down_only_arms_it_again()
    {
        Tap();
        Loop.RunSeconds(3.5f);
        Assert.Equal(idle, Label);
        Tap();
        Assert.True(SaveKept);
        Assert.Equal(armed, Label);
    }

    [Fact]
    public void A_second_tap_in_time_erases_the_save_and_starts_again_from_the_boot_scene()
    {
        Tap();
        Loop.RunSeconds(2);
        Tap();
        Assert.False(PrefsManager.HasKey(PrefKey.BestScore4));
        Assert.False(PrefsManager.GetBool(PrefKey.TutorialCompleted));
        Assert.Equal(SceneNames.Boot, SceneManager.GetActiveScene()!.name);
    }

    private static bool QuitAsked => GameObject.Find("YesOrNoPopup") is { activeInHierarchy: true };

    private static void Step(Action press)
    {
        press();
        Loop.RunFrames(3, 1 / 60f);
    }

    private void ArmWithKeys()
    {
        EventSystem.current!.Select(reset);
        Step(() => Engine.Input.PressKey(Key.Enter));
        Assert.Equal(armed, Label);
    }

    public static TheoryData<string> Calmers => new() { "Esc", "pad B", "Down", "Up" };

    private static void Calm(string how) => Step(how switch
    {
        "Esc" => () => Engine.Input.PressKey(Key.Escape),
        "pad B" => () => Engine.Input.PressPadButton(0, GamepadButton.RightFaceRight),
        "Down" => () => Engine.Input.PressKey(Key.Down),
        _ => () => Engine.Input.PressKey(Key.Up),
    });

    [Theory]
    [MemberData(nameof(Calmers))]
    public void Back_or_moving_away_calms_an_armed_button_and_the_next_press_only_arms_it_again(string how)
    {
        ArmWithKeys();
        Calm(how);
        Assert.Equal(idle, Label);
        Assert.False(QuitAsked); // Back went to the button, not to the menu's quit question

        EventSystem.current!.Select(reset);
        Step(() => Engine.Input.PressKey(Key.Enter));
        Assert.True(SaveKept);
        Assert.Equal(armed, Label);
    }

    [Fact]
    public void Back_on_a_calm_menu_still_asks_to_quit_and_a_mouse_armed_button_calms_first()
    {
        Tap();
        Step(() => Engine.Input.PressKey(Key.Escape));
        Assert.Equal(idle, Label);
        Assert.False(QuitAsked);
        Step(() => Engine.Input.PressKey(Key.Escape));
        Assert.True(QuitAsked);
        Assert.True(SaveKept);
    }
}
