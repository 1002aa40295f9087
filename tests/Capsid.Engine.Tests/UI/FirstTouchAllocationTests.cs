using System.Numerics;
using Capsid.Engine;

namespace Capsid.Engine.Tests.UI;

/// <summary>A game played with keys or a pad meets its first touch late, on a panel's button: the event system
/// keeps that press without allocating.</summary>
public class FirstTouchAllocationTests : EngineTest
{
    private int clicks;

    private void CountClick() => clicks++;

    /// <summary>A fresh event system and a button in the middle of the 540x960 screen.</summary>
    private Action Build()
    {
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("Canvas").With<Canvas>();
        var go = canvas.NewChild("Button");
        go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        go.With<Image>().AddComponent<Button>().onClick.AddListener(CountClick);
        Loop.Step(1f / 60f);
        return Tap;
    }

    private static void Tap()
    {
        Input.SetFinger(0, new Vector2(270, 480));
        Loop.Step(1f / 60f);
        Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void The_first_tap_an_event_system_sees_clicks_without_allocating()
    {
        // Another event system's tap has run this path once.
        Build()();
        Loop.Reset();
        var tap = Build();

        long before = GC.GetAllocatedBytesForCurrentThread();
        tap();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, clicks);
        Assert.Equal(0, allocated);
    }
}
