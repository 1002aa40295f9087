using System.Numerics;
using Capsid.Engine;

namespace Capsid.Engine.Tests.UI;

public class ToggleAndDropdownTests : EngineTest
{
    private GameObject canvas = null!;

    /// <summary>A canvas on the 540x960 screen with an overlay canvas above it for dropdown lists.</summary>
    private GameObject Setup()
    {
        Loop.AddSystem(new EventSystem());
        canvas = new GameObject("Canvas").With<Canvas>();
        return new GameObject("Overlay").With<Canvas>(c => c.sortingOrder = 10);
    }

    /// <summary>A tap in pixels (the canvas is half the reference size on screen).</summary>
    private static void Tap(float x, float y)
    {
        Input.SetFinger(0, new Vector2(x, y));
        Loop.Step(1f / 60f);
        Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void A_click_flips_the_toggle_and_its_checkmark_and_code_changes_notify_only_on_change()
    {
        Setup();
        var go = canvas.NewChild("Toggle");
        go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        var toggle = Toggle.Build(go, true, Color.Gray, Color.White);
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        Loop.Step(1f / 60f);
        Assert.True(toggle.graphic!.enabled);

        Tap(270, 480);
        Assert.False(toggle.isOn);
        Assert.False(toggle.graphic.enabled);
        toggle.isOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.graphic.enabled);
        toggle.interactable = false;
        Tap(270, 480);
        Assert.True(toggle.isOn);
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void Clicking_opens_the_list_under_the_dropdown_and_a_picked_item_sets_the_value_and_closes_it()
    {
        var overlay = Setup();
        var go = canvas.NewChild("Dropdown");
        go.Rect(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(600, 100)); // y = 720 px, 50 px tall
        var dropdown = Dropdown.Build(go, ["A", "B", "C"], 0, Color.Gray, Color.Black, Color.White, listParent: overlay);
        // A control under the list must not take the click on an item.
        var under = canvas.NewChild("Under");
        under.Rect(new Vector2(0.5f, 0.75f), new Vector2(0, -200), new Vector2(1000, 100)); // x 20..520 px, y 595..645 px
        var underButton = under.With<Image>().AddComponent<Button>();
        int underClicks = 0;
        underButton.onClick.AddListener(() => underClicks++);
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        Loop.Step(1f / 60f);
        Assert.Equal("A", dropdown.captionText!.text);
        Assert.False(dropdown.IsExpanded);

        Tap(270, 720);
        Assert.True(dropdown.IsExpanded);
        Tap(270, 720 - 2 * 50); // the second item, over the other control
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("B", dropdown.captionText.text);
        Assert.Equal(0, underClicks);

        Tap(270, 720);
        Tap(50, 150); // far off the list: closes it
        Assert.False(dropdown.IsExpanded);
        Tap(270, 720);
        Tap(60, 620); // on the other control beside the items: closes the list and reaches nothing
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, underClicks);
        Tap(60, 620);
        Assert.Equal(1, underClicks);

        dropdown.value = 7; // clamped to the last option
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("A", dropdown.captionText.text);
        Assert.Equal(new[] { 1, 2 }, changes);
    }

    /// <summary>An opened list marks the option in use, however it was chosen: a click on an item, the arrows on the
    /// closed dropdown, or code.</summary>
    [Fact]
    public void The_opened_list_marks_the_option_in_use()
    {
        var overlay = Setup();
        var go = canvas.NewChild("Dropdown");
        go.Rect(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(600, 100));
        var dropdown = Dropdown.Build(go, ["30", "60", "120"], 1, Color.Gray, Color.Black, Color.White, listParent: overlay);
        Loop.Step(1f / 60f);
        bool[] Marked() => dropdown.Marks.Select(m => m.activeInHierarchy).ToArray();

        Tap(270, 720);
        Assert.Equal([false, true, false], Marked());
        Tap(270, 720 - 3 * 50); // the third item
        Tap(270, 720);
        Assert.Equal([false, false, true], Marked());
        dropdown.Hide();
        dropdown.OnMove(-1);
        dropdown.Show();
        Assert.Equal([false, true, false], Marked());
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal([true, false, false], Marked());
    }
}
