using System.Numerics;

namespace Capsid.Engine.Tests.UI;

/// <summary>A panel that opens in the middle of a game, its first choice not shown yet (the game-over panel while
/// it slides in): the keyboard's selection goes to the first control in layout order without allocating, even the
/// first time a run sorts a menu.</summary>
public class MenuOpenAllocationTests : EngineTest
{
    private static Button MakeButton(GameObject parent, string name, Vector2 anchor)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, Vector2.Zero, new Vector2(300, 100));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Theory]
    // more controls below the panel's two: a large panel starts many components in its first frame
    [InlineData(0)]
    [InlineData(25)]
    public void A_panel_whose_first_choice_is_hidden_selects_the_top_control_without_allocating(int more)
    {
        var events = new EventSystem();
        Loop.AddSystem(events);
        var canvas = new GameObject("canvas").With<Canvas>();
        // Another panel opens first, its first choice shown: the selection path has run once.
        var menu = canvas.NewChild("Menu").Inactive();
        menu.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
        var menuFirst = MakeButton(menu, "Play", new Vector2(0.5f, 0.5f));
        menu.AddComponent<Dialog>().firstSelected.Add(menuFirst);
        var panel = canvas.NewChild("Panel").Inactive();
        panel.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
        var hidden = MakeButton(panel, "Share", new Vector2(0.5f, 0.1f));
        hidden.gameObject.SetActive(false);
        var lower = MakeButton(panel, "Menu", new Vector2(0.5f, 0.3f));
        var upper = MakeButton(panel, "Again", new Vector2(0.5f, 0.7f));
        for (int i = 0; i < more; i++) MakeButton(panel, "More", new Vector2(0.1f + 0.8f * (i % 10) / 9, 0.25f - 0.02f * (i / 10)));
        panel.AddComponent<Dialog>().firstSelected.Add(hidden);
        Loop.Step(1f / 60f);
        menu.SetActive(true);
        Loop.Step(1f / 60f);
        Assert.Same(menuFirst, events.selected);
        menu.SetActive(false);
        Loop.Step(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        panel.SetActive(true);
        Loop.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(upper, events.selected);
        Assert.NotSame(lower, events.selected);
        Assert.Equal(0, allocated);
    }
}
