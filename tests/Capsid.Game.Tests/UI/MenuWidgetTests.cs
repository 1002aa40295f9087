using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Dev;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.UI;

public class MenuWidgetTests : GameTest
{
    private static readonly Template Line = new("line", parent => new GameObject("line", parent).With<Text>());

    private static List<string> Credits(List<string> names)
    {
        GameObject content = null!;
        LoadScene("credits", _ =>
        {
            content = new GameObject("content");
            new GameObject("loader").With<CreditNamesLoader>(c =>
            {
                c.creditNameTemplate = Line;
                c.contentHolder = content.transform;
                c.creditNames = names;
            });
        });
        Loop.RunFrames(1);
        return content.transform.Children.Select(t => t.gameObject.GetComponent<Text>()!.text).ToList();
    }

    [Fact]
    public void Credits_sort_by_letters_before_case()
    {
        Assert.Equal(new[] { "adam", "Bob", "Zoe" }, Credits(["Zoe", "adam", "Bob"]));
        Assert.Empty(Credits([]));
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_of_this_game()
    {
        string? opened = null;
        Application.UrlOpener = url => { opened = url; return true; };
        try
        {
            Button button = null!;
            LoadScene("menu", _ => button = new GameObject("rate").With<Image>().With<ButtonRateAction>().AddComponent<Button>());
            Loop.RunFrames(1);
            button.Press();
            Assert.Equal("https://play.google.com/store/apps/details?id=" + Application.identifier, opened);
        }
        finally { Application.UrlOpener = null; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_activator_acts_only_in_development_builds(bool development)
    {
        bool was = Log.IsDevelopmentBuild;
        Log.IsDevelopmentBuild = development;
        try
        {
            GameObject shown = null!, hidden = null!;
            LoadScene("dbg", _ =>
            {
                shown = new GameObject("shown").Inactive();
                hidden = new GameObject("hidden");
                new GameObject("act").With<DebugActivator>(d => { d.toActivate.Add(shown); d.toDeactivate.Add(hidden); });
            });
            Loop.RunFrames(1);
            Assert.Equal(development, shown.activeSelf);
            Assert.Equal(!development, hidden.activeSelf);
        }
        finally { Log.IsDevelopmentBuild = was; }
    }
}
