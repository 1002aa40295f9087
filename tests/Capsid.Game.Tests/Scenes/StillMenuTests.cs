using System.Numerics;
using Capsid.Game.Art;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Scenes;

/// <summary>A menu nobody touches looks different only a few times a second, in the view and beside it, so a
/// host that skips frames matching the last one drawn is left with little to draw.</summary>
public class StillMenuTests : GameTest
{
    [Fact]
    public void An_untouched_menu_changes_only_at_its_backdrop_s_steps()
    {
        CapsidGame.Initialize();
        Screen.SetSize(608, 1080);
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Loop.RunSeconds(1); // the fade-in and the first layout

        var view = new DrawList { StaticLayer = new DrawList() };
        var beside = new DrawList { StaticLayer = new DrawList() };
        var sides = new SidePanels();
        var shownView = new DrawListSnapshot();
        var shownSides = new DrawListSnapshot();
        int changes = 0;
        const int seconds = 4;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            Loop.Step(1f / 60f);
            RenderPass.Collect(view);
            sides.Build(beside, new Vector2(1920, 1080), 608, Time.unscaledTime);
            if (shownView.Matches(view) && shownSides.Matches(beside)) continue;
            changes++;
            shownView.CopyFrom(view);
            shownSides.CopyFrom(beside);
        }
        Assert.InRange(changes, 1, seconds * (int)Drifter.StillStepsPerSecond + 2);
    }

    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(1.3f, 0, 1.3f)]      // no steps: the time as it is
    [InlineData(1.3f, 4, 1.25f)]
    [InlineData(1.2499f, 4, 1f)]
    [InlineData(2f, 4, 2f)]
    public void A_stepped_drift_holds_each_step_s_start(float time, float steps, float held)
    {
        Assert.Equal(held, Drifter.Stepped(time, steps), 4);
    }
}
