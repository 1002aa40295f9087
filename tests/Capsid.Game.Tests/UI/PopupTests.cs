using System.Numerics;
using Capsid.Engine;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.UI;

public class PopupTests : GameTest
{
    private PopupManager manager = null!;
    private ConfirmPopup confirm = null!;
    private YesOrNoPopup yesNo = null!;
    private GameObject blocker = null!;
    private int underneathClicks;

    private static Button MakeButton(GameObject parent, string name, Vector2 pos, out Text label)
    {
        var go = parent.NewChild(name);
        go.Rect(new Vector2(0.5f, 0.5f), pos, new Vector2(300, 120));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        label = go.NewChild("Label").AddComponent<Text>();
        return b;
    }

    private void Build()
    {
        Loop.AddSystem(new EventSystem());
        LoadScene("s", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            var under = MakeButton(canvas, "Underneath", new Vector2(0, -700), out Text _);
            under.onClick.AddListener(() => underneathClicks++);
            blocker = canvas.NewChild("Blocker").Inactive();
            blocker.AddComponent<RectTransform>().Stretch();
            blocker.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.6f));
            var confirmGo = canvas.NewChild("Confirm").Inactive();
            confirmGo.AddComponent<RectTransform>().Stretch();
            confirm = confirmGo.AddComponent<ConfirmPopup>(p =>
            {
                p.titleText = p.gameObject.NewChild("Title").AddComponent<Text>();
                p.messageText = p.gameObject.NewChild("Message").AddComponent<Text>();
                p.confirmBtn = MakeButton(p.gameObject, "Ok", new Vector2(0, 300), out var l);
                p.confirmBtnText = l;
            });
            var yesNoGo = canvas.NewChild("YesNo").Inactive();
            yesNoGo.AddComponent<RectTransform>().Stretch();
            yesNo = yesNoGo.AddComponent<YesOrNoPopup>(p =>
            {
                p.titleText = p.gameObject.NewChild("Title").AddComponent<Text>();
                p.messageText = p.gameObject.NewChild("Message").AddComponent<Text>();
                p.yesBtn = MakeButton(p.gameObject, "Yes", new Vector2(-200, 0), out var y);
                p.noBtn = MakeButton(p.gameObject, "No", new Vector2(200, 0), out var n);
                p.yesBtnText = y;
                p.noBtnText = n;
            });
            manager = new GameObject("Popups").AddComponent<PopupManager>(m =>
            {
                m.confirmPopupScr = confirm;
                m.yesOrNoPopupScr = yesNo;
                m.popupScreenBlocker = blocker;
            });
        });
        Loop.Step(1 / 60f);
    }

    private static void Tap(Vector2 pixels)
    {
        Engine.Input.SetFinger(0, pixels);
        Loop.Step(1 / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1 / 60f);
    }

    // Canvas units are half a pixel: (x, y) relative to the centre → pixels.
    private static Vector2 At(float x, float y) => new(270 + x / 2, 480 + y / 2);

    [Fact]
    public void Reopening_replaces_texts_and_actions_and_only_the_newest_runs()
    {
        Build();
        var ran = new List<string>();
        manager.ShowYesOrNoPopup("A", "first", "Sure", "Nope", () => ran.Add("yes1"), () => ran.Add("no1"));
        manager.ShowYesOrNoPopup("B", "second", "Yes", "No!", () => ran.Add("yes2"), null);
        Assert.Equal("B", yesNo.titleText!.text);
        Assert.Equal("second", yesNo.messageText!.text);
        Assert.Equal("Yes", yesNo.yesBtnText!.text);
        Tap(At(-200, 0));
        Assert.Equal(new[] { "yes2" }, ran);
        Assert.False(yesNo.gameObject.activeSelf);
        Assert.False(blocker.activeSelf);
        manager.ShowYesOrNoPopup("C", "third", "Yes", "No!", null, null);
        Tap(At(200, 0)); // empty action: just closes
        Assert.False(yesNo.gameObject.activeSelf);
        Assert.False(blocker.activeSelf);
        Assert.Equal(new[] { "yes2" }, ran);
    }

    [Fact]
    public void Blocker_swallows_touches_to_the_rest_of_the_screen_while_open()
    {
        Build();
        Tap(At(0, -700));
        Assert.Equal(1, underneathClicks);
        manager.ShowConfirmPopup("Hi", "msg", "OK", null);
        Assert.True(blocker.activeSelf);
        Tap(At(0, -700));
        Assert.Equal(1, underneathClicks);
        Tap(At(0, 300));
        Assert.False(confirm.gameObject.activeSelf);
        Tap(At(0, -700));
        Assert.Equal(2, underneathClicks);
    }

    [Fact]
    public void Answering_makes_buttons_dead_before_the_action_so_a_second_press_does_nothing()
    {
        Build();
        int runs = 0;
        bool interactableDuringAction = true;
        manager.ShowConfirmPopup("T", "M", "OK", () => { runs++; interactableDuringAction = confirm.confirmBtn!.IsInteractable(); });
        Loop.Step(1 / 60f);
        confirm.confirmBtn!.Press();
        confirm.confirmBtn.Press();
        Assert.Equal(1, runs);
        Assert.False(interactableDuringAction);
        manager.ShowConfirmPopup("T", "M", "OK", null);
        Assert.True(confirm.confirmBtn.IsInteractable());
    }

    [Fact]
    public void With_both_popups_open_answering_one_removes_the_blocker_and_leaves_the_other()
    {
        Build();
        manager.ShowConfirmPopup("T", "M", "OK", null);
        manager.ShowYesOrNoPopup("Q", "M", "Yes", "No!", null, null);
        Loop.Step(1 / 60f);
        yesNo.noBtn!.Press();
        Assert.False(blocker.activeSelf);
        Assert.True(confirm.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_manager_removes_itself_while_the_first_lives()
    {
        Build();
        var second = new GameObject("Second").AddComponent<PopupManager>();
        Loop.Step(1 / 60f);
        Assert.Same(manager, SceneManager.Find<PopupManager>());
        Assert.True(second.gameObject.IsDestroyed);
    }
}
