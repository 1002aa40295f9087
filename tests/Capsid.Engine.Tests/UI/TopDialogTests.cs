namespace Capsid.Engine.Tests.UI;

/// <summary>Which open dialog takes the keys: the one on the highest canvas order, and among equals the one
/// opened last, whatever order they were opened in.</summary>
public class TopDialogTests : EngineTest
{
    private static Dialog Open(int canvasOrder)
    {
        var canvas = new GameObject("canvas " + canvasOrder).With<Canvas>(c => c.sortingOrder = canvasOrder);
        return canvas.NewChild("panel").AddComponent<Dialog>();
    }

    [Theory]
    [InlineData(new[] { 5, 0 }, 0)] // a higher canvas opened first stays on top of a later lower one
    [InlineData(new[] { 0, 5 }, 1)]
    [InlineData(new[] { 3, 3 }, 1)] // equal canvases: the one opened last
    [InlineData(new[] { 3, 3, 3 }, 2)]
    [InlineData(new[] { 2, 7, 7, 1 }, 2)]
    [InlineData(new[] { -4, -9 }, 0)]
    public void The_top_is_the_highest_canvas_then_the_last_opened(int[] canvasOrders, int expectedTop)
    {
        var dialogs = new List<Dialog>();
        foreach (int order in canvasOrders) dialogs.Add(Open(order));
        Assert.Same(dialogs[expectedTop], Dialog.Top);
    }

    [Fact]
    public void Reopening_a_dialog_makes_it_the_last_opened_and_a_closed_one_never_counts()
    {
        var first = Open(3);
        var second = Open(3);
        Assert.Same(second, Dialog.Top);
        first.gameObject.SetActive(false);
        first.gameObject.SetActive(true);
        Assert.Same(first, Dialog.Top);
        var higher = Open(4);
        Assert.Same(higher, Dialog.Top);
        higher.gameObject.SetActive(false);
        Assert.Same(first, Dialog.Top);
    }
}
